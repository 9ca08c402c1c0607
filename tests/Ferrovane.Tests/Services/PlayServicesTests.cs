/*
 * Checks the static PlayServices wrapper through which achievements, scores and events are
 * reported. The tests put a client into GameServices.Client, call the wrapper and compare what
 * arrived there. RecordingClient keeps each call as a line of text, so order and arguments are
 * compared together; it can also throw or refuse the sign-in. The two start-up tests run a small
 * scene with the component in it. Client and _verificarPremio are static, so Dispose puts both
 * back after each test.
 */
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Services;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Services;

public sealed class PlayServicesTests : IDisposable
{
    /// <summary>Writes down what the wrapper passes on.</summary>
    private sealed class RecordingClient(bool signInSucceeds = true, bool signedIn = false) : IGameServicesClient
    {
        public List<string> Calls { get; } = [];
        public bool IsSignedIn { get; private set; } = signedIn;
        public string PlayerDisplayName => IsSignedIn ? "someone" : "";
        public bool Throws { get; set; }

        private void Note(string call)
        {
            // Noted before the throw, so a failing call still leaves its line in Calls.
            Calls.Add(call);
            if (Throws) throw new InvalidOperationException("client fault");
        }

        public void Configure() => Note("configure");
        public void Initialize() => Note("initialise");
        public void Activate() => Note("activate");
        public void Authenticate(Action<bool> onComplete)
        {
            Note("authenticate");
            // Set before the callback, so code run by the callback already sees the new sign-in
            // state.
            IsSignedIn = signInSucceeds;
            onComplete(signInSucceeds);
        }
        public void ReportAchievementProgress(string achievementId, double percent) => Note($"progress {achievementId} {percent}");
        public void IncrementAchievement(string achievementId, int steps) => Note($"increment {achievementId} {steps}");
        public void ReportScore(long score, string leaderboardId) => Note($"score {leaderboardId} {score}");
        public void IncrementEvent(string eventId, uint steps) => Note($"event {eventId} {steps}");
        public void ShowAchievementsUI() => Note("achievements screen");
        public void ShowLeaderboardsUI() => Note("leaderboards screen");
    }

    public void Dispose()
    {
        GameServices.Client = NullGameServices.Instance;
        PlayServices._verificarPremio = null;
    }

    private static void ReportEverything()
    {
        PlayServices.UnlockAchievment("a");
        PlayServices.IncrementAchievment("b", 1);
        PlayServices.PostScore(1234567890123, "board");
        // A count of zero must be passed on as "event loss 0", not dropped.
        PlayServices.PostEvents(0, "loss");
        PlayServices.PostEvents(7, "coins");
        PlayServices.ShowAchievments();
        PlayServices.ShowLeaderboard();
    }

    /// <summary>
    /// An unlock arrives as progress of 100 percent. The score is larger than an int can hold, so a
    /// narrowing on the way would change the expected text.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "progress a 100", "increment b 1", "score board 1234567890123", "achievements screen", "leaderboards screen" })]
    [InlineData(true, new[] { "progress a 100", "increment b 1", "score board 1234567890123", "event loss 0", "event coins 7", "achievements screen", "leaderboards screen" })]
    public void Reports_pass_on_at_once_and_events_only_for_a_signed_in_player(bool signedIn, string[] expected)
    {
        var client = new RecordingClient(signedIn: signedIn);
        GameServices.Client = client;
        ReportEverything();
        Assert.Equal(expected, client.Calls);
    }

    [Fact]
    public void A_faulty_client_never_reaches_the_caller()
    {
        // Signed in, so that the event calls reach the throwing client too. The test has no
        // assertion: an exception escaping from ReportEverything fails it.
        GameServices.Client = new RecordingClient(signedIn: true) { Throws = true };
        ReportEverything();
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Start_up_signs_in_and_a_success_starts_one_gifted_accounts_check(bool success, int checks)
    {
        var client = new RecordingClient(signInSucceeds: success);
        GameServices.Client = client;
        int started = 0;
        PlayServices._verificarPremio = () => started++;

        using var world = new TestWorld(("menu", _ => new GameObject("services").AddComponent<PlayServices>()));
        world.Frames(3);

        // The whole list is compared, so a repeated call over the three frames fails as well as a
        // wrong order.
        Assert.Equal(["configure", "initialise", "activate", "authenticate"], client.Calls);
        Assert.Equal(checks, started);
    }

    [Fact]
    public void Start_up_with_the_local_client_makes_it_active_and_signed_in()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ferrovane-ps-" + Guid.NewGuid().ToString("N"));
        // The block disposes the client before its folder is deleted below. The world inside is
        // declared later and so is disposed first, while its client still exists.
        using (var local = new LocalGameServices(Path.Combine(dir, LocalGameServices.FileName), displayName: "Ana"))
        {
            GameServices.Client = local;
            using var world = new TestWorld(("menu", _ => new GameObject("services").AddComponent<PlayServices>()));
            world.Frame();
            Assert.True(local.IsSignedIn);
            Assert.Same(local, GameServices.Client);
            PlayServices.PostEvents(5, "event_moedas_coletadas");
            Assert.Equal(5u, local.GetEventCount("event_moedas_coletadas"));
        }
        Directory.Delete(dir, true);
    }
}
