/*
 * Tests the achievements, leaderboards and event counts that LocalGameServices keeps in a SQLite
 * file. Each test works in its own temporary folder and gets its clients from Open, which
 * configures and initializes them and notes them for disposal. To prove that something reached the
 * disk, a test disposes its client and reads through a second one on the same path. Further tests
 * prepare damaged files, use a closed or unopenable store, and cover sign-in, screen events and
 * the static GameServices.Client.
 */
using Ferrovane.Platform.App;
using Ferrovane.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Ferrovane.Tests.Services;

public sealed class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case its own folder and store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ferrovane-gs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Every client opened on a store is closed through this list before the folder is deleted.
    /// </summary>
    private readonly List<LocalGameServices> _clients = [];

    /// <summary>
    /// "five" needs five steps and "plain" states no number. "time" ranks the lowest score first,
    /// while "count" gives no order and is expected to keep the highest.
    /// </summary>
    private static readonly GameServicesCatalog Catalog = new(
        [new AchievementDefinition("plain", "Plain"), new AchievementDefinition("five", "Five steps", 5)],
        [new LeaderboardDefinition("time", "Stage time", LeaderboardOrder.LowerIsBetter), new LeaderboardDefinition("count", "Deliveries")]);

    public LocalGameServicesTests() => Directory.CreateDirectory(_dir);

    private string StorePath => Path.Combine(_dir, LocalGameServices.FileName);

    /// <summary>
    /// Repeated calls open the same file, so a test that wants to check what was saved must dispose
    /// the earlier client first.
    /// </summary>
    private LocalGameServices Open(string? name = null)
    {
        var c = new LocalGameServices(StorePath, Catalog, name);
        c.Configure();
        c.Initialize();
        _clients.Add(c);
        return c;
    }

    public void Dispose()
    {
        // Some tests have already disposed their client, so Dispose has to bear a second call. It
        // comes before the delete because an open database file can block that.
        foreach (var c in _clients) c.Dispose();
        // The installed client is static and would leak into later tests, so a local client or a
        // null is replaced by the null client.
        if (ReferenceEquals(GameServices.Client, null) || GameServices.Client is LocalGameServices) GameServices.Client = NullGameServices.Instance;
        // A folder that cannot be removed is left behind and does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(new[] { 2, 2 }, 4, false)]
    [InlineData(new[] { 2, 2, 3 }, 5, true)] // past the total stays at the total
    [InlineData(new[] { 5 }, 5, true)]
    [InlineData(new[] { 0, -3 }, 0, false)] // nothing to add
    [InlineData(new[] { int.MaxValue, int.MaxValue }, 5, true)] // no overflow
    public void Incremental_achievement_unlocks_at_its_total(int[] increments, int steps, bool unlocked)
    {
        var c = Open();
        // For 2, 2, 3 the sum would be 7 but the steps stop at 5. Two int.MaxValue increments
        // would wrap to a negative number in plain int addition.
        foreach (int n in increments) c.IncrementAchievement("five", n);
        var a = c.GetAchievement("five");
        Assert.Equal((steps, unlocked), (a.CurrentSteps, a.Unlocked));
        Assert.Equal(unlocked, a.UnlockedAt is not null);
    }

    [Fact]
    public void Progress_unlocks_at_100_percent_and_never_goes_back()
    {
        var c = Open();
        c.ReportAchievementProgress("five", 40);
        // 40 percent of five steps is 2; the later 20 percent would be 1 and must be ignored.
        c.ReportAchievementProgress("five", 20);
        Assert.Equal(2, c.GetAchievement("five").CurrentSteps);
        c.ReportAchievementProgress("plain", 100);
        var plain = c.GetAchievement("plain");
        Assert.True(plain.Unlocked);
        var when = plain.UnlockedAt;
        c.ReportAchievementProgress("plain", 100);
        Assert.Equal(when, c.GetAchievement("plain").UnlockedAt); // the first unlock time stays
        // The 2 steps from the percentage and these 3 reach the total of 5, so both ways of
        // reporting share one counter.
        c.IncrementAchievement("five", 3);
        Assert.True(c.GetAchievement("five").Unlocked);
        Assert.Equal(["plain", "five"], c.GetAchievements().Select(a => a.Id));
    }

    [Theory]
    [InlineData("time", new long[] { 90, 75, 80 }, 75)] // stage times keep the lowest
    [InlineData("count", new long[] { 3, 7, 5 }, 7)] // counts keep the highest
    [InlineData("undeclared", new long[] { 1, 9, 2 }, 9)] // a board nobody declared ranks higher-is-better
    [InlineData("time", new long[] { 0, 12 }, 0)]
    public void Posted_scores_keep_the_best_by_the_boards_order(string board, long[] scores, long best)
    {
        var c = Open();
        // Scores arrive out of order so that keeping the first or the last would fail. In the row
        // 0, 12 the zero must count as a real best time, not as "no score yet".
        foreach (long s in scores) c.ReportScore(s, board);
        Assert.Equal(best, c.GetLeaderboard(board).BestScore);
        // and the same after a reopen
        c.Dispose();
        // A new client has no memory of the session, so the value can only come from the file.
        Assert.Equal(best, Open().GetLeaderboard(board).BestScore);
    }

    [Theory]
    [InlineData(new uint[] { 5, 0, 7 }, 12u)]
    [InlineData(new uint[] { 3_000_000_000, 1 }, 3_000_000_001u)] // above the signed range
    [InlineData(new uint[] { 3_000_000_000, 3_000_000_000 }, uint.MaxValue)] // stays at the top, never wraps
    public void Events_accumulate_as_unsigned_32_bit_counts(uint[] increments, uint total)
    {
        var c = Open();
        // Twice 3,000,000,000 is 6,000,000,000, above the 32-bit maximum of 4,294,967,295, so the
        // count stays at that maximum.
        foreach (uint n in increments) c.IncrementEvent("e", n);
        Assert.Equal(total, c.GetEventCount("e"));
        c.Dispose();
        Assert.Equal(total, Open().GetEventCount("e"));
    }

    [Fact]
    public void Everything_survives_a_reopen()
    {
        var c = Open();
        c.ReportAchievementProgress("plain", 100);
        c.IncrementAchievement("five", 3);
        c.ReportScore(61, "time");
        c.ReportScore(4, "count");
        c.IncrementEvent("coins", 250);
        // Taken before the store closes, to be compared item by item with what the second client
        // reads back.
        var before = (c.GetAchievements(), c.GetLeaderboards());
        c.Dispose();

        var again = Open();
        Assert.Equal(before.Item1, again.GetAchievements());
        Assert.Equal(before.Item2, again.GetLeaderboards());
        Assert.Equal(250u, again.GetEventCount("coins"));
        Assert.Equal("Stage time", again.GetLeaderboards()[0].Name);
    }

    /// <summary>
    /// These names are the case labels in MakeDamaged. A name without a case would write no file,
    /// and the test would fail when reading it.
    /// </summary>
    public static TheoryData<string> DamagedFiles => ["garbage", "truncated", "foreign schema", "wrong value type"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_store_that_cannot_be_read_is_set_aside_and_a_fresh_one_works(string damage)
    {
        MakeDamaged(damage);
        // Read before Open, because opening moves the damaged file away from this path.
        byte[] original = File.ReadAllBytes(StorePath);

        var c = Open();
        c.IncrementEvent("e", 3);
        c.ReportScore(42, "time");

        // SQLite's -wal and -shm side files may be set aside too; without them, exactly one main
        // file must remain.
        string aside = Assert.Single(Directory.GetFiles(_dir, LocalGameServices.FileName + ".damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(aside)); // kept as it was, for whoever wants to look
        Assert.Contains(Log.Recent, l => l.Contains("moved aside", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));

        c.Dispose();
        // Reading the values through another client proves that the fresh store was written to
        // disk and is not taken for damaged itself.
        var again = Open();
        Assert.Equal(3u, again.GetEventCount("e"));
        Assert.Equal(42, again.GetLeaderboard("time").BestScore);
    }

    private void MakeDamaged(string damage)
    {
        switch (damage)
        {
            case "garbage":
                // A fixed pattern, the same on every run, that does not begin with SQLite's file
                // header.
                File.WriteAllBytes(StorePath, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251))]);
                break;
            case "truncated":
            {
                var c = new LocalGameServices(StorePath, Catalog);
                // Many long identifiers make the database grow over several pages, so that cutting
                // it in half really loses data.
                for (int i = 0; i < 400; i++) c.IncrementEvent($"event_{i:000}_with_a_long_name_to_fill_pages", (uint)i);
                // Closed before the bytes are read, so that the file is complete and no longer in
                // use.
                c.Dispose();
                byte[] all = File.ReadAllBytes(StorePath);
                Assert.True(all.Length > 8192);
                // The first half keeps a valid header, so the file still looks like a database
                // until the missing part matters.
                File.WriteAllBytes(StorePath, all[..(all.Length / 2)]);
                break;
            }
            case "foreign schema":
                // A sound SQLite database, but with none of the tables the store uses.
                Sql("CREATE TABLE prefs (key TEXT, value INTEGER); INSERT INTO prefs VALUES ('a', 1);");
                break;
            case "wrong value type":
                // The tables and the version number are in place here; the fault is a single
                // value, a posting time that is not a time, so it shows only when the rows are
                // read.
                Sql("CREATE TABLE achievements (id TEXT PRIMARY KEY NOT NULL, steps INTEGER NOT NULL, unlocked INTEGER NOT NULL, unlocked_at TEXT);" +
                    "CREATE TABLE scores (board TEXT PRIMARY KEY NOT NULL, best INTEGER NOT NULL, posted_at TEXT NOT NULL);" +
                    "CREATE TABLE events (id TEXT PRIMARY KEY NOT NULL, count INTEGER NOT NULL);" +
                    "INSERT INTO scores VALUES ('time', 10, 'not a time'); PRAGMA user_version = 1;");
                break;
        }
    }

    private void Sql(string sql)
    {
        // Without pooling, closing the connection releases the file, which the test then reads and
        // the store moves.
        using (var db = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    [Fact]
    public void Calls_on_a_closed_or_unopenable_store_log_and_do_not_throw()
    {
        var closed = Open();
        closed.Dispose();
        // Includes Configure and Initialize on a client that is already disposed; neither may
        // throw.
        Exercise(closed);
        Assert.Contains(Log.Recent, l => l.Contains("was closed", StringComparison.Ordinal));

        // The data folder is a file: the store can never open. The session still counts.
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // Open only uses the normal store path, so this client is built and registered by hand.
        // Exercise does the configuring.
        var broken = new LocalGameServices(Path.Combine(blocker, LocalGameServices.FileName), Catalog);
        _clients.Add(broken);
        Exercise(broken);
        Assert.False(broken.IsStoreOpen);
        Assert.Contains(Log.Recent, l => l.Contains("kept in memory", StringComparison.Ordinal));
        // Exercise adds 4 to "e" once; its increment with a null identifier must not end up in
        // this count.
        Assert.Equal(4u, broken.GetEventCount("e"));
        Assert.True(broken.GetAchievement("plain").Unlocked);
    }

    /// <summary>
    /// Calls the client without asserting anything: it passes by not throwing, and the caller
    /// checks the log and the state afterwards.
    /// </summary>
    private static void Exercise(LocalGameServices c)
    {
        c.Configure();
        c.Initialize();
        c.ReportAchievementProgress("plain", 100);
        c.IncrementAchievement("five", 1);
        c.ReportScore(1, "time");
        c.IncrementEvent("e", 4);
        c.ShowAchievementsUI();
        c.ShowLeaderboardsUI();
        _ = c.GetAchievements();
        _ = c.GetLeaderboards();
        // A missing identifier is a content fault, not a reason to stop the game.
        c.IncrementEvent(null!, 1);
        c.ReportScore(1, null!);
        c.IncrementAchievement(null!, 1);
        _ = (c.GetAchievement(null!), c.GetLeaderboard(null!), c.GetEventCount(null!));
    }

    [Theory]
    [InlineData("Test Driver", "Test Driver")]
    [InlineData("", null)] // empty: the OS user name
    public void Sign_in_is_the_local_profile(string setting, string? expected)
    {
        var c = Open(setting);
        Assert.False(c.IsSignedIn);
        // Null until the callback runs. It is checked straight after Authenticate, so the callback
        // has to run within that call.
        bool? result = null;
        c.Authenticate(ok => result = ok);
        Assert.True(result);
        Assert.True(c.IsSignedIn);
        // Without a name in the settings the OS user name is used, and "Player" if that is blank
        // as well.
        Assert.Equal(expected ?? (string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName), c.PlayerDisplayName);

        c.Authenticate(_ => throw new InvalidOperationException("faulty callback")); // logged, not thrown
    }

    [Fact]
    public void Screens_are_asked_for_by_events_and_activation_installs_the_client()
    {
        var c = Open();
        int achievements = 0, boards = 0;
        c.ShowAchievementsUI(); // nobody listening yet: nothing happens
        c.AchievementsScreenRequested += () => achievements++;
        c.LeaderboardsScreenRequested += () => boards++;
        // The counting handler comes first and still counts; the exception from this one must not
        // reach the caller of ShowLeaderboardsUI.
        c.LeaderboardsScreenRequested += () => throw new InvalidOperationException("faulty screen");
        c.ShowAchievementsUI();
        c.ShowLeaderboardsUI();
        // One, not two, for achievements: the request made before anyone listened is dropped and
        // not delivered later.
        Assert.Equal((1, 1), (achievements, boards));

        c.Activate();
        Assert.Same(c, GameServices.Client);
        // Disposing the installed client must also uninstall it, so callers of GameServices.Client
        // get the null client and not a closed one.
        c.Dispose();
        Assert.Same(NullGameServices.Instance, GameServices.Client);
    }
}
