using Ferrovane.Platform.App;

namespace Ferrovane.Platform.Services;

internal static class GameServicesCallbacks
{
    /// <summary>Runs a completion callback so that nothing it throws reaches the caller of the client.</summary>
    public static void Invoke(Action<bool>? callback, bool success)
    {
        if (callback is null) return;
        try { callback(success); }
#pragma warning disable CA1031 // the client's calls are fire-and-forget: a faulty callback is logged, never rethrown
        catch (Exception e) { Log.Error($"game services: sign-in callback failed: {e}"); }
#pragma warning restore CA1031
    }
}
