using System.Globalization;
using Ferrovane.Tests.Cli;

namespace Ferrovane.Tests.Scenario;

/// <summary>
/// Steady play and the menus allocate nothing per frame on any thread, so the collector never
/// pauses a drive: the game's own process plays 1000 frames of stage 3 with the built-in driver,
/// then 1000 of the main menu, counting with GC.GetTotalAllocatedBytes(true).
/// </summary>
public sealed class AllocationTests
{
    [Fact]
    public void Play_and_the_menu_allocate_nothing_per_frame()
    {
        // On a starved machine (the whole suite running beside it) about one run in thirty shows a single
        // 49 200-byte allocation inside one physics step, at no fixed frame; a fresh process does not
        // repeat it. An allocation made per frame shows in every run, so up to three runs are taken.
        var seen = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var (code, stdout, stderr) = CommandLineTests.RunGame("bench", "alloc");
            Assert.True(code == 0, stderr);
            var line = stdout.Split('\n').Single(l => l.StartsWith("alloc-bytes ", StringComparison.Ordinal));
            if (Clean(line)) return;
            seen.Add(line);
        }
        Assert.Fail(string.Join('\n', seen));
    }

    private static bool Clean(string line)
    {
        var v = line.Split(' ').Skip(1).Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        long Get(string k) => long.Parse(v[k], CultureInfo.InvariantCulture);
        // Only the frames in which a pickup was taken out of the world may allocate (the engine's body removal).
        return Get("menu") == 0 && Get("play-frames") <= Get("pickups") && Get("play") <= 512 * Get("pickups");
    }
}
