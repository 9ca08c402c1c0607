/*
 * Checks how pedal presses and releases change a PedalState, and how the accelerator ramp follows
 * them frame by frame. PedalRules methods take a state and return the next one, so a test threads
 * the result of one call into the following call. Press methods set flags, while Ramp, called once
 * per frame, moves SmoothPressed between 0 and 1 according to those flags.
 */
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Rules;

public sealed class PedalRulesTests
{
    /// <summary>
    /// The starting point for the tests: no pedal held, turbo off and the ramp at 0.
    /// </summary>
    private static readonly PedalState Idle = default;

    [Fact]
    public void Pedals_exclude_each_other_and_a_release_always_clears()
    {
        PedalState s = PedalRules.Acelerar(Idle, true);
        s = PedalRules.MachaRe(s, true);                       // ignored while accelerating
        Assert.Equal((true, false, true), (s.Acelerar, s.MachaRe, s.AtivarSmooth));

        s = PedalRules.MachaRe(s, false);                      // release of the other pedal stops the ramp flag...
        Assert.Equal((true, false, false), (s.Acelerar, s.MachaRe, s.AtivarSmooth));
        // The step is deltaTime × speed ÷ 50, here 0.1 × 50 ÷ 50 = 0.1, taking 0.4 to 0.5.
        s = PedalRules.Ramp(s with { SmoothPressed = 0.4f }, 0.1f, 50);
        Assert.True(s.AtivarSmooth);                           // ...which the held accelerate sets again
        Assert.Equal(0.5f, s.SmoothPressed, 5);

        // Accelerate has to be let go before reverse is accepted; after that, accelerate is the
        // one refused.
        s = PedalRules.Acelerar(s, false);
        s = PedalRules.MachaRe(s, true);
        Assert.Equal((false, true), (s.Acelerar, s.MachaRe));
        Assert.False(PedalRules.Acelerar(s, true).Acelerar);
    }

    /// <summary>
    /// At speed 25 a frame adds 0.02 × 25 ÷ 50 = 0.01, hence 100 frames.
    /// </summary>
    [Theory]
    [InlineData(50, 50)]   // one second at 50 frames a second
    [InlineData(25, 100)]  // two seconds
    public void Ramp_reaches_one_after_speed_over_fifty_per_second(int speed, int frames)
    {
        PedalState s = PedalRules.Acelerar(Idle, true);
        for (int i = 0; i < frames; i++)
            s = PedalRules.Ramp(s, 0.02f, speed);
        // Adding 0.02 repeatedly leaves a small float error, so this check has a tolerance; the
        // one after two more frames is exact.
        Assert.Equal(1f, s.SmoothPressed, 4);
        s = PedalRules.Ramp(s, 0.02f, speed);
        s = PedalRules.Ramp(s, 0.02f, speed);
        Assert.Equal(1f, s.SmoothPressed);                     // settled at exactly 1
    }

    [Fact]
    public void Brake_drops_the_ramp_every_frame_and_a_paused_frame_does_not_raise_it()
    {
        PedalState s = PedalRules.Acelerar(Idle, true) with { SmoothPressed = 0.6f };
        s = PedalRules.Ramp(s, 0.0f, 50);
        Assert.Equal(0.6f, s.SmoothPressed);
        // Accelerate is still held here, but the brake wins and empties the ramp in one frame.
        s = PedalRules.Ramp(s with { Freio = true }, 0.02f, 50);
        Assert.Equal((false, 0f), (s.AtivarSmooth, s.SmoothPressed));
        s = PedalRules.Ramp(s with { Freio = false }, 0.02f, 50);
        Assert.Equal(0.02f, s.SmoothPressed, 5);               // restarts from 0
        s = PedalRules.Ramp(PedalRules.Acelerar(s, false), 0.02f, 50);
        Assert.Equal(0f, s.SmoothPressed);                     // released: back to 0
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, false)]                    // reverse alone does not engage it
    public void Turbo_engages_only_with_accelerate_or_brake(bool acelerar, bool freio, bool machaRe, bool turbo)
    {
        // The constructor takes reverse before brake, the other way round from this test's
        // parameters.
        var s = new PedalState(acelerar, machaRe, freio, false, false, 0f);
        Assert.Equal(turbo, PedalRules.Turbo(s, true).Turbo);
    }

    [Fact]
    public void Turbo_stays_after_accelerate_is_released_until_its_own_release()
    {
        // Accelerate is needed at the moment of the press, not afterwards.
        PedalState s = PedalRules.Turbo(PedalRules.Acelerar(Idle, true), true);
        s = PedalRules.Acelerar(s, false);
        Assert.True(s.Turbo);
        Assert.True(PedalRules.Turbo(s, true).Turbo);          // an ignored press leaves it as it is
        Assert.False(PedalRules.Turbo(s, false).Turbo);
    }
}
