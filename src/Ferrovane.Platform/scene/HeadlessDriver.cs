namespace Ferrovane.Platform.Scene;

/// <summary>Runs frames of a fixed length as fast as the CPU allows: for tests, scripts and headless play.</summary>
public sealed class HeadlessDriver(Runtime runtime, float frameTime = 1f / 60f)
{
    public Runtime Runtime { get; } = runtime;
    public float FrameTime { get; } = frameTime;

    /// <summary>Unscaled seconds simulated so far.</summary>
    public double SimulatedSeconds { get; private set; }

    public void Frame()
    {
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
