/*
 * Checks that a purchase's money and item reach the preference store together, both across process
 * kills and within one process. The kill test starts the desktop program as a separate writer
 * through KillAfter, kills it, then has Read reopen the database and compare items with money. Its
 * rounds share one directory, so each continues from what the last one left on disk. The other
 * tests call SetInts and GarageRules.Comprar directly on a store in the temporary directory.
 */
using System.Diagnostics;
using System.Globalization;
using Ferrovane.Garage;
using Ferrovane.Platform.Storage;

namespace Ferrovane.Tests.Storage;

/// <summary>A purchase's money and item go to disk together, however often the buyer is killed.</summary>
public sealed class PurchaseKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ferrovane-buy-").FullName;
    private string DbPath => Path.Combine(_dir, "prefs.db");

    // The writer's own numbers (Program.PurchaseStart, PurchasePrice).
    private const int Start = 1_000_000_000, Price = 13;

    /// <summary>
    /// PlayerPrefs.Store is static and would carry a closed store into the next test. Pooled SQLite
    /// connections can keep the file open, so the pools are cleared before the directory is
    /// deleted; a failed delete is ignored rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.Store = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs the purchase writer, kills it after <paramref name="after"/> confirmed purchases; returns the last confirmed item.</summary>
    public static int KillAfter(string dir, int after)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Ferrovane.Desktop.dll");
        Assert.True(File.Exists(exe), $"writer not found at {exe}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "purchase-writer", dir, "1000000" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Items are numbered from 0, so -1 means that nothing has been confirmed yet.
        int confirmed = -1, seen = 0;
        while (seen < after)
        {
            string? line = p.StandardOutput.ReadLine();
            // A null line means the writer's output ended before enough purchases were confirmed,
            // so the test fails here instead of parsing nothing.
            Assert.NotNull(line);
            confirmed = int.Parse(line, CultureInfo.InvariantCulture);
            seen++;
        }
        p.Kill(); // SIGKILL: the writer gets no chance to finish a purchase
        p.WaitForExit();
        string? rest;
        // Lines printed before the kill may still sit in the pipe and count as confirmed too. If
        // the kill cut the last line short, 123 may arrive as 12; Math.Max keeps the higher number
        // already seen.
        while ((rest = p.StandardOutput.ReadLine()) is not null)
            if (int.TryParse(rest, CultureInfo.InvariantCulture, out int k)) confirmed = Math.Max(confirmed, k);
        return confirmed;
    }

    /// <summary>Items on disk and whether money matches them exactly; items must run 0..n−1 without a gap.</summary>
    public static (int items, int money, bool gap) Read(string path)
    {
        using var s = PreferenceStore.Open(path);
        Assert.Null(s.SetAsidePath);
        int n = 0;
        while (s.GetInt("item" + n) == 1) n++;
        // The loop above stops at the first missing item, so a stray later key makes the counts
        // differ: item0, item1 and item3 give n = 2 but three keys, which is a gap.
        bool gap = s.Keys.Count(k => k.StartsWith("item", StringComparison.Ordinal)) != n;
        return (n, s.GetInt("dinheiro"), gap);
    }

    [Fact]
    public void A_buyer_killed_again_and_again_never_leaves_money_without_its_item_or_an_item_without_its_money()
    {
        // The fixed seed repeats the same kill counts on each run, though the exact moment of a
        // kill still varies.
        var rnd = new Random(12);
        int last = -1;
        for (int kill = 0; kill < 8; kill++)
        {
            int confirmed = KillAfter(_dir, rnd.Next(5, 120));
            var (items, money, gap) = Read(DbPath);
            Assert.False(gap);
            // Every confirmed purchase is there; at most the one in flight beyond it.
            Assert.InRange(items, confirmed + 1, confirmed + 2);
            Assert.True(items > last);
            // With 10 items on disk, for example, the money must be 1,000,000,000 - 130 =
            // 999,999,870.
            Assert.Equal(Start - Price * items, money);
            last = items;
        }
    }

    [Fact]
    public void A_batch_is_written_whole_and_read_back_after_a_reopen()
    {
        using (var s = PreferenceStore.Open(DbPath))
        {
            s.SetInt("dinheiro", 500);
            s.SetInts([("dinheiro", 200), ("Ferrovane Rota", 1), ("Ferrovane RotaMotor", 3)]);
        }
        // The first store was disposed at the end of its block, so these values come from the file
        // and not from its memory.
        using var again = PreferenceStore.Open(DbPath);
        Assert.Equal(200, again.GetInt("dinheiro"));
        Assert.Equal(1, again.GetInt("Ferrovane Rota"));
        Assert.Equal(3, again.GetInt("Ferrovane RotaMotor"));
    }

    [Fact]
    public void A_purchase_short_of_money_writes_nothing_and_one_with_exactly_enough_leaves_zero()
    {
        using var s = PreferenceStore.Open(DbPath);
        // Comprar takes no store argument and works through PlayerPrefs, so the store under test
        // has to be installed there first.
        PlayerPrefs.Store = s;
        s.SetInt("dinheiro", 24999);
        Assert.False(GarageRules.Comprar(25000, ("Ferrovane Rota", 1)));
        Assert.Equal(24999, s.GetInt("dinheiro"));
        Assert.False(s.HasKey("Ferrovane Rota"));
        s.SetInt("dinheiro", 25000);
        Assert.True(GarageRules.Comprar(25000, ("Ferrovane Rota", 1)));
        Assert.Equal(0, s.GetInt("dinheiro"));
        Assert.Equal(1, s.GetInt("Ferrovane Rota"));
    }
}
