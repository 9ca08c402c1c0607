/*
 * Checks what the player reads during a stage: the damage bar with its marker and colour, the
 * reward labels, the next button, and money, time and speed texts. HudRules supplies the numbers
 * and colours, while Formats turns values into text for a culture passed in by the caller. Naming
 * the culture in each test keeps the results independent of the machine's own settings.
 */
using System.Globalization;
using Ferrovane.UI;

namespace Ferrovane.Tests.Rules;

public sealed class HudRulesTests
{
    [Fact]
    public void Three_pieces_scale_the_bar_but_not_the_marker()
    {
        // The bar's maximum grows with the pieces, 100 × 3 = 300, while the marker is placed from
        // the bar's width alone, 100 × 0.5 = 50.
        Assert.Equal(300f, HudRules.DamageBarMaximum(100f, 3));
        Assert.Equal(50f, HudRules.MarkerX(100f, 0.5f));
        Assert.False(HudRules.IsDamageRed(149f, 300f, 0.5f));
        // The red threshold is inclusive: 300 × 0.5 = 150 is already red.
        Assert.True(HudRules.IsDamageRed(150f, 300f, 0.5f));
    }

    [Theory]
    [InlineData(new[] { 40, 30 }, 70f, false)]
    [InlineData(new[] { 60, 40 }, 100f, true)]         // 100 is not below 100
    [InlineData(new[] { 100, 100, 100 }, 200f, true)]  // shows the maximum
    [InlineData(new int[0], 0f, false)]
    public void Damage_bar_sums_and_clamps(int[] danos, float value, bool red)
    {
        // The damages are summed and then held between 0 and 200, so three pieces at 100 show 200
        // and an empty array shows 0. Red starts at 200 × 0.5 = 100.
        float v = HudRules.DamageBarValue(danos, 0f, 200f);
        Assert.Equal(value, v);
        Assert.Equal(red ? HudRules.Red : HudRules.Yellow, HudRules.DamageColour(v, 200f, 0.5f));
    }

    [Fact]
    public void A_stage_without_pieces_has_a_red_empty_bar_and_an_untouched_reward_label()
    {
        // With no pieces the maximum is 0 and so is the threshold, which a value of 0 already
        // reaches.
        Assert.True(HudRules.IsDamageRed(0f, HudRules.DamageBarMaximum(100f, 0), 0.5f));
        Assert.Empty(HudRules.RewardTexts([], CultureInfo.GetCultureInfo("en-US")));
        // Labels carry running totals, not single rewards: 250, then 250 + 500 = 750.
        Assert.Equal(["$250.00", "$750.00"], HudRules.RewardTexts([250, 500], CultureInfo.GetCultureInfo("en-US")));
    }

    /// <summary>
    /// The button needs b + 1 to be below the scene count: 31 &lt; 32 shows it, 32 &lt; 32 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(30, 32, true)]
    [InlineData(31, 32, false)]
    public void Next_button_at_start_only_when_a_further_stage_exists(int b, int scenes, bool shown) =>
        Assert.Equal(shown, HudRules.ShowsNextButton(b, scenes));
}

/// <summary>
/// Expected texts are written with ordinary spaces, so money results go through Plain before
/// comparison.
/// </summary>
public sealed class FormatsTests
{
    // Culture data puts no-break spaces in different places from one release to the next; the
    // digits, separators and symbols are what the player reads.
    private static string Plain(string s) => s.Replace('\u00A0', ' ').Replace('\u202F', ' ');

    [Theory]
    [InlineData("pt-BR", "R$ 850,00", "R$ 1.234.567,00", "R$ 2.500,00")]
    [InlineData("en-US", "$850.00", "$1,234,567.00", "$2,500.00")]
    [InlineData("es-ES", "850,00 €", "1.234.567,00 €", "2.500,00 €")]
    [InlineData("fr-FR", "850,00 €", "1 234 567,00 €", "2 500,00 €")]
    public void Money_in_the_players_culture(string name, string c2, string big, string plain)
    {
        var c = CultureInfo.GetCultureInfo(name);
        Assert.Equal(c2, Plain(Formats.Money(850, c)));
        Assert.Equal(big, Plain(Formats.Money(1234567, c)));
        Assert.Equal(plain, Plain(Formats.MoneyPlain(2500, c)));
    }

    [Theory]
    [InlineData("pt-BR", "12,50", "12,50s", "Record: 12,50s", "84 km/h")]
    [InlineData("en-US", "12.50", "12.50s", "Record: 12.50s", "84 km/h")]
    [InlineData("es-ES", "12,50", "12,50s", "Record: 12,50s", "84 km/h")]
    [InlineData("fr-FR", "12,50", "12,50s", "Record: 12,50s", "84 km/h")]
    public void Times_and_speed(string name, string clock, string stageTime, string best, string speed)
    {
        var c = CultureInfo.GetCultureInfo(name);
        Assert.Equal(clock, Formats.Clock(12.5f, c));
        Assert.Equal(stageTime, Formats.StageTime(12.5f, c));
        Assert.Equal(best, Formats.BestTime(12.5f, c));
        // Speed is rounded to a whole number, 83.7 to 84, unlike the leaderboard time, which is
        // truncated.
        Assert.Equal(speed, Formats.Speed(83.7f, c));
    }
}
