using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Desktop.Bench;

/// <summary>A stage and cargo configuration a bench plays, with the built-in driver at the wheel.</summary>
/// <param name="Name">The scene key printed on the bench line.</param>
/// <param name="Prepare">Runs once the stage is up (for example to put the rig before a bridge); null leaves it at the start.</param>
internal sealed record BenchScene(string Name, int Stage, int Config, Action<Runtime>? Prepare = null);

/// <summary>Starts the real game on a stage the way the menu does, saved progress in memory, the built-in driver driving.</summary>
internal static class BenchStage
{
    /// <summary>Stage 3 with the B-double (its default configuration): the play the budgets are written for.</summary>
    public static readonly BenchScene Standard = new("stage3-bdouble", 3, 3);

    /// <summary>Settings, an in-memory store, the built-in driver; once per process.</summary>
    public static void PrepareProcess()
    {
        Log.ToStderr = false;
        Settings.LoadDefault();
        PlayerPrefs.Store = null;
        PlayerPrefs.DeleteAll();
        GameRandom.Seed(1);
        Scenes.Autopilot = true;
    }

    /// <summary>True once <paramref name="scene"/>'s stage is the active scene with its truck, unpaused.</summary>
    public static bool Ready(Runtime runtime, BenchScene scene) =>
        runtime.ActiveScene.BuildIndex == scene.Stage + 1 && Truck._truck is { IsDestroyed: false } && Menu._menu is { _pausado: false };

    /// <summary>Asks the menu to start the stage; call after the menu's first frame.</summary>
    public static void Begin(BenchScene scene)
    {
        if (!StageRun.Begin(scene.Stage, scene.Config, 0)) throw new InvalidOperationException("the menu did not start");
    }

    /// <summary>True while the built-in driver is on the road (coupled, past the reverse under the trailers).</summary>
    public static bool Driving() => Component.FindObjectOfType<PilotoAutomatico>() is { _fase: PilotoAutomatico.Fase.Dirigindo };

    /// <summary>
    /// Runs frames of <paramref name="frameTime"/> (without drawing) until the stage is up and the
    /// driver is on the road, then the scene's preparation; benches measure play, not the coupling reverse.
    /// </summary>
    public static void RunToDriving(Runtime runtime, BenchScene scene, float frameTime)
    {
        var driver = new HeadlessDriver(runtime, frameTime);
        driver.RunFor(30, () => Ready(runtime, scene));
        if (!Ready(runtime, scene)) throw new InvalidOperationException($"stage {scene.Stage} did not start");
        driver.RunFor(90, Driving);
        if (!Driving()) throw new InvalidOperationException($"the built-in driver did not get going on stage {scene.Stage}");
        scene.Prepare?.Invoke(runtime);
    }

    /// <summary>Builds the game headless and runs it to the driving part of the stage. The caller disposes the runtime.</summary>
    public static Runtime StartHeadless(BenchScene scene, float frameTime)
    {
        PrepareProcess();
        var runtime = new Runtime(Scenes.All());
        new HeadlessDriver(runtime, frameTime).Frame();
        Begin(scene);
        RunToDriving(runtime, scene, frameTime);
        return runtime;
    }
}
