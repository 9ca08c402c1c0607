using System.Numerics;
using Ferrovane.Course;

namespace Ferrovane.Tests.Rules;

public sealed class PonteRulesTests
{
    public static TheoryData<float, float, int, float, float> Spans => new()
    {
        // Ends at Z 0 and 10, template 1: n = 10, run 0.5 … 9.5, d = 9 ÷ 9 = 1.
        { 10f, 1f, 10, 1f, 1f },
        // Template 1.2: n = 8, run 0.6 … 9.4, d = 8.8 ÷ 7 ≈ 1.257, each plank stretched 1.257 ÷ 1.2 ≈ 1.048.
        { 10f, 1.2f, 8, 8.8f / 7f, 8.8f / 7f / 1.2f },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Planks_tile_the_run_between_the_end_pieces(float distance, float template, int n, float d, float scaleZ)
    {
        Assert.Equal(n, PonteRules.Quantidade(distance, template));
        var ini = new Vector3(0, 0, template / 2f);
        var fim = new Vector3(0, 0, distance - template / 2f);
        float dd = PonteRules.Distancia(Vector3.Distance(ini, fim), n);
        Assert.Equal(d, dd, 4);
        Assert.Equal(scaleZ, dd / template, 3);
        // Plank i covers d·(i − 1) … d·i of the run: the first starts at the run's start, the last ends at its end.
        Assert.Equal(ini.Z + dd / 2f, PonteRules.Centro(ini, fim, dd, 1).Z, 4);
        Assert.Equal(fim.Z - dd / 2f, PonteRules.Centro(ini, fim, dd, n - 1).Z, 4);
        if (template == 1f)
            Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f], Enumerable.Range(1, n - 1).Select(i => MathF.Round(PonteRules.Centro(ini, fim, dd, i).Z, 4)));
    }

    [Fact]
    public void Hinge_strength_is_mass_times_strength_times_n_plus_one()
    {
        // 40 × 25 × 11 = 11 000; torque 1.5 times that.
        Assert.Equal((11000f, 16500f), PonteRules.Resistencia(40f, 25, 10, 1.5f));
    }

    [Theory]
    [InlineData(1.9f, 1f, 1)]
    [InlineData(0.5f, 1f, 0)]
    [InlineData(2f, 1f, 2)]
    [InlineData(5f, 0f, 0)]
    [InlineData(float.NaN, 1f, 0)]
    public void Fewer_than_two_template_lengths_leave_no_plank(float distance, float template, int n) =>
        Assert.Equal(n, PonteRules.Quantidade(distance, template));
}
