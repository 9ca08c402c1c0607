namespace Ferrovane.Platform.Scene;

/// <summary>
/// Runs frames as fast as the CPU allows: for tests, scripts and headless play. Frames are of a fixed
/// length, or of the lengths a given clock hands out (uneven frames, as a window has them).
/// </summary>
public sealed class HeadlessDriver
{
    private readonly Func<float>? _clock;

    public HeadlessDriver(Runtime runtime, float frameTime = 1f / 60f)
    {
        Runtime = runtime;
        FrameTime = frameTime;
    }

    /// <summary>Frames of the lengths <paramref name="clock"/> returns, one call per frame.</summary>
    public HeadlessDriver(Runtime runtime, Func<float> clock) : this(runtime) => _clock = clock;

    public Runtime Runtime { get; }

    /// <summary>The length of every frame, or of the last one when a clock hands them out.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Unscaled seconds simulated so far.</summary>
    public double SimulatedSeconds { get; private set; }

    public void Frame()
    {
        if (_clock is not null) FrameTime = _clock();
        Runtime.RunFrame(FrameTime);
        SimulatedSeconds += FrameTime;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n && !Runtime.QuitRequested; i++) Frame();
    }

    /// <summary>Runs until <paramref name="seconds"/> of unscaled time have passed, quit is asked for or <paramref name="until"/> holds.</summary>
    public void RunFor(double seconds, Func<bool>? until = null)
    {
        double end = SimulatedSeconds + seconds - 1e-9;
        while (SimulatedSeconds < end && !Runtime.QuitRequested)
        {
            Frame();
            if (until?.Invoke() == true) return;
        }
    }
}
