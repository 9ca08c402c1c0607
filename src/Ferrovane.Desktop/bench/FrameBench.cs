using System.Diagnostics;
using System.Globalization;
using Ferrovane.Content;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Raylib_cs;

namespace Ferrovane.Desktop.Bench;

/// <summary>
/// Plays a real stage in the window (the built-in driver driving, the HUD on) and prints one
/// "frame-fps" line per window size, with floor-fps: the same window drawing only the clear and
/// the swap, the most this machine can show at that size. cpu-ms is the processor time of the whole
/// process per frame, software GL's drawing threads included: on a shared machine it moves far less
/// than the frame rate, so it is the figure to compare two builds by.
/// </summary>
internal static class FrameBench
{
    private const double WarmupSeconds = 3.0;
    private const double Seconds = 5.0;
    private const double FloorSeconds = 1.5;

    public static readonly (int w, int h)[] Sizes = [(1280, 720), (1920, 1080)];

    public static IEnumerable<string> Run()
    {
        foreach (var (w, h) in Sizes) yield return Run(BenchStage.Standard, w, h, null);
    }

    /// <summary>Every quality level at one size, lowest first (bench quality).</summary>
    public static IEnumerable<string> RunQualities(int w = 1280, int h = 720)
    {
        for (int q = 0; q < QualitySettings.Count; q++) yield return Run(BenchStage.Standard, w, h, q);
    }

    public static string Run(BenchScene scene, int width, int height, int? quality)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "frame-fps unavailable reason=no-display";
        BenchStage.PrepareProcess();
        var runtime = new Runtime(Scenes.All());
        try
        {
            using var session = DesktopSession.Open(runtime, new DesktopOptions { Audio = false, VSync = false, Width = width, Height = height });
            if (session is null) return "frame-fps unavailable reason=no-window";
            session.Step();
            BenchStage.Begin(scene);
            // The coupling reverse is skipped undrawn: the figure is for driving along the course.
            BenchStage.RunToDriving(runtime, scene, 1f / 60f);
            if (quality is int q) QualitySettings.SetQualityLevel(q, true);
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < WarmupSeconds) session.Step();

            var times = new double[100000];
            var run = new double[100000];
            var draw = new double[100000];
            var swap = new double[100000];
            int n = 0;
            // The process's clock and the stopwatch first: making them allocates, and that is the bench's doing, not the game's.
            var me = Process.GetCurrentProcess();
            var cpu0 = me.TotalProcessorTime;
            var total = new Stopwatch();
            long alloc0 = GC.GetTotalAllocatedBytes(true);
            long mine0 = GC.GetAllocatedBytesForCurrentThread();
            total.Start();
            long last = Stopwatch.GetTimestamp();
            while (total.Elapsed.TotalSeconds < Seconds && n < times.Length)
            {
                if (session.Step() is not null) break;
                long now = Stopwatch.GetTimestamp();
                run[n] = session.LastRunMs;
                draw[n] = session.LastDrawMs;
                swap[n] = session.LastSwapMs;
                times[n++] = (now - last) / (double)Stopwatch.Frequency;
                last = now;
            }
            long alloc = GC.GetTotalAllocatedBytes(true) - alloc0;
            long mine = GC.GetAllocatedBytesForCurrentThread() - mine0;
            me.Refresh();
            double cpuMs = (me.TotalProcessorTime - cpu0).TotalMilliseconds;
            if (n == 0) return "frame-fps unavailable reason=no-frames";
            var wr = session.Renderer.World;
            int draws = wr.DrawCalls, shadowDraws = wr.ShadowDrawCalls, tris = wr.DrawnTriangles;
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            double floor = Floor();
            Array.Sort(times, 0, n);
            Array.Sort(run, 0, n);
            Array.Sort(draw, 0, n);
            Array.Sort(swap, 0, n);
            double median = 1.0 / times[n / 2];
            double p5 = 1.0 / times[Math.Min(n - 1, (int)(n * 0.95))];
            return string.Create(CultureInfo.InvariantCulture,
                $"frame-fps median={median:0} p5={p5:0} stage={scene.Stage} config={scene.Config} quality={QualitySettings.Current.Name} " +
                $"draws={draws} shadow-draws={shadowDraws} tris={tris} alloc-per-frame={alloc / n} alloc-game-thread={mine / n} alloc-bytes={alloc} size={sw}x{sh} floor-fps={floor:0} frames={n} " +
                $"game-ms={run[n / 2]:0.00} draw-ms={draw[n / 2]:0.00} swap-ms={swap[n / 2]:0.00} cpu-ms={cpuMs / n:0.0}");
        }
        finally
        {
            runtime.Dispose();
        }
    }

    /// <summary>Median frames per second of the open window drawing nothing but the clear and the swap.</summary>
    private static double Floor()
    {
        var times = new double[20000];
        int n = 0;
        var total = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (total.Elapsed.TotalSeconds < FloorSeconds && n < times.Length)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 150, 190, 255));
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            times[n++] = (now - last) / (double)Stopwatch.Frequency;
            last = now;
        }
        Array.Sort(times, 0, n);
        return n == 0 ? 0 : 1.0 / times[n / 2];
    }
}
