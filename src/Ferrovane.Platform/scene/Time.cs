namespace Ferrovane.Platform.Scene;

/// <summary>The clock of the current runtime: frame time, time scale and the fixed physics step.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the clock will take; a longer stall is cut here so physics does not spiral.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private static Clock C => Runtime.Current?.Clock ?? Clock.Idle;

    /// <summary>Frame time × time scale; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => C.InFixedStep ? FixedStep : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => FixedStep;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }

    /// <summary>Seconds of scaled game time since the run began.</summary>
    public static float GameTime => (float)C.GameTime;

    /// <summary>Seconds of unscaled time since the run began.</summary>
    public static float RealTime => (float)C.RealTime;

    public static long FrameCount => C.FrameCount;
    public static bool InFixedStep => C.InFixedStep;
}

/// <summary>The runtime's clock state, advanced once per frame.</summary>
public sealed class Clock
{
    internal static readonly Clock Idle = new();
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Fixed steps the current frame ran (so far, while it runs them).</summary>
    public int StepsThisFrame { get; internal set; }

    internal double Accumulator;
}

/// <summary>What one frame was given: its unscaled time, its scaled time, and the fixed steps it ran.</summary>
public readonly record struct FrameTimes(float Unscaled, float Delta, int Steps);

/// <summary>
/// Hands the runtime the frames to run in place of the measured ones: a recorded run plays back on
/// the frames it was recorded on, whatever the machine's own frames are, since the per-frame steps
/// (the truck's drive, the pull back to the course line) act on the physics between fixed steps.
/// </summary>
public interface IFrameSource
{
    /// <summary>The frame <see cref="Next"/> would hand out now, without taking it.</summary>
    bool Peek(Clock clock, out FrameTimes frame);

    /// <summary>The frame to run now, or false to run the measured one.</summary>
    bool Next(Clock clock, out FrameTimes frame);
}
