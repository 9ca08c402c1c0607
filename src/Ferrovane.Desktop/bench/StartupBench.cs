using System.Diagnostics;
using System.Globalization;
using Ferrovane.Content;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Desktop.Bench;

/// <summary>
/// How long the window takes: from the launch of this process to the first drawn frame of the
/// main menu, and from the menu's start request (made after the menu has been up for
/// <see cref="MenuIdleMs"/>) to the first drawn frame of the stage. Meaningful
/// as the first figure of a fresh process (`bench startup`).
/// </summary>
internal static class StartupBench
{
    /// <summary>How long the menu stays up before the stage is asked for.</summary>
    public const int MenuIdleMs = 500;

    public static string Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "startup-ms unavailable reason=no-display";
        var launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - launched).TotalMilliseconds;
        double main = Since();
        // Like a player's launches after the first: the runtime's start-up profile of the last run is used.
        string profiles = Path.Combine(Path.GetTempPath(), "ferrovane-bench");
        Directory.CreateDirectory(profiles);
        if (Environment.GetEnvironmentVariable("FERROVANE_NO_STARTUP_PROFILE") != "1") StartupProfile.Start(profiles, "startup.jitprofile");
        BenchStage.PrepareProcess();
        var runtime = new Runtime(Scenes.All());
        double built = Since();
        try
        {
            using var session = DesktopSession.Open(runtime, new DesktopOptions { Audio = false, VSync = false });
            if (session is null) return "startup-ms unavailable reason=no-window";
            double opened = Since();
            session.Step();
            double menu = (DateTime.UtcNow - launched).TotalMilliseconds;
            // A player reads the menu for a moment before choosing (half a second even when clicking at
            // once); the menu's idle frames are the game's to use. FERROVANE_MENU_IDLE_MS=0 starts at once.
            int idleMs = int.TryParse(Environment.GetEnvironmentVariable("FERROVANE_MENU_IDLE_MS"), out var v) && v >= 0 ? v : MenuIdleMs;
            var idle = Stopwatch.StartNew();
            while (idle.Elapsed.TotalMilliseconds < idleMs)
                if (session.Step() is not null) return "startup-ms unavailable reason=closed";
            double jitMenu = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            var scene = BenchStage.Standard;
            var load = Stopwatch.StartNew();
            BenchStage.Begin(scene);
            while (!BenchStage.Ready(runtime, scene) && load.Elapsed.TotalSeconds < 30)
                if (session.Step() is not null) return "startup-ms unavailable reason=closed";
            session.Step();
            double stage = load.Elapsed.TotalMilliseconds;
            double jitStage = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - jitMenu;
            return string.Create(CultureInfo.InvariantCulture,
                $"startup-ms first-menu-frame={menu:0} stage-load={stage:0} stage={scene.Stage} config={scene.Config} menu-idle-ms={idleMs} " +
                $"to-main={main:0} to-runtime={built:0} to-window={opened:0} jit-ms-menu={jitMenu:0} jit-ms-stage={jitStage:0}");
        }
        finally
        {
            runtime.Dispose();
        }
    }
}
