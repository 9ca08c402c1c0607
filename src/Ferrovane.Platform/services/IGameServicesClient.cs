namespace Ferrovane.Platform.Services;

/// <summary>
/// A game-services client: sign-in of the local player, achievements, leaderboards, events and the
/// client's own screens. Every call is fire-and-forget for the game: nothing is returned, no
/// exception escapes, and a failure is only logged.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Builds the client's configuration with its default settings.</summary>
    void Configure();

    /// <summary>Gets the client ready for use (opens its store).</summary>
    void Initialize();

    /// <summary>Makes this client the one the game reaches through <see cref="GameServices.Client"/>.</summary>
    void Activate();

    /// <summary>Signs the local player in; <paramref name="onComplete"/> is called on the calling thread with the outcome.</summary>
    void Authenticate(Action<bool> onComplete);

    bool IsSignedIn { get; }

    /// <summary>The signed-in player's display name; empty while nobody is signed in.</summary>
    string PlayerDisplayName { get; }

    /// <summary>Reports progress in percent (100 unlocks) for an achievement.</summary>
    void ReportAchievementProgress(string achievementId, double percent);

    /// <summary>Advances an incremental achievement by <paramref name="steps"/>.</summary>
    void IncrementAchievement(string achievementId, int steps);

    void ReportScore(long score, string leaderboardId);

    void IncrementEvent(string eventId, uint steps);

    void ShowAchievementsUI();

    void ShowLeaderboardsUI();
}

/// <summary>The client the game reaches; a do-nothing one until the app installs a real one.</summary>
public static class GameServices
{
    private static IGameServicesClient _client = NullGameServices.Instance;

    public static IGameServicesClient Client
    {
        get => _client;
        set => _client = value ?? NullGameServices.Instance;
    }
}

/// <summary>A client that does nothing and never signs in.</summary>
public sealed class NullGameServices : IGameServicesClient
{
    public static NullGameServices Instance { get; } = new();

    private NullGameServices() { }

    public bool IsSignedIn => false;
    public string PlayerDisplayName => "";

    public void Configure() { }
    public void Initialize() { }
    public void Activate() => GameServices.Client = this;
    public void Authenticate(Action<bool> onComplete) => GameServicesCallbacks.Invoke(onComplete, false);
    public void ReportAchievementProgress(string achievementId, double percent) { }
    public void IncrementAchievement(string achievementId, int steps) { }
    public void ReportScore(long score, string leaderboardId) { }
    public void IncrementEvent(string eventId, uint steps) { }
    public void ShowAchievementsUI() { }
    public void ShowLeaderboardsUI() { }
}
