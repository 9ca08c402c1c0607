/*
 * Pins the cargo rules as plain calculations: a test passes the tag, flags and numbers straight to
 * CargoRules and compares what comes back, with no scene or runtime started. The cases follow a
 * load through its run: what a contact means, when the fixing holds, what an impact costs, when it
 * is delivered and how it is recentred. The class keeps no fields, so the tests do not depend on
 * their order.
 */
using Ferrovane.Trailer;

namespace Ferrovane.Tests.Rules;

public sealed class CargoRulesTests
{
    /// <summary>
    /// The three answers are separate: Semireboque fixes without being a fall, while BaseFixacao is
    /// both. A null tag must give the same answers as Asfalto.
    /// </summary>
    [Theory]
    [InlineData("Semireboque", false, true, true)]
    [InlineData("Carga", false, false, true)]
    [InlineData("Caminhao", false, false, true)]
    [InlineData("Fluido", false, false, false)]   // neither a fall nor an impact
    [InlineData("BaseFixacao", true, true, true)] // a fall that also fixes
    [InlineData("Asfalto", true, false, true)]
    [InlineData(null, true, false, true)]
    public void Contact_tags(string? tag, bool fall, bool fixes, bool impact)
    {
        Assert.Equal(fall, CargoRules.IsFall(tag));
        Assert.Equal(fixes, CargoRules.FixesTo(tag));
        // Fixing broken and cargo whole, so the tag alone decides here.
        Assert.Equal(impact, CargoRules.TakesImpact(tag, fixadorQuebrado: true, quebrado: false));
    }

    [Fact]
    public void Impacts_count_only_once_the_fixing_broke_and_not_after_breaking()
    {
        // Asfalto does take impacts in the tag table, so the flags alone cause both refusals.
        Assert.False(CargoRules.TakesImpact("Asfalto", fixadorQuebrado: false, quebrado: false));
        Assert.False(CargoRules.TakesImpact("Asfalto", fixadorQuebrado: true, quebrado: true));
    }

    [Theory]
    [InlineData(0, 1000f)]
    [InlineData(3, 1300f)]
    [InlineData(10, 2000f)]
    public void Fixing_strength_adds_a_tenth_per_level(int level, float strength)
    {
        // 0.5 of 2000 gives a base of 1000. The bonus is linear, not compounded: level 3 gives
        // 1300, not 1331.
        float a = CargoRules.AppliedBreakForce(0.5f, 2000f);
        Assert.Equal(strength, CargoRules.FixingStrength(a, level, fixadorInquebravel: false), 2);
        // The unbreakable flag overrides the level.
        Assert.Equal(float.PositiveInfinity, CargoRules.FixingStrength(a, level, fixadorInquebravel: true));
    }

    /// <summary>
    /// Points lost drop the fraction, so 37.8 costs 37, and the loss is 37 × (250 ÷ 100 = 2) = 74.
    /// Breaking charges the full value instead: 250, not 100 × 2 = 200. Integridade stops at 0 and
    /// dano at 100, even for a speed of 1e30.
    /// </summary>
    [Theory]
    // integridade, dano, prejuizo, valor, speed → integridade, dano, prejuizo, quebrado
    [InlineData(100, 0, 0, 250, 37.8f, 63, 37, 74, false)]
    [InlineData(30, 70, 140, 250, 55f, 0, 100, 250, true)]
    [InlineData(100, 0, 0, 250, 2.0f, 98, 2, 4, false)]     // exactly the threshold counts
    [InlineData(100, 0, 0, 250, 1.99f, 100, 0, 0, false)]   // just below does nothing
    [InlineData(100, 0, 0, 250, 1e30f, 0, 100, 250, true)]
    [InlineData(0, 100, 0, 250, 0.5f, 0, 100, 250, true)]   // already empty: broken even below the threshold
    [InlineData(100, 0, 0, 99, 10f, 90, 10, 0, false)]      // value ÷ 100 is an integer
    public void Impact_damage(int integridade, int dano, int prejuizo, int valor, float speed,
        int integridadeAfter, int danoAfter, int prejuizoAfter, bool quebrado) =>
        Assert.Equal(new ImpactResult(integridadeAfter, danoAfter, prejuizoAfter, quebrado),
            CargoRules.Impact(integridade, dano, prejuizo, valor, speed, stepTime: 0.02f, resistencia: 100));

    [Theory]
    [InlineData("Chegada", false, false, true)]
    [InlineData("Chegada", true, false, false)]   // delivered once
    [InlineData("Chegada", false, true, false)]   // fallen pieces are not delivered
    [InlineData("SoltarCarga", false, false, false)]
    public void Delivery(string tag, bool entregue, bool caiu, bool delivers) =>
        Assert.Equal(delivers, CargoRules.Delivers(tag, entregue, caiu));

    /// <summary>
    /// One point is enough to withhold the score, and the bar counts as full on reaching its
    /// maximum, not only beyond it.
    /// </summary>
    [Fact]
    public void Only_an_undamaged_delivery_posts_the_score_and_a_full_bar_loses()
    {
        Assert.True(CargoRules.PostsDeliveryScore(0));
        Assert.False(CargoRules.PostsDeliveryScore(1));
        Assert.True(CargoRules.BarFull(300f, 300f));
        Assert.False(CargoRules.BarFull(299f, 300f));
    }

    [Fact]
    public void Recentring_moves_by_the_frame_time_toward_the_line()
    {
        // Only x moves, from 2 to 1.8 in 0.1 s; y and z must stay as they were.
        Assert.Equal(new System.Numerics.Vector3(1.8f, 4f, 9f), CargoRules.RecentrePosition(new(2f, 4f, 9f), 0.1f));
        Assert.Equal(new System.Numerics.Vector3(0f, 4f, 9f), CargoRules.RecentrePosition(new(2f, 4f, 9f), 3f)); // a long frame stops on the line
        var q = CargoRules.RecentreRotation(System.Numerics.Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f), 1f);
        // Exact equality: a one-second step must land on identity, not merely near it.
        Assert.Equal(System.Numerics.Quaternion.Identity, q);
    }
}
