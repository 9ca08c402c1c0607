/*
 * Checks that PreferenceStore keeps what was saved and opens in spite of a damaged, foreign,
 * locked or write-protected file. Most tests write through one store, dispose it, change or lock
 * the file from outside, and open a second store to see what reached the disk. SetAsidePath tells
 * whether the old file was moved away for a new one, IsReadOnly whether the session keeps its
 * changes in memory only. Sql and HoldLock play the other program through their own SQLite
 * connections. LockWait and LockAttempts are static, so tests that shorten them restore them in a
 * finally block.
 */
using System.Diagnostics;
using Ferrovane.Platform.Storage;

namespace Ferrovane.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ferrovane-store-").FullName;
    private string DbPath => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        // A pooled connection can keep the file open after it is closed, and Windows refuses to
        // delete an open file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still in use leaves the folder behind but does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_reopen_absent_keys_read_zero_and_keys_are_case_sensitive()
    {
        // The block disposes the store, so the values read below must come from the file.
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
        // This spelling was not written, so a lookup that ignores case would return 1300 or -7
        // here.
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

    /// <summary>
    /// Makes the file one this process cannot write: plain permissions for a user, the immutable flag
    /// for root (whom permissions do not stop). False when neither is possible here.
    /// </summary>
    internal static bool Proteger(string path, bool proteger)
    {
        if (OperatingSystem.IsWindows())
        {
            // Normal replaces whatever attributes the file had, which is enough for the files made
            // by these tests.
            File.SetAttributes(path, proteger ? FileAttributes.ReadOnly : FileAttributes.Normal);
            return true;
        }
        if (!Environment.IsPrivilegedProcess)
        {
            // Sets the whole mode, so group and others lose their access in both cases.
            File.SetUnixFileMode(path, proteger ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        // The flag is not available on each file system or in each container: chattr then exits
        // with an error, and if the tool is missing Start throws. Both give false.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [proteger ? "+i" : "-i", path]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void A_write_protected_file_is_read_kept_as_it_is_and_says_that_nothing_is_saved()
    {
        using (var s = PreferenceStore.Open(DbPath))
        {
            s.SetInt("dinheiro", 4200);
            Assert.False(s.WritesRefused);
        }
        // Without the immutable flag (a machine that refuses it to root) there is no write-protected file to open.
        if (!Proteger(DbPath, true)) return;
        // The protection must be lifted even after a failed assertion, or the reopening below and
        // the clean-up in Dispose would meet a locked file.
        try
        {
            using (var s = PreferenceStore.Open(DbPath))
            {
                Assert.True(s.WritesRefused);
                Assert.True(s.IsReadOnly);
                Assert.Null(s.SetAsidePath);
                Assert.Equal(4200, s.GetInt("dinheiro"));
                // The session goes on with what it earns, in memory.
                s.SetInt("dinheiro", 5000);
                s.SetInts([("dinheiro", 100), ("Ferrovane Rota", 1)]);
                Assert.Equal(100, s.GetInt("dinheiro"));
            }
        }
        finally { Proteger(DbPath, false); }
        using var again = PreferenceStore.Open(DbPath);
        Assert.False(again.WritesRefused);
        // Neither the 5000 nor the 100 of the protected session was saved.
        Assert.Equal(4200, again.GetInt("dinheiro"));
        Assert.Equal(0, again.GetInt("Ferrovane Rota"));
        Assert.Null(again.SetAsidePath);
    }

    /// <summary>
    /// Three ways to fail: plain text, the 16-byte SQLite signature without the rest of its
    /// 100-byte header, and two pages' worth of bytes from a fixed formula, the same in each run.
    /// </summary>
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
            // The old file is kept byte for byte, so its owner can still try to rescue it.
            Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
            Assert.Equal(0, s.GetInt("dinheiro"));
            s.SetInt("dinheiro", 5);
        }
        using var again = PreferenceStore.Open(DbPath);
        // The new store took over the normal path, so the next run finds it without knowing about
        // the damage.
        Assert.Equal(5, again.GetInt("dinheiro"));
    }

    [Fact]
    public void A_store_of_another_layout_is_set_aside()
    {
        // Without pooling, closing the connection lets go of the file before the store opens it.
        var cs = $"Data Source={DbPath};Pooling=False";
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection(cs))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The table has the store's own name but other columns, so finding a table called
            // prefs is not enough to accept the file.
            cmd.CommandText = "CREATE TABLE prefs (something TEXT);";
            cmd.ExecuteNonQuery();
        }
        using var s = PreferenceStore.Open(DbPath);
        Assert.NotNull(s.SetAsidePath);
        s.SetInt("x", 1);
        Assert.Equal(1, s.GetInt("x"));
    }

    private void Sql(params string[] statements)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    [Fact]
    public void A_folder_where_the_store_should_be_is_set_aside_like_a_damaged_file()
    {
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "inside.txt"), "kept");
        using (var s = PreferenceStore.Open(DbPath))
        {
            Assert.NotNull(s.SetAsidePath);
            // The folder is moved with its content, not emptied or deleted.
            Assert.Equal("kept", File.ReadAllText(Path.Combine(s.SetAsidePath!, "inside.txt")));
            s.SetInt("dinheiro", 7);
        }
        using var again = PreferenceStore.Open(DbPath);
        Assert.Null(again.SetAsidePath);
        Assert.Equal(7, again.GetInt("dinheiro"));
    }

    /// <summary>
    /// The columns are key, kind, ival and fval. The kind is in turn NULL, a text and a number the
    /// store does not know.
    /// </summary>
    [Theory]
    [InlineData("INSERT INTO prefs VALUES ('dinheiro', NULL, 5, NULL)")]
    [InlineData("INSERT INTO prefs VALUES ('dinheiro', 'int', 5, NULL)")]
    [InlineData("INSERT INTO prefs VALUES ('dinheiro', 7, 5, NULL)")]
    public void A_row_the_store_cannot_read_makes_it_a_damaged_store(string row)
    {
        // Opening the store creates the table that the next statements alter.
        using (var s = PreferenceStore.Open(DbPath)) s.SetInt("CargasTotal", 3);
        // The layout allows no NULL kind; a tool that rebuilt the table without the constraint can still leave one.
        Sql("PRAGMA writable_schema=ON;",
            "UPDATE sqlite_master SET sql = 'CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER, ival INTEGER, fval REAL) WITHOUT ROWID' WHERE name = 'prefs';",
            "PRAGMA writable_schema=OFF;");
        // Runs on a new connection, which reads the edited table definition afresh; only then is
        // the NULL kind accepted.
        Sql(row);
        using var again = PreferenceStore.Open(DbPath);
        Assert.NotNull(again.SetAsidePath);
        Assert.True(File.Exists(again.SetAsidePath));
        // The good row is not carried over: one unreadable row sets the whole file aside.
        Assert.Equal(0, again.GetInt("CargasTotal"));
    }

    [Fact]
    public void Another_programs_database_is_set_aside_untouched_not_taken_over()
    {
        Sql("CREATE TABLE contacts (name TEXT, phone TEXT);", "INSERT INTO contacts VALUES ('Ana', '123');");
        // Taken after the other connection has closed, so the bytes are the finished file.
        byte[] before = File.ReadAllBytes(DbPath);
        using (var s = PreferenceStore.Open(DbPath))
        {
            Assert.NotNull(s.SetAsidePath);
            Assert.Equal(before, File.ReadAllBytes(s.SetAsidePath!));
            // A -wal file beside it would show that the store had switched the foreign database to
            // its own journal mode.
            Assert.False(File.Exists(s.SetAsidePath + "-wal"));
            s.SetInt("dinheiro", 1);
        }
        Assert.Contains(Ferrovane.Platform.App.Log.Recent, l => l.Contains("another program's database", StringComparison.Ordinal));
    }

    [Fact]
    public void Out_of_range_integers_saturate_instead_of_wrapping()
    {
        using (var s = PreferenceStore.Open(DbPath)) s.SetInt("dinheiro", 1);
        // Read as 32 bits, 2^40 has only zero bits left. The values for a, b and c go beyond the
        // int range too, two of them as floating-point numbers.
        Sql("UPDATE prefs SET ival = 1099511627776 WHERE key = 'dinheiro';",   // 2^40 read as 0 before
            "INSERT INTO prefs VALUES ('a', 0, 1e300, NULL), ('b', 0, -1e300, NULL), ('c', 0, -3000000000, NULL);");
        using var again = PreferenceStore.Open(DbPath);
        // A number out of range is no damage, unlike a kind the store does not know: the file
        // stays in use.
        Assert.Null(again.SetAsidePath);
        Assert.Equal(int.MaxValue, again.GetInt("dinheiro"));
        Assert.Equal(int.MaxValue, again.GetInt("a"));
        Assert.Equal(int.MinValue, again.GetInt("b"));
        Assert.Equal(int.MinValue, again.GetInt("c"));
    }

    /// <summary>Another program holding the file: a second connection in rollback-journal mode inside a write transaction.</summary>
    private Microsoft.Data.Sqlite.SqliteConnection HoldLock(bool walAlready)
    {
        var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = (walAlready ? "" : "PRAGMA journal_mode=DELETE;") + "BEGIN IMMEDIATE; INSERT OR REPLACE INTO prefs VALUES ('outro', 0, 1, NULL);";
        cmd.ExecuteNonQuery();
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_locked_by_another_program_is_read_only_for_the_session_and_never_set_aside(bool walAlready)
    {
        using (var s = PreferenceStore.Open(DbPath))
        {
            s.SetInt("dinheiro", 950);
            s.SetFloat("cenario_01_melhor_tempo", 41.5f);
        }
        // Kept for the finally block; the shorter values below only save the test from a long
        // wait.
        var (wait, attempts) = (PreferenceStore.LockWait, PreferenceStore.LockAttempts);
        PreferenceStore.LockWait = TimeSpan.FromSeconds(1);
        PreferenceStore.LockAttempts = 2;
        try
        {
            // Disposed in reverse order: the store closes while the lock is still held, so it has
            // no chance to save its session changes on the way out.
            using (var holder = HoldLock(walAlready))
            using (var locked = PreferenceStore.Open(DbPath))
            {
                Assert.True(locked.IsReadOnly);
                Assert.Null(locked.SetAsidePath);
                Assert.Equal(950, locked.GetInt("dinheiro"));
                Assert.Equal(41.5f, locked.GetFloat("cenario_01_melhor_tempo"));
                locked.SetInt("dinheiro", 5000);       // lives for the session only
                Assert.Equal(5000, locked.GetInt("dinheiro"));
                // Clears the session's values only; the 950 read further down shows that the file
                // kept its own.
                locked.DeleteAll();
            }
            Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
            Assert.Contains(Ferrovane.Platform.App.Log.Recent, l => l.Contains("locked by another program", StringComparison.Ordinal) && l.Contains("read-only", StringComparison.Ordinal));
            // The holder is disposed by now and its open transaction rolled back, so the same file
            // opens for writing again.
            using var after = PreferenceStore.Open(DbPath);
            Assert.False(after.IsReadOnly);
            Assert.Equal(950, after.GetInt("dinheiro"));
        }
        finally
        {
            (PreferenceStore.LockWait, PreferenceStore.LockAttempts) = (wait, attempts);
        }
    }

    [Fact]
    public void Writes_while_another_program_holds_the_file_wait_in_memory_and_reach_the_disk_once_it_is_free()
    {
        var wait = PreferenceStore.LockWait;
        PreferenceStore.LockWait = TimeSpan.FromSeconds(1);
        try
        {
            using (var s = PreferenceStore.Open(DbPath))
            {
                s.SetInt("dinheiro", 100);
                // The lock comes after the store has opened, so this is about waiting writes, not
                // about a read-only session.
                var holder = HoldLock(walAlready: true);
                s.SetInt("dinheiro", 200);
                // Started after the first blocked write, so the limit covers only the two calls
                // that follow it.
                var clock = Stopwatch.StartNew();
                s.SetFloat("tempo", 12.5f);
                s.SetInts([("dinheiro", 150), ("Ferrovane FH", 1)]);
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"writes behind a lock took {clock.Elapsed}");
                // Three calls were made behind the lock and they touch three different keys, so
                // this number fits either way of counting.
                Assert.Equal(3, s.PendingWrites);
                Assert.Equal(150, s.GetInt("dinheiro"));
                // A lock met while writing does not turn the session read-only, as one met while
                // opening does.
                Assert.False(s.IsReadOnly);
                using (var cmd = holder.CreateCommand())
                {
                    cmd.CommandText = "ROLLBACK;";
                    cmd.ExecuteNonQuery();
                }
                holder.Dispose();
                s.SetInt("CargasTotal", 4);       // the next write carries the waiting ones with it
                Assert.Equal(0, s.PendingWrites);
            }
            using var again = PreferenceStore.Open(DbPath);
            // The later 150 wins over the 200 that waited before it, so the waiting writes keep
            // their order.
            Assert.Equal(150, again.GetInt("dinheiro"));
            Assert.Equal(1, again.GetInt("Ferrovane FH"));
            Assert.Equal(12.5f, again.GetFloat("tempo"));
            Assert.Equal(4, again.GetInt("CargasTotal"));
            Assert.Null(again.SetAsidePath);
        }
        finally
        {
            PreferenceStore.LockWait = wait;
        }
    }

    [Fact]
    public async Task A_lock_released_while_the_store_waits_opens_it_normally()
    {
        using (var s = PreferenceStore.Open(DbPath)) s.SetInt("dinheiro", 950);
        var holder = HoldLock(walAlready: false);
        // Lets go after 0.7 s on another thread, well within the 3 s the store may wait. This
        // thread leaves the holder alone from here on.
        var release = Task.Delay(700).ContinueWith(_ => { using var cmd = holder.CreateCommand(); cmd.CommandText = "ROLLBACK;"; cmd.ExecuteNonQuery(); holder.Dispose(); });
        var wait = PreferenceStore.LockWait;
        PreferenceStore.LockWait = TimeSpan.FromSeconds(3);
        try
        {
            using var s = PreferenceStore.Open(DbPath);
            Assert.False(s.IsReadOnly);
            Assert.Null(s.SetAsidePath);
            s.SetInt("dinheiro", 1000);
            // Passes on an exception from the release and makes sure the holder is gone before the
            // file is opened again.
            await release;
        }
        finally
        {
            PreferenceStore.LockWait = wait;
        }
        using var again = PreferenceStore.Open(DbPath);
        Assert.Equal(1000, again.GetInt("dinheiro"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_writes_keeps_every_write_that_returned()
    {
        // The writer has to be a process of its own, since the kill must not take the test run
        // with it.
        string exe = Path.Combine(AppContext.BaseDirectory, "Ferrovane.Desktop.dll");
        Assert.True(File.Exists(exe), $"writer not found at {exe}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "store-writer", _dir, "100000" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int confirmed = -1;
        // Waits until the writer has confirmed at least number 400, so the kill falls among real
        // writes. A null line means that it ended early.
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
        // Lines printed before the kill may still be in the pipe, and they count as confirmed too.
        // The last may be cut short: it then fails to parse or gives a smaller number, which Max
        // ignores.
        while ((rest = p.StandardOutput.ReadLine()) is not null)
            if (int.TryParse(rest, System.Globalization.CultureInfo.InvariantCulture, out int k)) confirmed = Math.Max(confirmed, k);

        using var s = PreferenceStore.Open(DbPath);
        // A file left in the middle of a write must be recovered, not treated as damaged.
        Assert.Null(s.SetAsidePath);
        // The confirmed number itself is included. For k = 401 the store must hold 401 under
        // "k401" and 200.5 under "f401".
        for (int k = 0; k <= confirmed; k++)
        {
            Assert.Equal(k, s.GetInt("k" + k));
            Assert.Equal(k * 0.5f, s.GetFloat("f" + k));
        }
    }

    [Fact]
    public void The_warm_up_store_lives_in_memory_and_leaves_no_file_behind()
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-warm-").FullName;
        // The current directory belongs to the whole process, so it is put back even after a
        // failure, and before the delete, because Windows will not remove a directory that is
        // current.
        string was = Directory.GetCurrentDirectory();
        try
        {
            // A connection string read wrongly would make a file named after it here.
            Directory.SetCurrentDirectory(dir);
            PreferenceStore.WarmUp();
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            Directory.SetCurrentDirectory(was);
            Directory.Delete(dir, true);
        }
    }
}
