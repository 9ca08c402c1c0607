using System.Runtime;

namespace Ferrovane.Desktop;

/// <summary>
/// The runtime's own start-up profile: each launch notes which methods had to be compiled while it
/// started (the ahead-of-time images cannot hold the framework's collections over the game's own
/// types), and the next launch compiles those on a spare core while the window opens and the course
/// builds, instead of on the main thread when first called.
/// </summary>
internal static class StartupProfile
{
    public static void Start(string folder, string name)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without it the game only starts a little slower.
            Ferrovane.Platform.App.Log.Detail($"start-up profile not used: {e.Message}");
        }
    }
}
