namespace Ferrovane.Desktop.Bench;

/// <summary>The "bench" command: one line per figure, "name key=value ...", so scripts can read them.</summary>
internal static class BenchCommand
{
    /// <summary>physics and frame are the standard lines; stages splits our part of the step; quality plays every level; alloc counts headless allocations; startup times the window's first menu frame and a stage load (a fresh process each).</summary>
    public static readonly string[] Figures = ["physics", "frame", "stages", "quality", "alloc", "startup"];

    public static int Run(string? which)
    {
        if (which is null or "physics") Print(PhysicsBench.Run());
        if (which is "stages") Print(PhysicsBench.Scenes.Select(PhysicsBench.Stages));
        if (which is null or "frame") Print(FrameBench.Run());
        if (which is "quality") Print(FrameBench.RunQualities());
        if (which is "alloc") Print([AllocBench.Run()]);
        if (which is "startup") Print([StartupBench.Run()]);
        return 0;
    }

    private static void Print(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            Console.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
