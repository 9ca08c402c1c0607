using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Ferrovane.Platform.Physics;

/// <summary>Our own stages of a physics step, each timed into its slot of <see cref="PhysicsWorld.StageMs"/>.</summary>
public enum StepStage
{
    /// <summary>Bringing new, moved and changed objects into the engine before the step.</summary>
    Sync,
    /// <summary>The game's drag, once per step (inside the engine step).</summary>
    Drag,
    /// <summary>Gravity and code forces, per sub-step (inside).</summary>
    Forces,
    /// <summary>Wheel casts, suspension and tyres, per sub-step (inside).</summary>
    Wheels,
    /// <summary>Joint force sums, per sub-step (inside).</summary>
    JointSums,
    /// <summary>Contact begin and end handlers (inside).</summary>
    Contacts,
    /// <summary>Broad-phase, tree and narrow-phase filters (inside).</summary>
    Filters,
    /// <summary>Checking states and writing poses back to the transforms after the step.</summary>
    WriteBack,
    /// <summary>Trigger pairs turned into notices.</summary>
    Triggers,
    /// <summary>Joint break checks.</summary>
    Breaks,
    /// <summary>Notices delivered to components, after the step.</summary>
    Notices,
}

public sealed partial class PhysicsWorld
{
    public static readonly int StageCount = Enum.GetValues<StepStage>().Length;

    /// <summary>
    /// Times the stages that run inside the engine step (callbacks and filters, called many times a
    /// step) too; off in play, where two clock reads per filter call would cost more than the filter.
    /// The stages around the engine step are always timed.
    /// </summary>
    public static bool TimeInnerStages { get; set; }

    /// <summary>Milliseconds spent in each of our stages since creation, by <see cref="StepStage"/>.</summary>
    public double[] StageMs { get; } = new double[StageCount];

    /// <summary>Milliseconds of our own stages inside the last engine step (subtract from it for the engine's own time).</summary>
    public double LastInnerMs { get; private set; }

    /// <summary>
    /// Milliseconds the clock reads of the inner timing added to the last engine step (two reads per
    /// timed interval; play makes none): the bench takes them out of the engine's part and the step.
    /// </summary>
    public double LastClockMs { get; private set; }

    /// <summary>The sum of <see cref="LastClockMs"/> since creation.</summary>
    public double TotalClockMs { get; private set; }

    /// <summary>Milliseconds spent delivering the last batch of notices.</summary>
    public double LastNoticesMs { get; private set; }

    private long _innerTicks;
    private int _innerIntervals;
    private bool _inEngine;

    // Only inside the engine step: the same filters also run when a pose is written during the sync.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long StartInner() => TimeInnerStages && _inEngine ? Stopwatch.GetTimestamp() : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndInner(StepStage stage, long start)
    {
        if (start == 0) return;
        AddInner(stage, Stopwatch.GetTimestamp() - start);
    }

    /// <summary>
    /// Adds a timed interval to our inner time, less what the clock reads themselves put in it: an
    /// inner stage is often a filter call of a few dozen nanoseconds, about what a clock read costs.
    /// </summary>
    private void AddInner(StepStage stage, long ticks) => AddInnerNet(stage, Math.Max(0, ticks - ClockTicks));

    private void AddInnerNet(StepStage stage, long ticks)
    {
        _innerIntervals++;
        _innerTicks += ticks;
        StageMs[(int)stage] += ticks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>What an empty timed interval reads (two clock reads back to back), in clock ticks: the median of a few hundred.</summary>
    internal static readonly long ClockTicks = MeasureClock();

    private static long MeasureClock()
    {
        Span<long> d = stackalloc long[301];
        for (int i = 0; i < d.Length; i++)
        {
            long a = Stopwatch.GetTimestamp();
            d[i] = Stopwatch.GetTimestamp() - a;
        }
        d.Sort();
        return d[d.Length / 2];
    }

    /// <summary>Filter calls cheaper than a clock read are timed one in this many, each sample counting for them all.</summary>
    internal const int SampleEvery = 16;

    /// <summary>A sample longer than this, in clock ticks, was preempted or interrupted: it counts as this long.</summary>
    private static readonly long SampleCapTicks = Stopwatch.Frequency / 500_000; // 2 µs

    private int _sampleCount;

    /// <summary>Whether this call of a cheap filter is the one in <see cref="SampleEvery"/> to be timed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SampleThisCall() => TimeInnerStages && _inEngine && ++_sampleCount % SampleEvery == 0;

    private void EndSample(StepStage stage, long start)
    {
        long ticks = Math.Min(Stopwatch.GetTimestamp() - start, SampleCapTicks);
        AddInnerNet(stage, Math.Max(0, ticks - ClockTicks) * SampleEvery);
    }

    /// <summary>Starts the inner accounting of an engine step.</summary>
    private void BeginInnerStep()
    {
        _innerTicks = 0;
        _innerIntervals = 0;
    }

    /// <summary>Closes it: our time inside the engine step, and what the clock reads themselves cost.</summary>
    private void EndInnerStep()
    {
        LastInnerMs = _innerTicks * 1000.0 / Stopwatch.Frequency;
        LastClockMs = 2.0 * _innerIntervals * ClockTicks * 1000.0 / Stopwatch.Frequency;
        TotalClockMs += LastClockMs;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long EndOuter(StepStage stage, long start)
    {
        long now = Stopwatch.GetTimestamp();
        StageMs[(int)stage] += (now - start) * 1000.0 / Stopwatch.Frequency;
        return now;
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>Contacts the engine keeps now (one per touching shape pair, active bodies).</summary>
    public int ContactCount => J.RawData.ActiveContacts.Length;
}
