using Ferrovane.Content;
using Ferrovane.Desktop;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Trailer;
using Ferrovane.Tests.Support;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Scenario;

/// <summary>
/// Whole stages driven by the built-in driver, headless: a single trailer, a B-double of two
/// tanks and the long blade trailer, each on a different course. Each must be won with every
/// piece delivered and paid as reward − loss + bonus.
/// </summary>
public sealed class AutopilotTests : IDisposable
{
    private readonly bool _autopilot = Scenes.Autopilot;

    public AutopilotTests()
    {
        FreshGame.Reset();
        Settings.LoadDefault();
        Scenes.Autopilot = true;
        GameRandom.Seed(1);
    }

    public void Dispose() => Scenes.Autopilot = _autopilot;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    [InlineData(4, Estagios.ConfiguracaoBitremAutonomo)] // the rear trailer runs itself
    [InlineData(12, 1)]
    [InlineData(24, 6)]
    public void Built_in_driver_wins_the_stage_with_every_piece_delivered(int stage, int config)
    {
        using var runtime = new Runtime(Scenes.All());
        var r = StageRun.RunHeadless(runtime, stage, config, 0, 400);

        Assert.True(r.Result == "won", r.ToString());
        Assert.True(r.Spawned > 0);
        Assert.Equal(r.Spawned, r.Delivered);
        Assert.Equal(r.Reward - r.Loss + r.Bonus, r.Payout);
        Assert.True(r.Payout > 0);
    }

    [Fact]
    public void A_truck_left_standing_at_the_start_collects_nothing()
    {
        // The first money bag used to lie within reach of the dropped truck and was collected before it moved.
        Scenes.Autopilot = false;
        using var runtime = new Runtime(Scenes.All());
        var r = StageRun.RunHeadless(runtime, 1, null, 0, 2);
        Assert.Equal(("timeout", 0), (r.Result, r.Bonus));
    }
}
