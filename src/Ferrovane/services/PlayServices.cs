using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;

namespace Ferrovane.Services;

/// <summary>
/// The game's thin wrapper around the game-services client: signs the player in when it starts and
/// passes every report on at once. It keeps no state and awaits nothing.
/// </summary>
public sealed class PlayServices : Component
{
    /// <summary>
    /// Run after each successful sign-in: starts the gifted-accounts check on its singleton.
    /// The garage sets it; nothing runs while it is unset.
    /// </summary>
    public static Action? _verificarPremio;

    public override void Start()
    {
        var client = GameServices.Client;
        Pass("start-up", () =>
        {
            client.Configure();
            client.Initialize();
            client.Activate();
            client.Authenticate(AoAutenticar);
        });
    }

    private static void AoAutenticar(bool sucesso)
    {
        if (!sucesso) return;
        Pass("gifted-accounts check", () => _verificarPremio?.Invoke());
    }

    public static void UnlockAchievment(string id) =>
        Pass("unlock", () => GameServices.Client.ReportAchievementProgress(id, 100.0));

    public static void IncrementAchievment(string id, int steps) =>
        Pass("increment", () => GameServices.Client.IncrementAchievement(id, steps));

    public static void PostScore(long score, string leaderboard) =>
        Pass("score", () => GameServices.Client.ReportScore(score, leaderboard));

    /// <summary>Events are only counted for a signed-in player; otherwise nothing is sent.</summary>
    public static void PostEvents(uint score, string events) => Pass("event", () =>
    {
        var client = GameServices.Client;
        if (client.IsSignedIn) client.IncrementEvent(events, score);
    });

    public static void ShowAchievments() => Pass("achievements screen", () => GameServices.Client.ShowAchievementsUI());

    public static void ShowLeaderboard() => Pass("leaderboards screen", () => GameServices.Client.ShowLeaderboardsUI());

    // A client from elsewhere may not keep the no-throw promise; the game must not notice.
    private static void Pass(string what, Action call)
    {
        try { call(); }
#pragma warning disable CA1031 // fire-and-forget by design
        catch (Exception e) { Log.Error($"game services: {what} failed: {e.Message}"); }
#pragma warning restore CA1031
    }
}
