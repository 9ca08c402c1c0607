/*
 * Checks the rules that settle a stage: payout, what a win unlocks, records, scores, achievements,
 * the reason for a loss, and the course timer. OutcomeRules holds no state between the calls made
 * here; callers pass in the current values and store what comes back. The timer test shows this by
 * feeding the returned flag and time into the following call. Many cases sit exactly on a
 * boundary, so changing a comparison from inclusive to strict will fail one of them.
 */
using Ferrovane.Game;

namespace Ferrovane.Tests.Rules;

public sealed class OutcomeRulesTests
{
    /// <summary>
    /// The bonus is added only if something remains after the loss: 1000 − 200 + 50 = 850, but 1000
    /// − 1000 gives 0 despite a bonus of 500. A sum past the largest int stops there instead of
    /// wrapping to a negative payout.
    /// </summary>
    [Theory]
    [InlineData(1000, 200, 50, 850)]
    [InlineData(1000, 1000, 500, 0)]   // the bonus is lost with the cargo
    [InlineData(1000, 1200, 500, 0)]
    [InlineData(1000, 999, 0, 1)]
    [InlineData(0, 0, 300, 0)]
    [InlineData(int.MaxValue, 0, int.MaxValue, int.MaxValue)]
    public void Payout_is_reward_less_loss_plus_bonus_and_never_below_zero(int recompensa, int prejuizo, int bonus, int payout) =>
        Assert.Equal(payout, OutcomeRules.Payout(recompensa, prejuizo, bonus));

    /// <summary>
    /// The tolerance is 300 × 0.5 = 150, inclusive, so damage that already paints the bar red can
    /// still open the next stage. The course condition is again b + 1 below the scene count.
    /// </summary>
    [Theory]
    [InlineData(10, 32, 150f, true)]
    [InlineData(10, 32, 150.5f, false)]
    [InlineData(30, 32, 0f, true)]
    [InlineData(31, 32, 0f, false)]    // last stage: no further course
    public void Next_stage_needs_a_further_course_and_damage_within_tolerance(int b, int scenes, float damage, bool opens) =>
        Assert.Equal(opens, OutcomeRules.OpensNextStage(b, scenes, damage, 300f, 0.5f));

    /// <summary>
    /// This limit is a fixed amount of damage, not a share of the maximum as for the next stage.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(5f, true)]
    [InlineData(5.5f, false)]
    public void Next_configuration_needs_damage_of_at_most_five(float damage, bool opens) =>
        Assert.Equal(opens, OutcomeRules.OpensNextConfiguration(damage));

    /// <summary>
    /// A stored 0 means no record, so it must be tested before comparing times; otherwise no time
    /// could beat it.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, true)]       // nothing stored yet
    [InlineData(39.99f, 40f, true)]
    [InlineData(40f, 40f, false)]     // equal is not a record
    [InlineData(41f, 40f, false)]
    public void Record_rule(float tempo, float stored, bool record)
    {
        Assert.Equal(record, OutcomeRules.IsNewRecord(tempo, stored));
        Assert.Equal(record ? OutcomeMessage.NewRecord : OutcomeMessage.Won, OutcomeRules.WinMessage(record));
    }

    /// <summary>
    /// Truncation means 83.7 scores 83. NaN and infinity have defined results here, so a bad time
    /// cannot turn into an arbitrary score.
    /// </summary>
    [Theory]
    [InlineData(83.7f, 83L)]
    [InlineData(0.99f, 0L)]
    [InlineData(float.NaN, 0L)]
    [InlineData(float.PositiveInfinity, long.MaxValue)]
    public void Leaderboard_takes_whole_seconds_truncated(float tempo, long score) =>
        Assert.Equal(score, OutcomeRules.LeaderboardScore(tempo));

    /// <summary>
    /// Negative values become 0 instead of wrapping round to a huge unsigned number.
    /// </summary>
    [Theory]
    [InlineData(83.7f, 83u)]
    [InlineData(-3f, 0u)]
    [InlineData(float.NaN, 0u)]
    public void Event_counts_are_unsigned_whole_numbers(float value, uint count) =>
        Assert.Equal(count, OutcomeRules.EventCount(value));

    /// <summary>
    /// Groups are ten stages long and the achievement falls on IDs 11, 21 and 31, so an ID of 10 is
    /// still one short.
    /// </summary>
    [Theory]
    [InlineData(10, GroupAchievement.None)]
    [InlineData(11, GroupAchievement.TheRiver)]
    [InlineData(21, GroupAchievement.Canyon)]
    [InlineData(31, GroupAchievement.Cordilheira)]
    public void Last_stage_of_each_group_earns_its_achievement(int cenarioID, GroupAchievement a) =>
        Assert.Equal(a, OutcomeRules.GroupCompleted(cenarioID));

    /// <summary>
    /// The defaults describe a running stage where no loss reason holds: fuel left, trailer
    /// hitched, nothing delivered, no damage. A case therefore names just the flags it changes.
    /// </summary>
    private static LossFlags Flags(bool capotado = false, float fuel = 50f, bool chegou = false, bool engatado = true,
        int entregues = 0, float dano = 0f, float max = 300f, bool caindo = false) =>
        new(capotado, fuel, chegou, engatado, entregues, dano, max, caindo);

    /// <summary>
    /// The message and the lost flag are separate results. A later reason overwrites the message,
    /// but a flag already raised stays raised: overturned with an empty tank reports the fuel, yet
    /// the stage is lost. An empty tank alone gives a message without a loss. One delivered piece
    /// rules out both cargo reasons, and falling is checked last, so it names the message over the
    /// others.
    /// </summary>
    public static TheoryData<LossFlags, OutcomeMessage?, bool> LossCases => new()
    {
        { Flags(), null, false },                                                   // nothing holds: only the event
        { Flags(capotado: true), OutcomeMessage.Overturned, true },
        { Flags(capotado: true, chegou: true, entregues: 1), null, false },   // overturn after the finish does not count
        { Flags(fuel: 0f), OutcomeMessage.OutOfFuel, false },                        // play may go on
        { Flags(fuel: 0.001f), null, false },
        { Flags(capotado: true, fuel: 0f), OutcomeMessage.OutOfFuel, true },         // later message, earlier flag
        { Flags(engatado: false, chegou: true), OutcomeMessage.ForgotTrailer, true },
        { Flags(engatado: false, capotado: true, chegou: true), null, false },
        { Flags(chegou: true), OutcomeMessage.NoCargoDelivered, true },
        { Flags(chegou: true, entregues: 1), null, false },
        { Flags(dano: 300f), OutcomeMessage.CargoBroken, true },
        { Flags(dano: 299f), null, false },
        { Flags(dano: 300f, entregues: 1), null, false },
        { Flags(capotado: true, caindo: true), OutcomeMessage.FellOff, true },       // falling after overturning
        { Flags(fuel: 0f, caindo: true, dano: 300f), OutcomeMessage.FellOff, true },
        { Flags(chegou: true, caindo: true), OutcomeMessage.FellOff, true },
    };

    [Theory]
    [MemberData(nameof(LossCases))]
    public void Loss_reasons_in_order_the_last_that_holds_names_the_message(LossFlags flags, OutcomeMessage? message, bool perdeu) =>
        Assert.Equal(new LossOutcome(message, perdeu), OutcomeRules.Loss(flags));

    [Fact]
    public void Timer_starts_on_the_first_pedal_not_the_brake_and_stops_outside_a_running_course()
    {
        // Brake alone, in a course: clock shown, not running.
        var t = OutcomeRules.Timer(venceu: false, buildIndex: 5, sceneCount: 32, acelerou: false, acelerar: false, machaRe: false, tempo: 0f, deltaTime: 0.1f);
        Assert.Equal(new TimerStep(false, 0f, true), t);

        // Reverse starts the clock as well, and the starting frame's 0.1 is counted at once.
        t = OutcomeRules.Timer(false, 5, 32, t.Acelerou, acelerar: false, machaRe: true, t.Tempo, 0.1f);
        Assert.Equal(new TimerStep(true, 0.1f, true), t);
        t = OutcomeRules.Timer(false, 5, 32, t.Acelerou, false, false, t.Tempo, 0.25f);   // keeps counting without pedals
        Assert.Equal(0.35f, t.Tempo, 5);

        // Won, menu and loading: the start flag is cleared, the time kept.
        Assert.Equal(new TimerStep(false, 7f, false), OutcomeRules.Timer(true, 5, 32, true, true, false, 7f, 0.1f));
        // Build indexes 0 and 1 are not courses, so the clock is hidden and the frame's time is
        // not added even with accelerate held.
        Assert.Equal(new TimerStep(false, 7f, false), OutcomeRules.Timer(false, 1, 32, true, true, false, 7f, 0.1f));
        Assert.Equal(new TimerStep(false, 7f, false), OutcomeRules.Timer(false, 0, 32, true, true, false, 7f, 0.1f));
    }
}
