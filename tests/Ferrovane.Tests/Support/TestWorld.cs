/*
 * Wraps a Runtime and a HeadlessDriver so that a test can step scenes frame by frame, while the
 * assembly attribute stops test collections from running in parallel, since tests share static
 * game state such as PlayerPrefs.Store.
 */
using Ferrovane.Platform.Scene;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ferrovane.Tests.Support;

/// <summary>A headless runtime for a test: builds scenes from lambdas and steps fixed 1/60 s frames.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(params (string name, Action<Scene> build)[] scenes) : this(1f / 60f, scenes) { }

    public TestWorld(float frameTime, params (string name, Action<Scene> build)[] scenes)
    {
        // A test that names no scenes gets one empty scene, so the runtime has something to run.
        var defs = scenes.Length == 0
            ? new[] { new SceneDefinition("test", _ => { }) }
            : scenes.Select(s => new SceneDefinition(s.name, s.build)).ToArray();
        Runtime = new Runtime(defs) { RethrowComponentErrors = true };
        Driver = new HeadlessDriver(Runtime, frameTime);
    }

    public Runtime Runtime { get; }
    public HeadlessDriver Driver { get; }

    public void Frame() => Driver.Frame();
    public void Frames(int n) => Driver.Frames(n);
    public void RunFor(double seconds, Func<bool>? until = null) => Driver.RunFor(seconds, until);

    public void Dispose() => Runtime.Dispose();
}
