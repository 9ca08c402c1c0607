/*
 * Plays a stage twice, once with some presentation switched off, and requires equal reports; a
 * last test checks what the garage holds with and without a window. Each stage run starts from a
 * reset game, default settings and the same random seed, so a difference points to the switch. The
 * switches are static and are set before the Runtime is created, and Dispose sets them back after
 * each test.
 */
using Ferrovane.Content;
using Ferrovane.Desktop;
using Ferrovane.Garage;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Scenario;

/// <summary>A headless stage run skips the menu's show truck; the stage must not notice.</summary>
public sealed class HeadlessStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so these fields hold the values from before
    /// the test changed them.
    /// </summary>
    private readonly bool _autopilot = Scenes.Autopilot;

    private readonly bool _headless = Application.IsHeadless;

    public void Dispose()
    {
        Scenes.Autopilot = _autopilot;
        InstanciarCaminhaoMenu.Exibir = true;
        Application.Unseen = false;
        Application.IsHeadless = _headless;
    }

    private static (StageRun.Report report, bool menuHadTruck) Run(bool showTruck, int stage, int config)
    {
        FreshGame.Reset();
        Settings.LoadDefault();
        Scenes.Autopilot = true;
        GameRandom.Seed(1);
        InstanciarCaminhaoMenu.Exibir = showTruck;
        using var runtime = new Runtime(Scenes.All());
        // One frame brings up the menu; the truck must be looked for now, before the stage run
        // puts its own in place.
        new HeadlessDriver(runtime).Frame();
        bool menuHadTruck = Truck._truck is not null;
        var r = StageRun.RunHeadless(runtime, stage, config, 0, 25);
        // Wall time differs from run to run, so it is zeroed to let the reports be compared by
        // value.
        return (r with { WallSeconds = 0 }, menuHadTruck);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(5, 0)]
    public void A_stage_started_from_a_menu_without_its_show_truck_plays_the_same(int stage, int config)
    {
        var shown = Run(true, stage, config);
        var skipped = Run(false, stage, config);
        // These two checks show that the switch took effect; without them two identical menus
        // would pass as well.
        Assert.True(shown.menuHadTruck);
        Assert.False(skipped.menuHadTruck);
        Assert.Equal(shown.report, skipped.report);
    }

    [Fact]
    public void A_stage_played_unseen_without_ghost_smoke_or_hud_figures_plays_the_same()
    {
        (StageRun.Report report, bool ghost) Play(bool shown)
        {
            FreshGame.Reset();
            Settings.LoadDefault();
            Scenes.Autopilot = true;
            GameRandom.Seed(1);
            Application.Unseen = !shown;
            using var runtime = new Runtime(Scenes.All());
            new HeadlessDriver(runtime).Frame();
            var r = StageRun.RunHeadless(runtime, 3, 1, 0, 30);
            // The ghost is looked up while the runtime is still alive, and tells the caller
            // whether Unseen really left it out.
            return (r with { WallSeconds = 0 }, GameObject.Find("Fantasma0") is not null);
        }
        var shown = Play(true);
        var hidden = Play(false);
        Assert.True(shown.ghost);
        Assert.False(hidden.ghost);
        Assert.Equal(shown.report, hidden.report);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void The_garage_is_drawn_only_with_a_window_but_its_floor_is_always_there(bool headless, int meshes)
    {
        FreshGame.Reset();
        // Has to be set before the first frame, since the garage already has its meshes, or lacks
        // them, once that frame is done.
        Application.IsHeadless = headless;
        using var runtime = new Runtime(Scenes.All());
        new HeadlessDriver(runtime).Frame();
        var garagem = runtime.Objects.Single(o => o.Name == "Garagem");
        Assert.Equal(meshes, garagem.GetComponentsInChildren<MeshRenderer>(true).Count());
        // The floor's collider is required in both modes, and the null-conditional lets a missing
        // Chao fail as an assertion instead of an exception.
        Assert.NotNull(garagem.Transform.Find("Chao")?.GameObject.GetComponent<BoxCollider>());
        Assert.NotNull(Truck._truck); // the catalogue's truck stands on it
    }
}
