using System.Diagnostics;
using System.Globalization;
using Ferrovane.Game;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Desktop;

/// <summary>
/// The memory soak (--soak): in one window, restarts stage 1 fifty times, then changes stage thirty
/// times, and prints the resident memory along the way, so whatever a stage leaves behind shows up
/// as growth. tools/soak.sh runs it under a virtual display.
/// </summary>
internal static class Soak
{
    public const int Restarts = 50;
    public const int Changes = 30;

    public static int Run(Runtime runtime, DesktopOptions options)
    {
        using var session = DesktopSession.Open(runtime, options with { MaxSeconds = 0, ScreenshotPath = null });
        if (session is null) return 1;
        _renderer = session.Renderer;
        bool Frames(int n)
        {
            for (int k = 0; k < n; k++)
                if (session.Step() is not null) return false;
            return true;
        }
        bool UntilCourse(int cenario)
        {
            // The loading scene first, then the course itself for a second of play.
            for (int k = 0; k < 600 && runtime.ActiveScene.BuildIndex != 1; k++) if (session.Step() is not null) return false;
            for (int k = 0; k < 600 && runtime.ActiveScene.BuildIndex != cenario; k++) if (session.Step() is not null) return false;
            bool ok = runtime.ActiveScene.BuildIndex == cenario && Frames(45);
            if (Ferrovane.Vehicle.Truck._truck is { } t) Trucks.Add(new WeakReference(t.GameObject));
            return ok;
        }

        if (!Frames(60)) return 1;
        double start = Measure("start (menu)");
        if (!StageRun.Begin(1, null, 0) || !UntilCourse(2)) return 1;
        double first = Measure("after the first stage");
        for (int r = 1; r <= Restarts; r++)
        {
            GameManager._gameManager!.Iniciar();
            if (!UntilCourse(2)) return 1;
            if (r % 10 == 0) Measure($"after {r} restarts");
        }
        for (int c = 1; c <= Changes; c++)
        {
            int stage = c % 30 + 1;
            if (!StageRun.Begin(stage, null, 0) || !UntilCourse(stage + 1)) return 1;
            if (c % 5 == 0) Measure($"after {c} stage changes (stage {stage})");
        }
        double end = Measure("end");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak start-mb={start:F1} first-stage-mb={first:F1} end-mb={end:F1} growth-over-first={(end / first - 1) * 100:F1}%"));
        return 0;
    }

    private static readonly List<WeakReference> Trucks = [];
    private static Render.DesktopRenderer? _renderer;

    private static double Measure(string when)
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        double rss = self.WorkingSet64 / 1048576.0;
        double managed = GC.GetTotalMemory(false) / 1048576.0;
        double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        // Whole scenes kept alive would show as trucks of earlier stages still reachable.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak rss-mb={rss:F1} managed-mb={managed:F1} gc-committed-mb={committed:F1} old-trucks-alive={Trucks.Count(w => w.IsAlive)}/{Trucks.Count} objects={Runtime.Current?.Objects.Count} gpu-meshes={_renderer?.World.Gpu.MeshCount} at={when}"));
        return rss;
    }
}
