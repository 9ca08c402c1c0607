using System.Collections;

namespace Ferrovane.Platform.Scene;

/// <summary>Yielded by a waiting routine: resume on the first frame at or after this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a waiting routine: resume after this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running waiting routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double WakeGameTime;
    internal double WakeRealTime;
    internal bool Finished;
    internal long ResumeFrame;
    public bool IsRunning => !Finished;
}
