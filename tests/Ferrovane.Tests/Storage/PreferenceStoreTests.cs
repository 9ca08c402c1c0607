using System.Diagnostics;
using Ferrovane.Platform.Storage;

namespace Ferrovane.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ferrovane-store-").FullName;
    private string DbPath => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_reopen_absent_keys_read_zero_and_keys_are_case_sensitive()
    {
        using (var s = PreferenceStore.Open(DbPath))
        {
            s.SetInt("dinheiro", 1250);
            s.SetFloat("cenario_01_melhor_tempo", 12.5f);
            s.SetInt("Dinheiro", -7);
            s.SetInt("dinheiro", 1300);
        }
        using var again = PreferenceStore.Open(DbPath);
        Assert.Equal(1300, again.GetInt("dinheiro"));
        Assert.Equal(-7, again.GetInt("Dinheiro"));
        Assert.Equal(12.5f, again.GetFloat("cenario_01_melhor_tempo"));
        Assert.Equal(0, again.GetInt("never"));
        Assert.Equal(0f, again.GetFloat("never"));
        Assert.Equal(0, again.GetInt("DINHEIRO"));
        Assert.Null(again.SetAsidePath);
    }

    [Fact]
    public void Delete_all_empties_the_store_for_the_next_run_too()
    {
        using (var s = PreferenceStore.Open(DbPath))
        {
            s.SetInt("a", 1);
            s.SetFloat("b", 2f);
            s.DeleteAll();
            Assert.Equal(0, s.GetInt("a"));
            Assert.Empty(s.Keys);
        }
        using var again = PreferenceStore.Open(DbPath);
        Assert.Equal(0, again.GetInt("a"));
        Assert.Equal(0f, again.GetFloat("b"));
    }

    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "garbage", "this is not a database at all, just some text that was left here"u8.ToArray() },
        { "truncated header", "SQLite format 3\0"u8.ToArray() },
        { "random bytes", Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 % 251)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_a_fresh_store_works(string kind, byte[] content)
    {
        File.WriteAllBytes(DbPath, content);
        using (var s = PreferenceStore.Open(DbPath))
        {
            Assert.NotNull(s.SetAsidePath);
            Assert.True(File.Exists(s.SetAsidePath), kind);
            Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
            Assert.Equal(0, s.GetInt("dinheiro"));
            s.SetInt("dinheiro", 5);
        }
        using var again = PreferenceStore.Open(DbPath);
        Assert.Equal(5, again.GetInt("dinheiro"));
    }

    [Fact]
    public void A_store_of_another_layout_is_set_aside()
    {
        var cs = $"Data Source={DbPath};Pooling=False";
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection(cs))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (something TEXT);";
            cmd.ExecuteNonQuery();
        }
        using var s = PreferenceStore.Open(DbPath);
        Assert.NotNull(s.SetAsidePath);
        s.SetInt("x", 1);
        Assert.Equal(1, s.GetInt("x"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_writes_keeps_every_write_that_returned()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Ferrovane.Desktop.dll");
        Assert.True(File.Exists(exe), $"writer not found at {exe}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "store-writer", _dir, "100000" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int confirmed = -1;
        while (confirmed < 400)
        {
            string? line = p.StandardOutput.ReadLine();
            Assert.NotNull(line);
            confirmed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }
        p.Kill(); // SIGKILL on Unix: no clean-up of any kind runs in the writer.
        p.WaitForExit();
        // Every number printed before the kill was printed after its writes returned.
        string? rest;
        while ((rest = p.StandardOutput.ReadLine()) is not null)
            if (int.TryParse(rest, System.Globalization.CultureInfo.InvariantCulture, out int k)) confirmed = Math.Max(confirmed, k);

        using var s = PreferenceStore.Open(DbPath);
        Assert.Null(s.SetAsidePath);
        for (int k = 0; k <= confirmed; k++)
        {
            Assert.Equal(k, s.GetInt("k" + k));
            Assert.Equal(k * 0.5f, s.GetFloat("f" + k));
        }
    }
}
