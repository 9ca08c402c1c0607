using Ferrovane.Platform.Storage;

namespace Ferrovane.Tests.Storage;

public class SaturatingTests
{
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(int.MaxValue - 10, 1000, int.MaxValue)]          // a win banked near the limit stops there
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]      // wrapped to about -294 million before
    [InlineData(100, -500, 0)]                                    // money never goes below 0
    [InlineData(-50_000, 10, 0)]                                  // a negative start is lifted to the floor
    [InlineData(0, long.MaxValue, int.MaxValue)]
    [InlineData(0, long.MinValue, 0)]
    public void Money_and_counters_stop_at_their_ends(int value, long delta, int expected) =>
        Assert.Equal(expected, Saturating.Add(value, delta));

    [Fact]
    public void A_key_is_added_to_in_place_and_never_wraps()
    {
        PlayerPrefs.Store = null;
        PlayerPrefs.SetInt("dinheiro", int.MaxValue - 1);
        Assert.Equal(int.MaxValue, Saturating.AddToKey("dinheiro", 10_000));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("dinheiro"));
        Assert.Equal(int.MaxValue, Saturating.AddToKey("dinheiro", 10_000));
        Assert.Equal(-5, Saturating.AddToKey("x", -5, min: int.MinValue));
        PlayerPrefs.DeleteAll();
    }
}
