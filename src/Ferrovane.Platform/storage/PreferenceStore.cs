using System.Globalization;
using Ferrovane.Platform.App;
using Microsoft.Data.Sqlite;

namespace Ferrovane.Platform.Storage;

/// <summary>
/// The saved-progress store: 32-bit integers and floats under case-sensitive string keys, in one
/// SQLite file. Every write is committed (WAL, synchronous FULL) before the call returns, so a
/// confirmed value survives a crash. An absent key reads 0. A file that is not a readable store
/// (garbage, a row it cannot read, a folder, another program's database) is moved aside untouched
/// and a fresh store is started. A store another program holds locked is not damaged: the open
/// waits and retries, and if the lock stays, the session runs with its progress read-only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const int SchemaVersion = 1;
    private const int KindInt = 0;
    private const int KindFloat = 1;

    // SQLite result codes for "another connection holds the file": wait, never set it aside.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private readonly Dictionary<string, (int kind, long i, double f)> _cache = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private bool _writeFailedLogged;

    private PreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Path of the damaged file set aside when this store was opened, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>
    /// True when the file stayed locked by another program through every retry: values read at the
    /// start are used, changes live for this session only and nothing is written to the file.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>
    /// True when the file cannot be written at all (write-protected, or a write the disk refused):
    /// this session's progress lives in memory only, and the menu says so.
    /// </summary>
    public bool WritesRefused { get; private set; }

    /// <summary>How long one open attempt waits for another program's lock, and how many attempts are made.</summary>
    public static TimeSpan LockWait { get; set; } = TimeSpan.FromSeconds(5);
    public static int LockAttempts { get; set; } = 3;

    /// <summary>
    /// Opens and closes a database held in memory: loads the SQLite library and readies its bindings,
    /// which the first real store would otherwise do on the main thread (~30 ms of a headless run's
    /// start), when this runs on a spare core first. Touches no file.
    /// </summary>
    public static void WarmUp()
    {
        using var db = new SqliteConnection("Data Source=:memory:;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v INTEGER); INSERT INTO t VALUES ('a', 1); SELECT v FROM t WHERE k = $k";
        cmd.Parameters.AddWithValue("$k", "a");
        using var r = cmd.ExecuteReader();
        while (r.Read()) _ = r.GetInt64(0);
    }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; a damaged file is set aside first.</summary>
    /// <exception cref="StoreUnavailableException">The path can neither be opened nor moved aside (one line, naming it).</exception>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        if (Directory.Exists(path))
        {
            store.SetAsidePath = SetAside(path, "it is a folder");
            store.Connect();
            return store;
        }
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                store.Connect();
                return store;
            }
            catch (SqliteException e) when (IsLock(e))
            {
                store.Close();
                if (attempt < LockAttempts)
                {
                    Log.Warn($"saved progress {path} is locked by another program; trying again ({attempt} of {LockAttempts})");
                    continue;
                }
                store.OpenReadOnly(e.Message);
                return store;
            }
            catch (Exception e) when (IsDamage(e))
            {
                store.Close();
                store.SetAsidePath = SetAside(path, e.Message);
                store.Connect();
                return store;
            }
        }
    }

    private static bool IsLock(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    // What a file that is not our store raises while it is inspected and read.
    private static bool IsDamage(Exception e) =>
        e is SqliteException or InvalidDataException or InvalidCastException or InvalidOperationException or FormatException or OverflowException;

    private SqliteConnection NewConnection(SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(LockWait.TotalSeconds)),
        }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        return db;
    }

    private void Connect()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        _db = NewConnection(SqliteOpenMode.ReadWriteCreate);

        // Inspect before anything is written: a file that is not ours must be set aside as it was.
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var r = check.ExecuteScalar() as string;
            if (r != "ok") throw new InvalidDataException($"integrity check failed: {r}");
        }
        int version = Convert.ToInt32(Scalar("PRAGMA user_version;"), CultureInfo.InvariantCulture);
        bool ours = TableExists("prefs");
        // SQLite opens a file the user may not write read-only without a word, and every later
        // write would fail: the session keeps its progress in memory and the menu says nothing is saved.
        if (ours && version == SchemaVersion && SQLitePCL.raw.sqlite3_db_readonly(_db.Handle, "main") == 1)
        {
            IsReadOnly = true;
            WritesRefused = true;
            ReadAll(_db);
            Log.Warn($"saved progress {FilePath} cannot be written (the file is read-only); this session keeps its progress in memory: " +
                     $"nothing is saved until the file is writable and the game is restarted ({_cache.Count} keys read)");
            return;
        }
        if (!ours)
        {
            var others = OtherTables();
            if (others.Count > 0) throw new InvalidDataException($"it is another program's database (tables {string.Join(", ", others)})");
            if (version != 0) throw new InvalidDataException($"store layout version {version} has no prefs table");
        }
        else if (version != SchemaVersion)
        {
            throw new InvalidDataException(version == 0 ? "unknown store layout" : $"store layout version {version} is not {SchemaVersion}");
        }

        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        if (!ours)
        {
            Exec("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL) WITHOUT ROWID;");
            Exec($"PRAGMA user_version={SchemaVersion};");
        }
        // A lock held by another writer shows here rather than at the first write of a stage.
        Exec("BEGIN IMMEDIATE; COMMIT;");

        ReadAll(_db);
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, ival, fval) VALUES ($k, $kind, $i, $f) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, fval = excluded.fval;";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$i", SqliteType.Integer);
        _upsert.Parameters.Add("$f", SqliteType.Real);
    }

    /// <summary>
    /// Reads every row into the cache. A row without a kind, or of a kind not ours, makes the file
    /// unreadable as a whole. A value that is not a number of its kind is kept as "unreadable"
    /// (NaN), which the readers turn into the key's fallback.
    /// </summary>
    private void ReadAll(SqliteConnection db)
    {
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, kind, ival, fval FROM prefs;";
        using var rd = read.ExecuteReader();
        while (rd.Read())
        {
            if (rd.IsDBNull(0)) throw new InvalidDataException("a row has no key");
            string key = rd.GetString(0);
            if (rd.IsDBNull(1) || rd.GetValue(1) is not long kind || (kind != KindInt && kind != KindFloat))
                throw new InvalidDataException($"key '{key}' has no known kind ({(rd.IsDBNull(1) ? "NULL" : rd.GetValue(1))})");
            _cache[key] = kind == KindInt
                ? Number(rd.GetValue(2)) switch
                {
                    long l => (KindInt, l, 0d),
                    double d when !double.IsNaN(d) => (KindInt, SaturateToLong(d), 0d),
                    _ => (KindInt, 0L, double.NaN),
                }
                : (KindFloat, 0L, Number(rd.GetValue(3)) switch { long l => l, double d => d, _ => double.NaN });
        }
    }

    // A stored cell as a number; text that is a number counts as one. NULL is what a NaN float
    // becomes in SQLite, so it is unreadable too.
    private static object? Number(object cell) => cell switch
    {
        long l => l,
        double d => d,
        string t when long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) => l,
        string t when double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
        _ => null,
    };

    private static long SaturateToLong(double d) => d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;

    /// <summary>The file stayed locked: read what the lock allows and keep every change in memory.</summary>
    private void OpenReadOnly(string reason)
    {
        IsReadOnly = true;
        try
        {
            using var db = NewConnection(SqliteOpenMode.ReadOnly);
            if (TableExistsIn(db, "prefs")) ReadAll(db);
        }
        catch (Exception e) when (IsDamage(e))
        {
            _cache.Clear();
            reason += $"; it could not be read either ({e.Message})";
        }
        Log.Warn($"saved progress {FilePath} is locked by another program ({reason}); this session keeps its progress read-only: " +
                 $"nothing is saved until the game is restarted, and the file is left as it is ({_cache.Count} keys read)");
    }

    private object? Scalar(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    private List<string> OtherTables()
    {
        var names = new List<string>();
        using var c = _db!.CreateCommand();
        c.CommandText = "SELECT name FROM sqlite_master WHERE type IN ('table', 'view') AND name <> 'prefs' ORDER BY name;";
        using var rd = c.ExecuteReader();
        while (rd.Read()) names.Add(rd.GetString(0));
        return names;
    }

    private bool TableExists(string name) => TableExistsIn(_db!, name);

    private static bool TableExistsIn(SqliteConnection db, string name)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $n;";
        c.Parameters.AddWithValue("$n", name);
        return Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static string SetAside(string path, string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        SqliteConnection.ClearAllPools();
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            foreach (var ext in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + ext)) File.Move(path + ext, aside + ext);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"saved progress {path} is not a readable store ({reason}) and cannot be moved aside: {e.Message}");
        }
        Log.Warn($"saved progress {path} is not a readable store ({reason}); it was set aside as {aside} and a fresh store was started");
        return aside;
    }

    public int GetInt(string key) =>
        _cache.TryGetValue(key, out var v) && v.kind == KindInt ? (int)Math.Clamp(v.i, int.MinValue, int.MaxValue) : 0;

    public float GetFloat(string key) =>
        _cache.TryGetValue(key, out var v) && v.kind == KindFloat ? (float)v.f : 0f;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    /// <summary>The stored row as read: its kind, integer and float cells (NaN for a value that was not a number).</summary>
    internal bool TryGetRaw(string key, out (int kind, long i, double f) value) => _cache.TryGetValue(key, out value);

    public IReadOnlyCollection<string> Keys => _cache.Keys;

    public void SetInt(string key, int value) => Write(key, KindInt, value, 0);

    public void SetFloat(string key, float value) => Write(key, KindFloat, 0, value);

    private void Write(string key, int kind, long i, double f)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache[key] = (kind, i, f);
        if (_upsert is null || IsReadOnly) return;
        if (_pending.Count > 0)
        {
            // Locked out earlier: this value joins the waiting ones, and all go together once the file is free.
            _pending[key] = (kind, i, f);
            FlushPending();
            return;
        }
        try
        {
            Upsert(key, kind, i, f);
        }
        catch (SqliteException e) when (IsLock(e))
        {
            StartWaiting(e.Message);
            _pending[key] = (kind, i, f);
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the log says the disk refused it.
            if (!_writeFailedLogged) Log.Error($"saved progress {FilePath}: write of '{key}' failed: {e.Message}");
            _writeFailedLogged = true;
            WritesRefused = true;
        }
    }

    private void Upsert(string key, int kind, long i, double f)
    {
        _upsert!.Parameters["$k"].Value = key;
        _upsert.Parameters["$kind"].Value = kind;
        _upsert.Parameters["$i"].Value = i;
        _upsert.Parameters["$f"].Value = f;
        _upsert.ExecuteNonQuery();
    }

    // Values another program's lock kept off the disk, newest per key, written as soon as it is free.
    private readonly Dictionary<string, (int kind, long i, double f)> _pending = new(StringComparer.Ordinal);

    /// <summary>Values written while another program held the file, not yet on disk.</summary>
    public int PendingWrites => _pending.Count;

    private void StartWaiting(string reason)
    {
        // A locked file must not freeze every write for the whole wait: from now on a write tries for one second.
        _upsert!.CommandTimeout = 1;
        Log.Warn($"saved progress {FilePath} was locked by another program during a write ({reason}); " +
                 "changes are kept and written as soon as it is free");
    }

    /// <summary>Writes the values a lock held back, in one transaction; they stay waiting while the lock lasts.</summary>
    private void FlushPending()
    {
        if (_pending.Count == 0 || _db is null || _upsert is null) return;
        SqliteTransaction? tx = null;
        try
        {
            tx = _db.BeginTransaction();
            _upsert.Transaction = tx;
            foreach (var (k, v) in _pending) Upsert(k, v.kind, v.i, v.f);
            tx.Commit();
            Log.Info($"saved progress {FilePath} is free again; {_pending.Count} waiting values written");
            _pending.Clear();
            _upsert.CommandTimeout = Math.Max(1, (int)Math.Ceiling(LockWait.TotalSeconds));
        }
        catch (SqliteException e) when (IsLock(e))
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
        }
        catch (SqliteException e)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            if (!_writeFailedLogged) Log.Error($"saved progress {FilePath}: writing the waiting values failed: {e.Message}");
            _writeFailedLogged = true;
            WritesRefused = true;
        }
        finally
        {
            _upsert.Transaction = null;
            tx?.Dispose();
        }
    }

    /// <summary>
    /// Writes several integers in one transaction: after a crash at any moment either all of them are
    /// on disk or none is. A purchase uses it so the new money and the item bought go together.
    /// </summary>
    public void SetInts(ReadOnlySpan<(string key, int value)> values)
    {
        foreach (var (k, _) in values) ArgumentNullException.ThrowIfNull(k);
        if (_upsert is null || _db is null || IsReadOnly)
        {
            foreach (var (k, v) in values) _cache[k] = (KindInt, v, 0);
            return;
        }
        if (_pending.Count > 0)
        {
            // Behind values a lock held back: all go in one transaction, in order, once the file is free.
            foreach (var (k, v) in values)
            {
                _cache[k] = (KindInt, v, 0);
                _pending[k] = (KindInt, v, 0);
            }
            FlushPending();
            return;
        }
        SqliteTransaction? tx = null;
        try
        {
            tx = _db.BeginTransaction();
            _upsert.Transaction = tx;
            foreach (var (k, v) in values)
            {
                _upsert.Parameters["$k"].Value = k;
                _upsert.Parameters["$kind"].Value = KindInt;
                _upsert.Parameters["$i"].Value = (long)v;
                _upsert.Parameters["$f"].Value = 0.0;
                _upsert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (SqliteException e) when (IsLock(e))
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            if (_pending.Count == 0) StartWaiting(e.Message);
            foreach (var (k, v) in values) _pending[k] = (KindInt, v, 0);
        }
        catch (SqliteException e)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            if (!_writeFailedLogged) Log.Error($"saved progress {FilePath}: batch write of {values.Length} keys failed: {e.Message}");
            _writeFailedLogged = true;
            WritesRefused = true;
        }
        finally
        {
            _upsert.Transaction = null;
            tx?.Dispose();
        }
        // The cache follows the batch as a whole, like the disk: the run goes on with what was asked.
        foreach (var (k, v) in values) _cache[k] = (KindInt, v, 0);
    }

    /// <summary>Deletes every key at once.</summary>
    public void DeleteAll()
    {
        _cache.Clear();
        _pending.Clear();
        if (_db is null || IsReadOnly) return;
        try { Exec("DELETE FROM prefs;"); }
        catch (SqliteException e) { Log.Error($"saved progress {FilePath}: delete failed: {e.Message}"); }
    }

    private void Close()
    {
        FlushPending();
        if (_pending.Count > 0) Log.Warn($"saved progress {FilePath}: still locked at the end; {_pending.Count} values of this session could not be written");
        _pending.Clear();
        _upsert?.Dispose();
        _upsert = null;
        _db?.Dispose();
        _db = null;
        _cache.Clear();
    }

    public void Dispose() => Close();
}

/// <summary>The values a key may hold; <see cref="Fallback"/> is read for a value that is not a number.</summary>
public readonly record struct ValueRange(double Min, double Max, double Fallback = 0)
{
    public static readonly ValueRange Int = new(int.MinValue, int.MaxValue);
    public static readonly ValueRange Float = new(float.MinValue, float.MaxValue);
    public static readonly ValueRange NonNegative = new(0, int.MaxValue);
}

/// <summary>The store's file can neither be opened nor set aside; the message is one line that names it.</summary>
public sealed class StoreUnavailableException(string message) : Exception(message);

/// <summary>The game's way to the saved-progress store of this run (the keys are the game's).</summary>
public static class PlayerPrefs
{
    private static PreferenceStore? _store;
    private static readonly Dictionary<string, (int kind, long i, double f)> Memory = new(StringComparer.Ordinal);

    /// <summary>The store in use; until one is set, values live in memory only (tests, tools).</summary>
    public static PreferenceStore? Store
    {
        get => _store;
        set
        {
            _store = value;
            Memory.Clear();
            ClampLogged.Clear();
        }
    }

    /// <summary>
    /// The range each key's value must lie in (the game's rules); a key without one only has to fit
    /// its 32-bit type. Values outside, of the other type, or not numbers at all are clamped when read.
    /// </summary>
    public static Func<string, ValueRange?>? Ranges { get; set; }

    private static readonly HashSet<string> ClampLogged = new(StringComparer.Ordinal);

    private static bool TryGetRaw(string key, out (int kind, long i, double f) v) =>
        _store is not null ? _store.TryGetRaw(key, out v) : Memory.TryGetValue(key, out v);

    public static int GetInt(string key)
    {
        if (!TryGetRaw(key, out var v)) return 0;
        double raw = v.kind == 0 ? (double.IsNaN(v.f) ? double.NaN : v.i) : v.f;
        var range = Ranges?.Invoke(key) ?? ValueRange.Int;
        double min = Math.Max(range.Min, int.MinValue), max = Math.Min(range.Max, int.MaxValue);
        int read = double.IsNaN(raw) ? (int)Math.Clamp(range.Fallback, min, max) : (int)Math.Truncate(Math.Clamp(raw, min, max));
        if (v.kind != 0 || read != raw) LogClamp(key, v.kind != 0, raw, min, max, read);
        return read;
    }

    public static float GetFloat(string key)
    {
        if (!TryGetRaw(key, out var v)) return 0f;
        double raw = v.kind == 1 ? v.f : (double.IsNaN(v.f) ? double.NaN : v.i);
        var range = Ranges?.Invoke(key) ?? ValueRange.Float;
        double min = Math.Max(range.Min, float.MinValue), max = Math.Min(range.Max, float.MaxValue);
        float read = (float)(double.IsNaN(raw) ? Math.Clamp(range.Fallback, min, max) : Math.Clamp(raw, min, max));
        if (v.kind != 1 || double.IsNaN(raw) || read != (float)raw) LogClamp(key, v.kind != 1, raw, min, max, read);
        return read;
    }

    // One line per key and session, however often the key is read.
    private static void LogClamp(string key, bool otherType, double raw, double min, double max, double read)
    {
        if (!ClampLogged.Add(key)) return;
        static string R(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        string why = double.IsNaN(raw) ? "a value that is not a number"
            : otherType ? $"{R(raw)} stored as the other type"
            : $"{R(raw)}, outside {R(min)} to {R(max)}";
        Log.Warn($"saved progress: '{key}' holds {why}; it is read as {R(read)}");
    }

    public static bool HasKey(string key) => _store?.HasKey(key) ?? Memory.ContainsKey(key);

    /// <summary>Every stored key (a snapshot).</summary>
    public static IReadOnlyList<string> Keys => [.. (IEnumerable<string>?)_store?.Keys ?? Memory.Keys];

    public static void SetInt(string key, int value)
    {
        if (_store is not null) _store.SetInt(key, value);
        else Memory[key] = (0, value, 0);
    }

    public static void SetFloat(string key, float value)
    {
        if (_store is not null) _store.SetFloat(key, value);
        else Memory[key] = (1, 0, value);
    }

    /// <summary>Several integers in one store transaction: all of them or none survive a crash.</summary>
    public static void SetInts(params ReadOnlySpan<(string key, int value)> values)
    {
        if (_store is not null) _store.SetInts(values);
        else foreach (var (k, v) in values) Memory[k] = (0, v, 0);
    }

    public static void DeleteAll()
    {
        if (_store is not null) _store.DeleteAll();
        else Memory.Clear();
    }
}
