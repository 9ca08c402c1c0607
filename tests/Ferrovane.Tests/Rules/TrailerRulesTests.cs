/*
 * Checks the static trailer rules with plain numbers, without a scene or physics: coupling and its
 * strength, the start nudge, power, the finish, landing gear, reverse correction and the
 * B-double's torques. Most cases are a single call compared with a table row. The nudge test is
 * different: it hands the Armed flag of each returned step to the next call, so its calls depend
 * on their order.
 */
using System.Numerics;
using Ferrovane.Trailer;

namespace Ferrovane.Tests.Rules;

public sealed class TrailerRulesTests
{
    /// <summary>
    /// The forces follow base ÷ (10 ÷ level) in whole numbers: level 3 gives 10 ÷ 3 = 3 and 25000 ÷
    /// 3 = 8333, levels 4 and 5 share the divisor 2, and from 6 on it is 1. Levels 0 and −4 get the
    /// same force as level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2500f)]
    [InlineData(1, 2500f)]
    [InlineData(2, 5000f)]
    [InlineData(3, 8333f)]
    [InlineData(4, 12500f)]
    [InlineData(5, 12500f)]
    [InlineData(6, 25000f)]
    [InlineData(10, 25000f)]
    [InlineData(11, 25000f)]   // above 10 acts as 10, no division by zero
    [InlineData(-4, 2500f)]
    public void Fifth_wheel_break_force_by_level(int level, float force) =>
        Assert.Equal(force, TrailerRules.BreakForce(25000, level, inquebravel: false));

    [Fact]
    public void Unbreakable_coupling_ignores_the_level() =>
        Assert.Equal(float.PositiveInfinity, TrailerRules.BreakForce(25000, 3, inquebravel: true));

    /// <summary>
    /// A distance of exactly 0.5 is already too far, and a trailer that is coupled does not couple
    /// again however near it is.
    /// </summary>
    [Theory]
    [InlineData(0.49f, false, true)]
    [InlineData(0.5f, false, false)]
    [InlineData(0.1f, true, false)]
    public void Couples_strictly_inside_half_a_unit(float distance, bool engatado, bool couples) =>
        Assert.Equal(couples, TrailerRules.Couples(distance, engatado));

    [Fact]
    public void Start_nudge_gives_one_step_per_press_and_reverse_wins()
    {
        var n = TrailerRules.StartNudge(underPower: false, acelerar: true, machaRe: false, armed: false);
        Assert.Equal(new NudgeStep(0f, true), n);              // uncoupled: always 0, armed
        // Handing n.Armed on is what limits the nudge to one step: the call that gives torque
        // returns the flag cleared, and it stays cleared while the key is held.
        n = TrailerRules.StartNudge(true, true, false, n.Armed);
        Assert.Equal(new NudgeStep(TrailerRules.NudgeTorque, false), n);
        n = TrailerRules.StartNudge(true, true, false, n.Armed);
        Assert.Equal(new NudgeStep(0f, false), n);             // held: only once
        n = TrailerRules.StartNudge(true, false, false, n.Armed);
        Assert.Equal(new NudgeStep(0f, true), n);              // released: re-armed
        // Both keys are down here, starting from the armed state the release has just given, so
        // the negative sign shows which key decides.
        Assert.Equal(new NudgeStep(-TrailerRules.NudgeTorque, false), TrailerRules.StartNudge(true, true, true, n.Armed));
    }

    /// <summary>
    /// With biTrem set the answer rests on engatadoBitrem and hitchKnown: in the last row the rear
    /// trailer has power although engatado is false.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(true, true, false, false, false)]   // the rear trailer does not ride the truck flag
    [InlineData(false, true, true, false, false)]   // rear hitch not learnt yet
    [InlineData(false, true, true, true, true)]
    public void Under_power(bool engatado, bool biTrem, bool engatadoBitrem, bool hitchKnown, bool power) =>
        Assert.Equal(power, TrailerRules.UnderPower(engatado, biTrem, engatadoBitrem, hitchKnown));

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void In_a_b_double_only_the_rear_trailer_counts_at_the_finish(bool temBitrem, bool biTrem, bool counts) =>
        Assert.Equal(counts, TrailerRules.CountsFinish(temBitrem, biTrem));

    /// <summary>
    /// A slow roll backwards at −0.09 unloads too, while 0.1 is already too fast; without chegou
    /// even a near standstill does not unload.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, false)]
    [InlineData(-0.09f, true, true)]
    [InlineData(0.09f, false, false)]
    public void Unloads_when_nearly_still_after_the_finish(float vz, bool chegou, bool unloads) =>
        Assert.Equal(unloads, TrailerRules.Unloads(vz, chegou));

    [Fact]
    public void Landing_gear_and_reverse_correction_move_fixed_fractions()
    {
        // With a joint the gear moves toward recolhido, without one toward estendido; over this
        // span of 1 a call covers 0.01.
        Assert.Equal(0.99f, TrailerRules.LandingGearY(1f, hasJoint: true, estendido: 1f, recolhido: 0f), 5);
        Assert.Equal(0.01f, TrailerRules.LandingGearY(0f, hasJoint: false, estendido: 1f, recolhido: 0f), 5);
        Assert.False(TrailerRules.NeedsReverseCorrection(0f));
        Assert.True(TrailerRules.NeedsReverseCorrection(-0.01f));
        // Only X changes, losing a tenth of its offset from 0 (−1 becomes −0.9); Y and Z are kept.
        Assert.Equal(new Vector3(-0.9f, 1f, 5f), TrailerRules.ReverseCorrectionPosition(new Vector3(-1f, 1f, 5f)));
        Quaternion q = TrailerRules.ReverseCorrectionRotation(Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.3f));
        // Unit length matters for the comparison below: a quaternion that merely shrank would also
        // have smaller Y and Z without being turned at all.
        Assert.Equal(1f, q.Length(), 5);
        Quaternion again = TrailerRules.ReverseCorrectionRotation(TrailerRules.ReverseCorrectionRotation(q));
        Assert.True(MathF.Abs(again.Y) < MathF.Abs(q.Y) && MathF.Abs(again.Z) < MathF.Abs(q.Z));
    }

    /// <summary>
    /// With brake levels the base applies in full and p scales only the gain: 500 + 0.5 × 2 × 100 =
    /// 600. At level 0 p scales the base, 0.5 × 500 = 250, so p = 0 gives nothing there but still
    /// 500 at level 2.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 2, 600f)]
    [InlineData(true, 0.5f, 0, 250f)]
    [InlineData(true, 0f, 2, 500f)]
    [InlineData(true, 0f, 0, 0f)]
    [InlineData(false, 1f, 2, 0f)]
    public void B_double_brake_torque(bool freio, float p, int level, float torque) =>
        Assert.Equal(torque, TrailerRules.BitremBrakeTorque(freio, p, level, 100, 500), 3);

    /// <summary>
    /// With both keys down accelerate decides, the opposite of the start nudge, where reverse does.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.0001f)]
    [InlineData(false, true, -0.0001f)]
    [InlineData(false, false, 0f)]
    public void B_double_creep_torque(bool acelerar, bool machaRe, float torque) =>
        Assert.Equal(torque, TrailerRules.BitremMotorTorque(acelerar, machaRe));
}
