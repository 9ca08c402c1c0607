using System.Diagnostics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Desktop.Bench;

/// <summary>Draws a course-sized scene for a few seconds; prints the "frame-fps" line.</summary>
internal static class FrameBench
{
    private const int Blocks = 150;        // 3 km of road, each block with its props: a full course
    private const int MovingCrates = 45;   // plus the rig's 15 parts: about 60 moving meshes
    private const double Seconds = 4.0;

    public static string Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "frame-fps unavailable reason=no-display";
        var runtime = new Runtime([new SceneDefinition("bench", _ => DemoScene.Build(Blocks, MovingCrates, driving: true))]);
        try
        {
            using var session = DesktopSession.Open(runtime, new DesktopOptions { Audio = false, VSync = false });
            if (session is null) return "frame-fps unavailable reason=no-window";
            for (int i = 0; i < 60; i++) session.Step();
            var times = new double[20000];
            int n = 0;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            long last = Stopwatch.GetTimestamp();
            while (total.Elapsed.TotalSeconds < Seconds && n < times.Length)
            {
                if (session.Step() is not null) break;
                long now = Stopwatch.GetTimestamp();
                times[n++] = (now - last) / (double)Stopwatch.Frequency;
                last = now;
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            if (n == 0) return "frame-fps unavailable reason=no-frames";
            var sorted = times.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            double median = 1.0 / sorted[n / 2];
            double p5 = 1.0 / sorted[Math.Min(n - 1, (int)(n * 0.95))];
            var w = session.Renderer.World;
            int meshes = 0;
            foreach (var r in MeshRenderer.All)
                if (r.Runtime == runtime) meshes++;
            return $"frame-fps median={median:F0} p5={p5:F0} meshes={meshes} draws={w.DrawCalls} shadow-draws={w.ShadowDrawCalls} " +
                   $"batches={w.StaticBatchCount} batch-ms={w.LastBatchMs:F0} alloc-per-frame={alloc / n} quality={QualitySettings.Current.Name}";
        }
        finally
        {
            runtime.Dispose();
        }
    }
}
