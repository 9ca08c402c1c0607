/*
 * Runs the whole game without a window and opens a stage through the menu, for tests that step it
 * frame by frame. The order in the constructor matters: reset, random seed, language and autopilot
 * come before the Runtime gets its scenes, and a first frame comes before the manager and the menu
 * are used. Dispose puts the static switches back for the next test.
 */
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Trailer;
using Ferrovane.UI;
using Ferrovane.Tests.Support;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Game;

/// <summary>The real game headless: the menu, then a stage started the way the menu starts it.</summary>
public sealed class StageFixture : IDisposable
{
    public StageFixture(int stage, int config, bool autopilot)
    {
        FreshGame.Reset();
        GameRandom.Seed(1);
        SystemLanguage.Override = Language.English;
        Scenes.Autopilot = autopilot;
        Runtime = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        Driver = new HeadlessDriver(Runtime);
        Driver.Frame();
        Stage = stage;
        // Indexes 0 and 1 are the menu and the loading scene, so stage 1 is build index 2.
        Gm._cenarioID = stage + 1;
        Menu._menu!.ModoCarga(config);
        RunUntil(() => Runtime.ActiveScene.BuildIndex == stage + 1 && Truck._truck is not null && !Menu._menu!._pausado, 10);
    }

    public Runtime Runtime { get; }
    public HeadlessDriver Driver { get; }
    public int Stage { get; }
    public GameManager Gm => GameManager._gameManager!;
    public UIManager Hud => UIManager._uiManager!;
    public Truck Truck => Truck._truck!;

    /// <summary>Runs frames until the condition holds; false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        double end = Driver.SimulatedSeconds + seconds;
        while (Driver.SimulatedSeconds < end)
        {
            // The condition is tested after a frame, never before one. Passing () => false just
            // lets the given time go by.
            Driver.Frame();
            if (done()) return true;
        }
        return false;
    }

    public void Dispose()
    {
        Scenes.Autopilot = false;
        SystemLanguage.Override = null;
        Ferrovane.Platform.Input.Input.SetSimulatedKey(Ferrovane.Platform.Input.Key.Space, false);
        Runtime.Dispose();
    }
}
