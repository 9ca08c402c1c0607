/*
 * Checks the arithmetic that lays out a course: parsing a recipe of block numbers, snapping blocks
 * together, placing the landscape, and spacing fuel cans and money bags. The tests call
 * CoursePlacement's static methods with literal inputs and compare the returned values, so they
 * share no state and can run in any order. Computed positions are compared either exactly or to a
 * few decimals where a division leaves a remainder.
 */
using System.Numerics;
using Ferrovane.Course;

namespace Ferrovane.Tests.Rules;

public sealed class CoursePlacementTests
{
    /// <summary>
    /// Entry 0 is replaced by block 0 whatever it holds, so 7 passes although there are just five
    /// blocks. Later entries may repeat.
    /// </summary>
    [Theory]
    [InlineData("7,2,2", new[] { 0, 2, 2 })]
    [InlineData("0", new[] { 0 })]
    [InlineData("x, 3 ,1", new[] { 0, 3, 1 })]   // the placeholder's text is ignored; spaces are fine
    public void Recipes_list_block_zero_then_the_named_blocks(string recipe, int[] blocks)
    {
        Assert.True(CoursePlacement.TryParseRecipe(recipe, blockCount: 5, out Recipe r, out _));
        Assert.Equal(blocks, r.Blocks);
    }

    /// <summary>
    /// Entries are counted from zero. After the first, a number must lie in 1 to blockCount − 1, so
    /// with five blocks both 0 and 5 are refused.
    /// </summary>
    [Theory]
    [InlineData("0,2,a", "entry 2")]
    [InlineData("0,,2", "entry 1")]
    [InlineData("0,5", "entry 1")]
    [InlineData("0,0", "entry 1")]
    [InlineData("0,-1", "entry 1")]
    [InlineData(null, "missing")]
    public void A_malformed_recipe_is_refused_with_the_entry_named(string? recipe, string mention)
    {
        Assert.False(CoursePlacement.TryParseRecipe(recipe, blockCount: 5, out Recipe r, out string error));
        Assert.Contains(mention, error, StringComparison.Ordinal);
        // A refusal still hands back a usable recipe holding block 0 alone.
        Assert.Equal([0], r.Blocks);
    }

    [Fact]
    public void Recipe_index_and_block_snapping()
    {
        // With true the index is 5 − 2 = 3; with false the seed is returned as it is.
        Assert.Equal(3, CoursePlacement.RecipeIndex(true, cenarioID: 5, valorSubtrair: 2, seedID: 9));
        Assert.Equal(9, CoursePlacement.RecipeIndex(false, 5, 2, 9));
        Assert.Equal(new Vector3(0f, 2f, 40f), CoursePlacement.BlockPosition(new Vector3(0f, 3f, 50f), new Vector3(0f, 1f, 10f)));
    }

    [Fact]
    public void Extremes_keep_the_earlier_block_on_ties()
    {
        Assert.Equal((0, 0), CoursePlacement.Extremes([2f, 2f, 2f]));
        // The highest block's index comes first, then the lowest's: 5 first appears at index 2 and
        // −3 at index 1.
        Assert.Equal((2, 1), CoursePlacement.Extremes([0f, -3f, 5f, 5f, -3f]));
    }

    [Fact]
    public void Landscape_keeps_its_x_and_sits_under_the_lowest_block_at_the_middle()
    {
        // Y is 50 below the lowest block (−8 − 50 = −58) and Z is halfway between 0 and 1000.
        var p = CoursePlacement.LandscapePosition(new Vector3(12f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0f, 20f, 1000f), lowestY: -8f);
        Assert.Equal(new Vector3(12f, -58f, 500f), p);
    }

    /// <summary>
    /// The stretch is the length ÷ (quantidade + 1), and the whole number of intervals that fit
    /// sets the count. The spacing then widens to fill it: 1000 ÷ 150 gives 6 cans, 1000 ÷ 6 ≈
    /// 166.667 apart.
    /// </summary>
    [Theory]
    [InlineData(1, 100, new[] { 100f, 200f, 300f, 400f, 500f })]
    [InlineData(0, 150, new[] { 166.667f, 333.333f, 500f, 666.667f, 833.333f, 1000f })]
    [InlineData(0, 1001, new float[0])]   // stretch shorter than the spacing
    [InlineData(0, 0, new float[0])]      // no spacing: no cans instead of a division by zero
    public void Fuel_cans_fill_the_first_stretch_evenly(int quantidade, int intervalo, float[] offsets)
    {
        var cans = CoursePlacement.FuelCans(1000f, quantidade, intervalo, generatorZ: 20f);
        Assert.Equal(offsets.Length, cans.Count);   // the count stored back
        for (int i = 0; i < offsets.Length; i++)
        {
            Assert.Equal(0f, cans[i].X);
            Assert.Equal(CoursePlacement.SpawnHeight, cans[i].Y);
            Assert.Equal(20f + offsets[i], cans[i].Z, 2);
        }
    }

    [Fact]
    public void Money_divides_the_course_into_equal_parts()
    {
        // Four bags cut the course into five parts of 1000 ÷ 5 = 200, leaving both ends free.
        Assert.Equal([200f, 400f, 600f, 800f], CoursePlacement.MoneyBags(1000f, 4, 0f).Select(v => v.Z));
        Assert.Equal([7f, 7f], CoursePlacement.MoneyBags(0f, 2, 7f).Select(v => v.Z));   // a one-block course
        Assert.Empty(CoursePlacement.MoneyBags(1000f, 0, 0f));
        Assert.Empty(CoursePlacement.FuelCans(0f, 0, 100, 0f));
    }

    [Fact]
    public void Pickups_settle_above_the_ground_or_stay_up_and_spin_by_the_step()
    {
        Assert.Equal(3.5f, CoursePlacement.PickupHeight(2f, 1.5f));
        // Null stands for no ground found, and the offset is then not added.
        Assert.Equal(1000f, CoursePlacement.PickupHeight(null, 1.5f));
        // A step turns 90 × 0.02 = 1.8 degrees, so 50 steps make 90.
        Assert.Equal(90f, Enumerable.Range(0, 50).Sum(_ => CoursePlacement.SpinDegrees(true, 90, 0.02f)), 3);
        Assert.Equal(0f, CoursePlacement.SpinDegrees(false, 90, 0.02f));
    }
}
