using System.Globalization;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Desktop.Bench;

/// <summary>
/// Times the physics steps of real stages while the built-in driver plays them; prints one
/// "physics-step-ms" line per scene. A step is our whole <see cref="PhysicsWorld.Step"/> plus the
/// notices delivered after it; the engine's share is its own step less our callbacks and filters
/// inside it, and the game's share the sum of our timed stages, so the two need not add up to one.
/// </summary>
internal static class PhysicsBench
{
    private const double WarmupSeconds = 2;   // JIT and the first metres after the coupling
    private const int MeasuredSteps = 3000;   // 60 s of driving: hills, both trailers, the cargo

    /// <summary>The scenes measured, one line each. Add a scene here for a stage or place worth watching.</summary>
    public static readonly List<BenchScene> Scenes = [BenchStage.Standard, BenchPonte.Cena, BenchPonte.Pendurada];

    public static IEnumerable<string> Run()
    {
        foreach (var s in Scenes) yield return Run(s);
    }

    /// <summary>Game seconds of driving, in a throwaway run, before the first measured scene of a process.</summary>
    private const double JitWarmupSeconds = 20;
    private static bool _jitWarm;

    /// <summary>
    /// Once per process, drives the standard scene for a while and throws it away. The runtime compiles
    /// a hot method again, optimised, only some time after its first calls, on a thread of its own; on a
    /// busy machine the first scene measured used to run its first seconds, or more, on the first quick
    /// compile of our filters and callbacks. Each measured scene still starts afresh.
    /// </summary>
    private static void WarmJit()
    {
        if (_jitWarm) return;
        _jitWarm = true;
        using var runtime = BenchStage.StartHeadless(BenchStage.Standard, Time.FixedStep);
        new HeadlessDriver(runtime, Time.FixedStep).RunFor(JitWarmupSeconds);
    }

    public static string Run(BenchScene scene)
    {
        PhysicsWorld.TimeInnerStages = true;
        try
        {
            WarmJit();
            // One physics step per frame, so each sample is exactly one step and its notices.
            using var runtime = BenchStage.StartHeadless(scene, Time.FixedStep);
            var driver = new HeadlessDriver(runtime, Time.FixedStep);
            driver.RunFor(WarmupSeconds);
            var world = PhysicsWorld.For(runtime.ActiveScene);
            var stages0 = (double[])world.StageMs.Clone();
            var steps = new double[MeasuredSteps];
            double total = 0, engine = 0;
            long contacts = 0;
            int n = 0;
            var from = Ferrovane.Vehicle.Truck._truck!.Transform.Position;
            while (n < MeasuredSteps && !runtime.QuitRequested)
            {
                long before = world.StepCount;
                driver.Frame();
                if (world.StepCount != before + 1) continue;
                // Less the clock reads of the inner timing, which play does not make.
                double ms = world.LastStepMs + world.LastNoticesMs - world.LastClockMs;
                steps[n++] = ms;
                total += ms;
                engine += world.LastEngineStepMs - world.LastInnerMs - world.LastClockMs;
                contacts += world.ContactCount;
            }
            if (n == 0) return $"physics-step-ms unavailable reason=no-steps scene={scene.Name}";
            float metres = System.Numerics.Vector3.Distance(from, Ferrovane.Vehicle.Truck._truck?.Transform.Position ?? from);
            double game = 0;
            for (int k = 0; k < world.StageMs.Length; k++) game += world.StageMs[k] - stages0[k];
            Array.Sort(steps, 0, n);
            double p99 = steps[Math.Min(n - 1, (int)(n * 0.99))];
            return string.Create(CultureInfo.InvariantCulture,
                $"physics-step-ms mean={total / n:0.000} p99={p99:0.000} bodies={world.BodyCount} contacts={contacts / (double)n:0} " +
                $"engine-share={engine / total:0.00} game-share={game / total:0.00} scene={scene.Name} stage={scene.Stage} config={scene.Config} steps={n} metres={metres:0}");
        }
        finally
        {
            PhysicsWorld.TimeInnerStages = false;
        }
    }

    /// <summary>Where our part of the step went, per stage, in microseconds per step (bench physics --stages).</summary>
    public static string Stages(BenchScene scene)
    {
        PhysicsWorld.TimeInnerStages = true;
        try
        {
            WarmJit();
            using var runtime = BenchStage.StartHeadless(scene, Time.FixedStep);
            var driver = new HeadlessDriver(runtime, Time.FixedStep);
            driver.RunFor(WarmupSeconds);
            var world = PhysicsWorld.For(runtime.ActiveScene);
            var s0 = (double[])world.StageMs.Clone();
            long c0 = world.StepCount;
            double e0 = world.TotalEngineStepMs;
            double k0 = world.TotalClockMs;
            driver.RunFor(MeasuredSteps * Time.FixedStep);
            long n = Math.Max(1, world.StepCount - c0);
            var sb = new System.Text.StringBuilder("physics-stages-us");
            double inner = 0;
            foreach (var st in Enum.GetValues<StepStage>())
            {
                double d = world.StageMs[(int)st] - s0[(int)st];
                if (st is StepStage.Drag or StepStage.Forces or StepStage.Wheels or StepStage.JointSums or StepStage.Contacts or StepStage.Filters) inner += d;
                sb.Append(CultureInfo.InvariantCulture, $" {st}={d * 1000 / n:0.0}");
            }
            sb.Append(CultureInfo.InvariantCulture, $" Engine={(world.TotalEngineStepMs - e0 - inner - (world.TotalClockMs - k0)) * 1000 / n:0} scene={scene.Name}");
            sb.Append(CultureInfo.InvariantCulture, $" colliders={world.Colliders.Count} joints={world._joints.Count} wheels={world._wheels.Count} pairs={world.J.DynamicTree.HashSetInfo.Count} proxies={world.J.DynamicTree.Proxies.Count}");
            return sb.ToString();
        }
        finally
        {
            PhysicsWorld.TimeInnerStages = false;
        }
    }
}
