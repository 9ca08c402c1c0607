using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.App;

/// <summary>Application-wide services the game calls: quitting and build facts.</summary>
public static class Application
{
    /// <summary>Asks the running game to close at the end of this frame (the quit step then runs).</summary>
    public static void Quit() => Runtime.Current?.Quit();

    /// <summary>Screen sleep time-out; meaningless on the desktop, kept so the game can ask for "never".</summary>
    public static int SleepTimeout { get; set; }

    public static bool IsHeadless { get; set; }

    /// <summary>
    /// Nobody watches this run (a headless stage run): what only the screen shows (the ghost, smoke
    /// and dust, the HUD's figures) need not be kept up. Nothing the game decides may depend on it.
    /// </summary>
    public static bool Unseen { get; set; }
}
