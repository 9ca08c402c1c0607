using System.Globalization;
using Ferrovane.Content;
using Ferrovane.Course;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Desktop.Bench;

/// <summary>
/// Bytes the collector hands out over 1000 frames of steady play and of the main menu, on every
/// thread of the process (GC.GetTotalAllocatedBytes(true)), in a process of its own so nothing
/// else is counted. Also counts the frames that allocated at all and the pickups collected
/// meanwhile: taking a pickup out of the physics world still costs the engine a few hundred bytes.
/// </summary>
internal static class AllocBench
{
    public const int Frames = 1000;

    public static string Run()
    {
        long play, playThread, menu, menuThread;
        int playFrames, menuFrames, pickups;
        using (var runtime = BenchStage.StartHeadless(BenchStage.Standard, 1f / 60f))
        {
            var driver = new HeadlessDriver(runtime);
            driver.Frames(300);
            Settle(driver);
            int before = ActivePickups();
            (play, playThread, playFrames) = Measure(driver);
            pickups = before - ActivePickups();
        }
        BenchStage.PrepareProcess();
        using (var runtime = new Runtime(Scenes.All()))
        {
            var driver = new HeadlessDriver(runtime);
            driver.Frames(300);
            Settle(driver);
            (menu, menuThread, menuFrames) = Measure(driver);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"alloc-bytes frames={Frames} play={play} play-frames={playFrames} pickups={pickups} menu={menu} menu-frames={menuFrames} " +
            $"play-game-thread={playThread} menu-game-thread={menuThread} stage={BenchStage.Standard.Stage} config={BenchStage.Standard.Config}");
    }

    /// <summary>
    /// Lets the runtime's tiered compiler finish recompiling what the warm-up made hot: its
    /// background thread allocates a little while it does, which is not the game's doing.
    /// </summary>
    private static void Settle(HeadlessDriver driver)
    {
        for (int k = 0; k < 3; k++)
        {
            Thread.Sleep(250);
            driver.Frames(60);
        }
    }

    private static int ActivePickups()
    {
        int n = 0;
        foreach (var _ in Component.FindObjectsOfType<Dinheiro>()) n++;
        foreach (var _ in Component.FindObjectsOfType<Combustivel>()) n++;
        return n;
    }

    private static (long all, long thread, int frames) Measure(HeadlessDriver driver)
    {
        long all0 = GC.GetTotalAllocatedBytes(true);
        long mine0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        for (int f = 0; f < Frames; f++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            driver.Frame();
            if (GC.GetAllocatedBytesForCurrentThread() != a) frames++;
        }
        long mine = GC.GetAllocatedBytesForCurrentThread() - mine0;
        return (GC.GetTotalAllocatedBytes(true) - all0, mine, frames);
    }
}
