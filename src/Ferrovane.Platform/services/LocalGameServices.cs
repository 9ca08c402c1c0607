using System.Globalization;
using Ferrovane.Platform.App;
using Microsoft.Data.Sqlite;

namespace Ferrovane.Platform.Services;

/// <summary>
/// The game-services client of the desktop game: the local profile is the signed-in player, and
/// achievements, best scores and event counts are kept in one SQLite file ("services.db" in the
/// data folder). Every write is committed (WAL, synchronous FULL) before the call returns. A file
/// that is not a readable store is moved aside and a fresh one started. No call throws: failures
/// are logged and the session keeps its progress in memory, writing it out at the next chance.
/// </summary>
public sealed class LocalGameServices : IGameServicesClient, IDisposable
{
    public const string FileName = "services.db";
    private const int SchemaVersion = 1;

    // SQLite result codes that mean "this file is not (or no longer) a store we can read".
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private readonly GameServicesCatalog _catalog;
    private readonly Dictionary<string, AchievementDefinition> _achievementDefs = [];
    private readonly Dictionary<string, LeaderboardDefinition> _boardDefs = [];
    private readonly string? _displayNameOverride;

    // The session's view of the store; every change lands here first, then on disk.
    private readonly Dictionary<string, AchievementRow> _achievements = [];
    private readonly Dictionary<string, ScoreRow> _scores = [];
    private readonly Dictionary<string, uint> _events = [];

    private SqliteConnection? _db;
    private bool _openTried;
    private bool _needsFullWrite;
    private bool _disposed;

    private readonly record struct AchievementRow(int Steps, bool Unlocked, DateTimeOffset? UnlockedAt);
    private readonly record struct ScoreRow(long Best, DateTimeOffset PostedAt);

    /// <param name="storePath">The store file, normally <see cref="FileName"/> in the data folder.</param>
    /// <param name="catalog">The achievements and leaderboards the game declares (names, totals, order).</param>
    /// <param name="displayName">Overrides the player's display name; empty or null uses the OS user name.</param>
    public LocalGameServices(string storePath, GameServicesCatalog? catalog = null, string? displayName = null)
    {
        StorePath = storePath;
        _catalog = catalog ?? GameServicesCatalog.Empty;
        foreach (var a in _catalog.Achievements) _achievementDefs.TryAdd(a.Id, a);
        foreach (var b in _catalog.Leaderboards) _boardDefs.TryAdd(b.Id, b);
        _displayNameOverride = string.IsNullOrWhiteSpace(displayName) ? null : displayName;
    }

    public string StorePath { get; }

    /// <summary>True while the store file is open; false before the first call, after a failure to open it, and after disposal.</summary>
    public bool IsStoreOpen => _db is not null;

    /// <summary>The name an unreadable store was moved to this session (the latest), so the player can be told; null when none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True once the store could not be opened or refused a write this session: achievements and scores are kept in memory only.</summary>
    public bool WritesRefused { get; private set; }

    /// <summary>Opens the store now rather than at the first call, so that a damaged one is known before the menu is shown.</summary>
    public void Open() => Guard("open", () => { });

    public bool IsConfigured { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsSignedIn { get; private set; }
    public string PlayerDisplayName { get; private set; } = "";

    /// <summary>Raised when the game asks for the achievements screen; the in-game screen draws it.</summary>
    public event Action? AchievementsScreenRequested;

    /// <summary>Raised when the game asks for the leaderboards screen.</summary>
    public event Action? LeaderboardsScreenRequested;

    public void Configure() => IsConfigured = true;

    public void Initialize() => Guard("initialise", () => IsInitialized = true);

    public void Activate() => GameServices.Client = this;

    public void Authenticate(Action<bool> onComplete)
    {
        string name = _displayNameOverride ?? SafeUserName();
        PlayerDisplayName = name;
        IsSignedIn = true;
        Log.Info($"game services: signed in as the local player \"{name}\"");
        GameServicesCallbacks.Invoke(onComplete, true);
    }

    private static string SafeUserName()
    {
        try
        {
            string n = Environment.UserName;
            return string.IsNullOrWhiteSpace(n) ? "Player" : n;
        }
        catch (InvalidOperationException) { return "Player"; }
        catch (PlatformNotSupportedException) { return "Player"; }
    }

    public void ReportAchievementProgress(string achievementId, double percent) => Guard("achievement progress", () =>
    {
        if (string.IsNullOrEmpty(achievementId) || double.IsNaN(percent) || percent <= 0) return;
        int total = TotalSteps(achievementId);
        var row = _achievements.GetValueOrDefault(achievementId);
        int target = percent >= 100 ? total : (int)Math.Floor(percent / 100.0 * total);
        SetAchievement(achievementId, row, Math.Max(row.Steps, target), total);
    });

    public void IncrementAchievement(string achievementId, int steps) => Guard("achievement increment", () =>
    {
        if (string.IsNullOrEmpty(achievementId) || steps <= 0) return;
        int total = TotalSteps(achievementId);
        var row = _achievements.GetValueOrDefault(achievementId);
        SetAchievement(achievementId, row, (int)Math.Min(total, (long)row.Steps + steps), total);
    });

    private void SetAchievement(string id, AchievementRow row, int steps, int total)
    {
        bool unlocked = row.Unlocked || steps >= total;
        if (steps == row.Steps && unlocked == row.Unlocked && _achievements.ContainsKey(id)) return;
        var next = new AchievementRow(steps, unlocked, row.UnlockedAt ?? (unlocked ? DateTimeOffset.UtcNow : null));
        _achievements[id] = next;
        if (unlocked && !row.Unlocked) Log.Info($"game services: achievement {id} unlocked");
        Write(() => WriteAchievement(id, next));
    }

    public void ReportScore(long score, string leaderboardId) => Guard("score", () =>
    {
        if (string.IsNullOrEmpty(leaderboardId)) return;
        var order = _boardDefs.TryGetValue(leaderboardId, out var def) ? def.Order : LeaderboardOrder.HigherIsBetter;
        if (_scores.TryGetValue(leaderboardId, out var old))
        {
            bool better = order == LeaderboardOrder.LowerIsBetter ? score < old.Best : score > old.Best;
            if (!better) return;
        }
        var next = new ScoreRow(score, DateTimeOffset.UtcNow);
        _scores[leaderboardId] = next;
        Write(() => WriteScore(leaderboardId, next));
    });

    public void IncrementEvent(string eventId, uint steps) => Guard("event", () =>
    {
        if (string.IsNullOrEmpty(eventId)) return;
        // Counts are unsigned 32-bit; a count that would pass the top stays at the top.
        uint next = (uint)Math.Min(uint.MaxValue, (ulong)_events.GetValueOrDefault(eventId) + steps);
        _events[eventId] = next;
        Write(() => WriteEvent(eventId, next));
    });

    public void ShowAchievementsUI() => Raise(AchievementsScreenRequested, "achievements");

    public void ShowLeaderboardsUI() => Raise(LeaderboardsScreenRequested, "leaderboards");

    private static void Raise(Action? handler, string what)
    {
        if (handler is null)
        {
            Log.Info($"game services: {what} screen asked for, but no screen is attached");
            return;
        }
        try { handler(); }
#pragma warning disable CA1031 // a faulty screen must not break the caller's frame
        catch (Exception e) { Log.Error($"game services: opening the {what} screen failed: {e}"); }
#pragma warning restore CA1031
    }

    // ---- read access for the screens ----

    /// <summary>Every declared achievement in catalogue order, then any stored one the catalogue does not name.</summary>
    public IReadOnlyList<AchievementView> GetAchievements()
    {
        Guard("read achievements", () => { });
        var list = new List<AchievementView>();
        foreach (var d in _catalog.Achievements) list.Add(ViewOf(d.Id));
        foreach (var id in _achievements.Keys.Where(k => !_achievementDefs.ContainsKey(k)).Order(StringComparer.Ordinal)) list.Add(ViewOf(id));
        return list;
    }

    public AchievementView GetAchievement(string achievementId)
    {
        Guard("read achievements", () => { });
        return ViewOf(achievementId ?? "");
    }

    /// <summary>Every declared leaderboard in catalogue order with its best score, then any stored one the catalogue does not name.</summary>
    public IReadOnlyList<LeaderboardView> GetLeaderboards()
    {
        Guard("read leaderboards", () => { });
        var list = new List<LeaderboardView>();
        foreach (var d in _catalog.Leaderboards) list.Add(BoardOf(d.Id));
        foreach (var id in _scores.Keys.Where(k => !_boardDefs.ContainsKey(k)).Order(StringComparer.Ordinal)) list.Add(BoardOf(id));
        return list;
    }

    public LeaderboardView GetLeaderboard(string leaderboardId)
    {
        Guard("read leaderboards", () => { });
        return BoardOf(leaderboardId ?? "");
    }

    public uint GetEventCount(string eventId)
    {
        Guard("read events", () => { });
        return _events.GetValueOrDefault(eventId ?? "");
    }

    private AchievementView ViewOf(string id)
    {
        var row = _achievements.GetValueOrDefault(id);
        string name = _achievementDefs.TryGetValue(id, out var d) ? d.Name : id;
        return new AchievementView(id, name, row.Steps, TotalSteps(id), row.Unlocked, row.UnlockedAt);
    }

    private LeaderboardView BoardOf(string id)
    {
        _boardDefs.TryGetValue(id, out var d);
        bool has = _scores.TryGetValue(id, out var row);
        return new LeaderboardView(id, d?.Name ?? id, d?.Order ?? LeaderboardOrder.HigherIsBetter, has ? row.Best : null, has ? row.PostedAt : null);
    }

    private int TotalSteps(string id) => _achievementDefs.TryGetValue(id, out var d) && d.TotalSteps > 1 ? d.TotalSteps : 1;

    // ---- guarding ----

    private void Guard(string what, Action action)
    {
        if (_disposed)
        {
            Log.WarnOnce("game-services-closed", $"game services: {what} after the store {StorePath} was closed; ignored");
            return;
        }
        try
        {
            EnsureOpen();
            action();
        }
#pragma warning disable CA1031 // fire-and-forget: the game never sees a services failure
        catch (Exception e) { Log.Error($"game services: {what} failed: {e.Message}"); }
#pragma warning restore CA1031
    }

    private void Write(Action write)
    {
        if (_db is null)
        {
            _needsFullWrite = true;
            return;
        }
        try
        {
            if (_needsFullWrite) WriteEverything();
            else write();
            _needsFullWrite = false;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            Log.Warn($"game services: store {StorePath} became unreadable ({e.Message})");
            Recover();
        }
        catch (SqliteException e)
        {
            _needsFullWrite = true;
            // Busy or locked passes (the next write tries again); anything else the disk refuses is told on screen.
            if (e.SqliteErrorCode is not (SqliteBusy or SqliteLocked)) WritesRefused = true;
            Log.Error($"game services: saving to {StorePath} failed ({e.Message}); kept in memory, saved at the next write");
        }
    }

    // ---- the store ----

    private void EnsureOpen()
    {
        if (_db is not null || _openTried) return;
        _openTried = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(StorePath))!);
            OpenExisting();
        }
        catch (Exception e) when (IsDamage(e))
        {
            CloseDb();
            string aside = SetAside();
            SetAsidePath = aside;
            Log.Warn($"game services: {StorePath} is not a readable store ({e.Message}); moved aside to {aside}; starting a fresh store");
            OpenFresh();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseDb();
            WritesRefused = true;
            Log.Error($"game services: cannot open {StorePath} ({e.Message}); this session's progress is kept in memory only");
        }
    }

    /// <summary>The store broke while open: set it aside, start a fresh one and write the session's state into it.</summary>
    private void Recover()
    {
        CloseDb();
        try
        {
            string aside = SetAside();
            SetAsidePath = aside;
            Log.Warn($"game services: moved {StorePath} aside to {aside}; starting a fresh store with this session's progress");
            OpenFresh();
            if (_db is not null) WriteEverything();
            _needsFullWrite = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseDb();
            _needsFullWrite = true;
            Log.Error($"game services: cannot start a fresh store at {StorePath} ({e.Message}); progress kept in memory only");
        }
    }

    private void OpenFresh()
    {
        try { OpenExisting(); }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            CloseDb();
            Log.Error($"game services: cannot start a fresh store at {StorePath} ({e.Message}); this session's progress is kept in memory only");
        }
    }

    private void OpenExisting()
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false, DefaultTimeout = 5 }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA busy_timeout = 5000");
        string? check = Scalar("PRAGMA quick_check") as string;
        if (check != "ok") throw new InvalidDataException($"integrity check says \"{check}\"");
        long version = (long)(Scalar("PRAGMA user_version") ?? 0L);
        long tables = (long)(Scalar("SELECT count(*) FROM sqlite_master") ?? 0L);
        if (version == 0 && tables == 0) CreateSchema();
        else if (version != SchemaVersion) throw new InvalidDataException($"schema version {version}, expected {SchemaVersion}");
        LoadAll();
        // SQLite opens a file the user may not write read-only without a word; every write would fail.
        if (SQLitePCL.raw.sqlite3_db_readonly(_db.Handle, "main") == 1)
        {
            WritesRefused = true;
            Log.Warn($"game services: {StorePath} cannot be written (the file is read-only); achievements and scores are kept in memory only");
            return;
        }
        // Only a file known to be ours is switched to WAL: a file set aside stays byte for byte as found.
        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
    }

    private void CreateSchema()
    {
        using var tx = _db!.BeginTransaction();
        Exec("CREATE TABLE achievements (id TEXT PRIMARY KEY NOT NULL, steps INTEGER NOT NULL, unlocked INTEGER NOT NULL, unlocked_at TEXT)", tx);
        Exec("CREATE TABLE scores (board TEXT PRIMARY KEY NOT NULL, best INTEGER NOT NULL, posted_at TEXT NOT NULL)", tx);
        Exec("CREATE TABLE events (id TEXT PRIMARY KEY NOT NULL, count INTEGER NOT NULL)", tx);
        Exec($"PRAGMA user_version = {SchemaVersion}", tx);
        tx.Commit();
    }

    /// <summary>Reads the whole store; what the session already holds (earned before a recovery) is kept when it is further along.</summary>
    private void LoadAll()
    {
        var achievements = new Dictionary<string, AchievementRow>();
        var scores = new Dictionary<string, ScoreRow>();
        var events = new Dictionary<string, uint>();
        try
        {
            using (var cmd = Command("SELECT id, steps, unlocked, unlocked_at FROM achievements"))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    achievements[r.GetString(0)] = new AchievementRow(
                        checked((int)r.GetInt64(1)), r.GetInt64(2) != 0, r.IsDBNull(3) ? null : ParseTime(r.GetString(3)));
            using (var cmd = Command("SELECT board, best, posted_at FROM scores"))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    scores[r.GetString(0)] = new ScoreRow(r.GetInt64(1), ParseTime(r.GetString(2)));
            using (var cmd = Command("SELECT id, count FROM events"))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    events[r.GetString(0)] = checked((uint)r.GetInt64(1));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            // "no such table / column": somebody else's file.
            throw new InvalidDataException(e.Message, e);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new InvalidDataException($"a stored value has the wrong type ({e.Message})", e);
        }

        foreach (var (id, row) in achievements)
            if (!_achievements.TryGetValue(id, out var mine) || row.Steps >= mine.Steps && (row.Unlocked || !mine.Unlocked))
                _achievements[id] = row;
            else _needsFullWrite = true;
        foreach (var (id, row) in scores)
        {
            var order = _boardDefs.TryGetValue(id, out var d) ? d.Order : LeaderboardOrder.HigherIsBetter;
            if (!_scores.TryGetValue(id, out var mine) || (order == LeaderboardOrder.LowerIsBetter ? row.Best <= mine.Best : row.Best >= mine.Best))
                _scores[id] = row;
            else _needsFullWrite = true;
        }
        foreach (var (id, n) in events)
            if (!_events.TryGetValue(id, out var mine) || n >= mine) _events[id] = n;
            else _needsFullWrite = true;
        if (_achievements.Count > achievements.Count || _scores.Count > scores.Count || _events.Count > events.Count) _needsFullWrite = true;
    }

    private static DateTimeOffset ParseTime(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    private static string FormatTime(DateTimeOffset t) => t.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    private void WriteAchievement(string id, AchievementRow row, SqliteTransaction? tx = null)
    {
        using var cmd = Command(
            "INSERT INTO achievements (id, steps, unlocked, unlocked_at) VALUES ($id, $steps, $unlocked, $at) " +
            "ON CONFLICT (id) DO UPDATE SET steps = excluded.steps, unlocked = excluded.unlocked, unlocked_at = excluded.unlocked_at", tx);
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$steps", row.Steps);
        cmd.Parameters.AddWithValue("$unlocked", row.Unlocked ? 1 : 0);
        cmd.Parameters.AddWithValue("$at", row.UnlockedAt is { } t ? FormatTime(t) : DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    private void WriteScore(string board, ScoreRow row, SqliteTransaction? tx = null)
    {
        using var cmd = Command(
            "INSERT INTO scores (board, best, posted_at) VALUES ($board, $best, $at) " +
            "ON CONFLICT (board) DO UPDATE SET best = excluded.best, posted_at = excluded.posted_at", tx);
        cmd.Parameters.AddWithValue("$board", board);
        cmd.Parameters.AddWithValue("$best", row.Best);
        cmd.Parameters.AddWithValue("$at", FormatTime(row.PostedAt));
        cmd.ExecuteNonQuery();
    }

    private void WriteEvent(string id, uint count, SqliteTransaction? tx = null)
    {
        using var cmd = Command(
            "INSERT INTO events (id, count) VALUES ($id, $count) ON CONFLICT (id) DO UPDATE SET count = excluded.count", tx);
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$count", (long)count);
        cmd.ExecuteNonQuery();
    }

    private void WriteEverything()
    {
        using var tx = _db!.BeginTransaction();
        foreach (var (id, row) in _achievements) WriteAchievement(id, row, tx);
        foreach (var (id, row) in _scores) WriteScore(id, row, tx);
        foreach (var (id, n) in _events) WriteEvent(id, n, tx);
        tx.Commit();
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private void Exec(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = Command(sql, tx);
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = Command(sql);
        return cmd.ExecuteScalar();
    }

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException s && (s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase);

    /// <summary>Moves the store (and its WAL side files) to a name with a timestamp; returns the new name.</summary>
    private string SetAside()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{StorePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{StorePath}.damaged-{stamp}-{n}";
        if (File.Exists(StorePath)) File.Move(StorePath, aside);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(StorePath + side)) File.Move(StorePath + side, aside + side);
        return aside;
    }

    private void CloseDb()
    {
        try { _db?.Dispose(); }
        catch (SqliteException e) { Log.Warn($"game services: closing {StorePath}: {e.Message}"); }
        _db = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CloseDb();
        if (ReferenceEquals(GameServices.Client, this)) GameServices.Client = null!;
    }
}
