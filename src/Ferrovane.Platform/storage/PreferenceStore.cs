using System.Globalization;
using Ferrovane.Platform.App;
using Microsoft.Data.Sqlite;

namespace Ferrovane.Platform.Storage;

/// <summary>
/// The saved-progress store: 32-bit integers and floats under case-sensitive string keys, in one
/// SQLite file. Every write is committed (WAL, synchronous FULL) before the call returns, so a
/// confirmed value survives a crash. An absent key reads 0. A file that is not a readable store is
/// moved aside and a fresh store is started; the game never stops for it.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const int SchemaVersion = 1;
    private const int KindInt = 0;
    private const int KindFloat = 1;

    private readonly Dictionary<string, (int kind, long i, double f)> _cache = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private bool _writeFailedLogged;

    private PreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Path of the damaged file set aside when this store was opened, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; a damaged file is set aside first.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        try
        {
            store.Connect();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            store.Close();
            store.SetAsidePath = SetAside(path, e.Message);
            store.Connect();
        }
        return store;
    }

    private void Connect()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var r = check.ExecuteScalar() as string;
            if (r != "ok") throw new InvalidDataException($"integrity check failed: {r}");
        }
        int version;
        using (var v = _db.CreateCommand())
        {
            v.CommandText = "PRAGMA user_version;";
            version = Convert.ToInt32(v.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        if (version == 0)
        {
            if (TableExists("prefs")) throw new InvalidDataException("unknown store layout");
            Exec("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL) WITHOUT ROWID;");
            Exec($"PRAGMA user_version={SchemaVersion};");
        }
        else if (version != SchemaVersion || !TableExists("prefs"))
        {
            throw new InvalidDataException($"store layout version {version} is not {SchemaVersion}");
        }

        using (var read = _db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, ival, fval FROM prefs;";
            using var rd = read.ExecuteReader();
            while (rd.Read())
            {
                int kind = rd.GetInt32(1);
                if (kind != KindInt && kind != KindFloat) throw new InvalidDataException($"key '{rd.GetString(0)}' has unknown kind {kind}");
                _cache[rd.GetString(0)] = (kind, rd.IsDBNull(2) ? 0 : rd.GetInt64(2), rd.IsDBNull(3) ? 0 : rd.GetDouble(3));
            }
        }
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, ival, fval) VALUES ($k, $kind, $i, $f) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, fval = excluded.fval;";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$i", SqliteType.Integer);
        _upsert.Parameters.Add("$f", SqliteType.Real);
    }

    private bool TableExists(string name)
    {
        using var c = _db!.CreateCommand();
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
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        SqliteConnection.ClearAllPools();
        File.Move(path, aside);
        foreach (var ext in new[] { "-wal", "-shm" })
            if (File.Exists(path + ext)) File.Move(path + ext, aside + ext);
        Log.Warn($"saved progress {path} is not a readable store ({reason}); it was set aside as {aside} and a fresh store was started");
        return aside;
    }

    public int GetInt(string key) =>
        _cache.TryGetValue(key, out var v) && v.kind == KindInt ? (int)v.i : 0;

    public float GetFloat(string key) =>
        _cache.TryGetValue(key, out var v) && v.kind == KindFloat ? (float)v.f : 0f;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _cache.Keys;

    public void SetInt(string key, int value) => Write(key, KindInt, value, 0);

    public void SetFloat(string key, float value) => Write(key, KindFloat, 0, value);

    private void Write(string key, int kind, long i, double f)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache[key] = (kind, i, f);
        if (_upsert is null) return;
        try
        {
            _upsert.Parameters["$k"].Value = key;
            _upsert.Parameters["$kind"].Value = kind;
            _upsert.Parameters["$i"].Value = i;
            _upsert.Parameters["$f"].Value = f;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the log says the disk refused it.
            if (!_writeFailedLogged) Log.Error($"saved progress {FilePath}: write of '{key}' failed: {e.Message}");
            _writeFailedLogged = true;
        }
    }

    /// <summary>
    /// Writes several integers in one transaction: after a crash at any moment either all of them are
    /// on disk or none is. A purchase uses it so the new money and the item bought go together.
    /// </summary>
    public void SetInts(ReadOnlySpan<(string key, int value)> values)
    {
        foreach (var (k, _) in values) ArgumentNullException.ThrowIfNull(k);
        if (_upsert is null || _db is null)
        {
            foreach (var (k, v) in values) _cache[k] = (KindInt, v, 0);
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
        catch (SqliteException e)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            if (!_writeFailedLogged) Log.Error($"saved progress {FilePath}: batch write of {values.Length} keys failed: {e.Message}");
            _writeFailedLogged = true;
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
        try { Exec("DELETE FROM prefs;"); }
        catch (SqliteException e) { Log.Error($"saved progress {FilePath}: delete failed: {e.Message}"); }
    }

    private void Close()
    {
        _upsert?.Dispose();
        _upsert = null;
        _db?.Dispose();
        _db = null;
        _cache.Clear();
    }

    public void Dispose() => Close();
}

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
        }
    }

    public static int GetInt(string key) =>
        _store?.GetInt(key) ?? (Memory.TryGetValue(key, out var v) && v.kind == 0 ? (int)v.i : 0);

    public static float GetFloat(string key) =>
        _store?.GetFloat(key) ?? (Memory.TryGetValue(key, out var v) && v.kind == 1 ? (float)v.f : 0f);

    public static bool HasKey(string key) => _store?.HasKey(key) ?? Memory.ContainsKey(key);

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
