/*
 * Covers the limits that SaveRanges.Install puts on values read through PlayerPrefs: out-of-range
 * values are clamped and logged once, while good ones pass unchanged and unlogged. The theory
 * writes a bad row straight into the SQLite table, opens the file as a store and reads the key
 * through PlayerPrefs. The second test does the same kind of reads with no store attached. Store
 * and Ranges are static, so Dispose resets both.
 */
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Ferrovane.Tests.Storage;

public sealed class SaveRangesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ferrovane-ranges-").FullName;
    private string DbPath => Path.Combine(_dir, "prefs.db");

    /// <summary>
    /// The store goes first because it holds the database open; only then can the pools be cleared
    /// and the directory deleted.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.Store?.Dispose();
        PlayerPrefs.Store = null;
        PlayerPrefs.Ranges = null;
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Kind 0 rows carry their value in ival and kind 1 rows in fval. A float under an integer key
    /// loses its fraction, so 12.7 reads as 12.
    /// </summary>
    public static TheoryData<string, string, double> BadValues() => new()
    {
        // key, row as another tool left it (kind, ival, fval), value the game reads
        { "dinheiro", "0, -50000, NULL", 0 },                    // shown as "-$50,000.00" before
        { "dinheiro", "1, NULL, 12.7", 12 },                     // a float where an integer belongs
        { "dinheiro", "0, 'lots', NULL", 0 },                    // not a number at all
        { "CargasTotal", "0, -1, NULL", 0 },
        { "QualityLevel", "0, 40, NULL", 4 },                    // five levels: 0 to 4
        { "QualityLevel", "0, -2, NULL", 0 },
        { "SFXVolume", "1, NULL, NULL", 1 },                     // SQLite keeps a NaN as NULL
        { "MusicaVolume", "1, NULL, 7.5", 1 },
        { "MusicaVolume", "1, NULL, -0.5", 0 },
        { "Ferrovane FHMotor", "0, -3, NULL", 0 },
        { "Ferrovane FHFixadorCarga", "0, 99, NULL", 10 },
        { "cenario_03_melhor_tempo", "1, NULL, -12", 0 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_stored_value_outside_its_range_is_clamped_when_read_with_one_log_line(string key, string row, double expected)
    {
        // Opening the store creates the prefs table that the raw INSERT needs, and cenario_01 is a
        // good neighbour checked at the end.
        using (var s = PreferenceStore.Open(DbPath)) s.SetInt("cenario_01", 1);
        // Without pooling the connection really closes at the end of the block, before the store
        // opens the same file.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The INSERT names no columns, so each row must match the table's own order: key,
            // kind, ival, fval. The row is spliced in as SQL because it holds literals such as
            // NULL and 'lots'.
            cmd.CommandText = $"INSERT INTO prefs VALUES ($k, {row});";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.ExecuteNonQuery();
        }
        PlayerPrefs.Store = PreferenceStore.Open(DbPath);
        Assert.Null(PlayerPrefs.Store.SetAsidePath);
        SaveRanges.Install();
        // The getter has to match the key's type: volumes and best times are floats, the other
        // keys integers.
        bool isFloat = key.Contains("Volume", StringComparison.Ordinal) || key.EndsWith("tempo", StringComparison.Ordinal);
        Log.Recent.Clear();
        // Three reads must all return the clamped value yet leave a single log line, so a key read
        // every frame cannot flood the log.
        for (int i = 0; i < 3; i++)
        {
            double read = isFloat ? PlayerPrefs.GetFloat(key) : PlayerPrefs.GetInt(key);
            Assert.Equal(expected, read, 5);
        }
        Assert.Equal(1, Log.Recent.Count(l => l.Contains($"'{key}'", StringComparison.Ordinal)));
        Assert.Equal(1, PlayerPrefs.GetInt("cenario_01"));
    }

    [Fact]
    public void Values_in_range_and_unlock_keys_are_read_unchanged_and_not_logged()
    {
        PlayerPrefs.Store = null;
        SaveRanges.Install();
        PlayerPrefs.SetInt("dinheiro", 2_000_000_000);
        PlayerPrefs.SetInt("cenario_05", 7);          // locked, not clamped
        PlayerPrefs.SetFloat("SFXVolume", 0.25f);
        PlayerPrefs.SetInt("Ferrovane FHMotor", 10);
        // Counted after the writes, so that only logging caused by the reads below is measured.
        int before = Log.Recent.Count;
        Assert.Equal(2_000_000_000, PlayerPrefs.GetInt("dinheiro"));
        Assert.Equal(7, PlayerPrefs.GetInt("cenario_05"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("SFXVolume"));
        Assert.Equal(10, PlayerPrefs.GetInt("Ferrovane FHMotor"));
        Assert.Equal(0, PlayerPrefs.GetInt("never written"));
        Assert.Equal(before, Log.Recent.Count);
        PlayerPrefs.DeleteAll();
    }
}
