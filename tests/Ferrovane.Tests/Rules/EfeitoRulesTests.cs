using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Rules;

public sealed class EfeitoRulesTests
{
    [Theory]
    [InlineData(0f, false, 0.5f)]
    [InlineData(0.49f, false, 0.01f)]
    [InlineData(0.5f, true, 0f)]    // exactly at the threshold: slipping, yet silent
    [InlineData(0.8f, true, 0.3f)]
    [InlineData(3f, true, 2.5f)]    // wheel spin at standstill: over full volume (the source clamps)
    public void Slip_decides_the_squeal_and_its_volume(float slip, bool slipping, float volume)
    {
        Assert.Equal(slipping, EfeitoRules.Slipping(slip));
        Assert.Equal(volume, EfeitoRules.SquealVolume(slip), 5);
    }

    [Theory]
    [InlineData(120f, -5f)]
    [InlineData(0.1f, -5f)]
    [InlineData(0f, 5f)]
    [InlineData(-40f, 5f)]
    public void The_cloud_drifts_against_the_spin(float rpm, float z) => Assert.Equal(z, EfeitoRules.DriftZ(rpm));

    [Theory]
    [InlineData(false, 0.25f, 1f, 0f, 0.25f)]        // no pedal: the base, even standing
    [InlineData(true, 0.25f, 1f, 10f, 0.27f)]        // 0.25 + |2 ÷ 100|
    [InlineData(true, 0.25f, 0.5f, -2f, 0.3f)]       // 0.25 + |1 ÷ −20|
    [InlineData(true, 0.25f, 1f, 0.1f, 1f)]          // 0.25 + 2: more than opaque is opaque
    [InlineData(true, 0.25f, 1f, 0f, 1f)]            // standstill: unbounded, so fully opaque, not infinity
    [InlineData(true, 0.25f, 0f, 0f, 0.25f)]         // 0 ÷ 0 before the ramp moves: the base
    public void Exhaust_opacity_follows_the_pedal_and_speed(bool pedal, float baseA, float p, float vz, float expected)
    {
        float a = EfeitoRules.SmokeOpacity(pedal, baseA, p, vz);
        Assert.True(float.IsFinite(a));
        Assert.Equal(expected, a, 4);
    }

    [Theory]
    [InlineData(0f, 4, 1, 1f)]
    [InlineData(0.5f, 4, 1, 3f)]
    [InlineData(1f, 4, 1, 5f)]
    public void Exhaust_speed_grows_with_the_pedal(float p, int max, int min, float speed) =>
        Assert.Equal(speed, EfeitoRules.SmokeSpeed(p, max, min), 5);

    public static TheoryData<bool, float, bool[], float> PitchCases => new()
    {
        // Not driving: one step toward newPitch + 1 = 1.2 from 2: 2 − 0.8 × 0.01.
        { false, 1f, [true, true, true, true, true, true], 1.992f },
        // Six grounded wheels, P = 1: six steps toward 3.2 from 2: 3.2 − 1.2 × 0.99^6.
        { true, 1f, [true, true, true, true, true, true], 3.2f - 1.2f * MathF.Pow(0.99f, 6) },
        // Six wheels in the air: toward 4.2.
        { true, 1f, [false, false, false, false, false, false], 4.2f - 2.2f * MathF.Pow(0.99f, 6) },
        // A grounded and an airborne wheel, P = 0: toward 2.2, then toward 4.2.
        { true, 0f, [true, false], 2f + (4.2f - (2f + 0.2f * 0.01f)) * 0.01f + 0.2f * 0.01f },
    };

    [Theory]
    [MemberData(nameof(PitchCases))]
    public void The_pitch_moves_once_per_wheel_while_driving_and_once_otherwise(bool driving, float p, bool[] grounded, float expected)
    {
        float newPitch = EfeitoRules.NewPitch(-12f, 1f / 60f); // 0.2, whichever way the truck rolls
        Assert.Equal(0.2f, newPitch, 5);
        Assert.Equal(expected, EfeitoRules.Pitch(2f, newPitch, driving, p, grounded), 4);
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, true, true, false)]   // reverse while still rolling forwards: the brake flag is set, the engine idles
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, false)]
    public void The_engine_pulls_on_accelerate_or_on_reverse_without_the_brake(bool acelerar, bool re, bool freio, bool driving) =>
        Assert.Equal(driving, EfeitoRules.Driving(acelerar, re, freio));

    [Theory]
    [InlineData(true, 4.9f, true)]
    [InlineData(true, 5f, false)]
    [InlineData(false, 0f, false)]
    public void The_brake_hisses_only_below_5_kmh(bool freio, float kmh, bool hiss) => Assert.Equal(hiss, EfeitoRules.BrakeHiss(freio, kmh));

    [Theory]
    [InlineData(-0.51f, true)]
    [InlineData(-0.5f, false)]
    [InlineData(3f, false)]
    public void The_reverse_alarm_sounds_below_minus_half_a_metre_a_second(float v, bool alarm) => Assert.Equal(alarm, EfeitoRules.ReverseAlarm(v));

    [Fact]
    public void The_engine_labours_with_the_pedal_far_from_the_limit_and_eases_at_it()
    {
        float start = EfeitoRules.EngineLoad(true, 1f, 0f, 60);
        float half = EfeitoRules.EngineLoad(true, 1f, 30f, 60);
        float top = EfeitoRules.EngineLoad(true, 1f, 60f, 60);
        Assert.Equal(1f, start, 4);
        Assert.True(start > half && half > top && top > 0f);
        Assert.Equal(0f, EfeitoRules.EngineLoad(false, 1f, 0f, 60));
    }
}
