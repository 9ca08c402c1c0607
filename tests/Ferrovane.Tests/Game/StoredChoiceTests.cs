/*
 * Opens the real game on saves and stores that are out of range, locked, damaged, shared or
 * unwritable, and checks that it still starts and tells the player. Abrir builds the Runtime and
 * runs two frames, so whatever the menu should read has to be in PlayerPrefs or
 * GameServices.Client before that call. Those are static, as is the game manager, so tests clear
 * them by hand before a second opening and on the way out. The notice they look for is the object
 * named AvisoProgresso.
 */
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Game;

/// <summary>Stored choices this game does not have, and a loading screen that must always lead somewhere.</summary>
public sealed class StoredChoiceTests : IDisposable
{
    /// <summary>
    /// Null until Abrir has run, which is why Dispose allows for it. A test that calls Abrir twice
    /// disposes the first one itself.
    /// </summary>
    private Runtime? _rt;
    private HeadlessDriver? _driver;

    public StoredChoiceTests() => FreshGame.Reset();

    private void Abrir()
    {
        _rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        _driver = new HeadlessDriver(_rt);
        _driver.Frames(2);
    }

    public void Dispose()
    {
        Input.SetSimulatedKey(Key.Escape, false);
        _rt?.Dispose();
        FreshGame.Reset();
    }

    private static GameManager Gm => GameManager._gameManager!;

    /// <summary>
    /// Course indexes start at 2 and 32 is one past the last, so each of these ids has to become 2.
    /// A truck id of 99 or -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(999, 0)]
    [InlineData(-5, 0)]
    [InlineData(32, 99)]
    [InlineData(1, -1)]      // the loading scene itself
    public void Out_of_range_stored_stage_and_truck_fall_back_to_the_first_and_the_stage_starts_with_a_truck(int cenarioID, int caminhaoID)
    {
        // Marks the save as one that has been played before, so the stored choices are those of a
        // returning player.
        PlayerPrefs.SetInt(SaveKeys.PrimeiraVez, 1);
        PlayerPrefs.SetInt(SaveKeys.CenarioID, cenarioID);
        PlayerPrefs.SetInt(SaveKeys.CaminhaoID, caminhaoID);
        Abrir();
        Assert.Equal(2, Gm._cenarioID);
        Assert.Equal(0, Gm._caminhaoID);
        UI.Menu._menu!.Iniciar();
        // Enough frames to pass through the loading scene and into the course.
        _driver!.Frames(20);
        Assert.Equal(2, _rt!.ActiveScene.BuildIndex);
        Assert.NotNull(Ferrovane.Vehicle.Truck._truck);
    }

    [Fact]
    public void A_loading_screen_with_no_course_to_load_returns_to_the_menu()
    {
        Abrir();
        Gm._cenarioID = 32;       // "next stage" after the last one
        Gm.Iniciar();
        _driver!.Frames(10);
        Assert.Equal(0, _rt!.ActiveScene.BuildIndex);
        // The manager outlives the change of scene, so its own menu flag has to follow the game
        // back.
        Assert.True(Gm._menu);
    }

    [Fact]
    public void The_main_screen_says_so_when_progress_is_read_only()
    {
        Abrir();
        // With a store that can be written there is no notice at all, so finding one later means
        // something.
        Assert.Null(GameObject.Find("AvisoProgresso"));
        _rt!.Dispose();
        // A manager that meets an earlier one destroys itself, so the static has to be cleared
        // before the game opens again.
        GameManager._gameManager = null;

        string dir = Directory.CreateTempSubdirectory("ferrovane-aviso-").FullName;
        string db = Path.Combine(dir, "prefs.db");
        // Creates a valid file first, so that the later opening meets a good save that is merely
        // locked.
        PreferenceStore.Open(db).Dispose();
        // Kept for the finally, since both are static. One attempt of one second saves the test
        // from waiting out the normal retries.
        var (wait, attempts) = (PreferenceStore.LockWait, PreferenceStore.LockAttempts);
        (PreferenceStore.LockWait, PreferenceStore.LockAttempts) = (TimeSpan.FromSeconds(1), 1);
        // Without pooling, disposing this connection really closes it and gives up the lock.
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // Takes SQLite's write lock at once and holds it while others may still read, so the
            // store can be opened but not written.
            cmd.CommandText = "BEGIN IMMEDIATE;";
            cmd.ExecuteNonQuery();
        }
        try
        {
            using var store = PreferenceStore.Open(db);
            Assert.True(store.IsReadOnly);
            PlayerPrefs.Store = store;
            Abrir();
            var aviso = GameObject.Find("AvisoProgresso");
            Assert.NotNull(aviso);
            Assert.True(aviso.ActiveInHierarchy);
            // Detached before the using closes the store, so that nothing later reaches a closed
            // one.
            PlayerPrefs.Store = null;
        }
        finally
        {
            (PreferenceStore.LockWait, PreferenceStore.LockAttempts) = (wait, attempts);
        }
    }
    [Fact]
    public void The_main_screen_names_the_file_a_damaged_save_was_set_aside_as_and_says_when_nothing_is_saved()
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-aviso-").FullName;
        string db = Path.Combine(dir, "prefs.db");
        // Plain text is no SQLite database, so opening it has to put the file aside and start a
        // new one.
        File.WriteAllText(db, "not a save at all");
        string Aviso() => GameObject.Find("AvisoProgresso")!.GetComponentInChildren<Ferrovane.Platform.UI.Text>()!.text;
        // The block closes this store before the file is protected and opened again below.
        using (var store = PreferenceStore.Open(db))
        {
            Assert.NotNull(store.SetAsidePath);
            PlayerPrefs.Store = store;
            Abrir();
            Assert.Contains(Path.GetFileName(store.SetAsidePath), Aviso());
            _rt!.Dispose();
            GameManager._gameManager = null;
            PlayerPrefs.Store = null;
        }
        // Pooled connections keep the file open after their store is disposed, so they are dropped
        // before its protection changes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // False means the file could not be protected here, and the rest of the test has nothing
        // to check.
        if (!Ferrovane.Tests.Storage.PreferenceStoreTests.Proteger(db, true)) return;
        try
        {
            using var store = PreferenceStore.Open(db);
            PlayerPrefs.Store = store;
            Abrir();
            Assert.Equal(AvisoProgresso.TextoSemGravar(Ferrovane.UI.Textos.LinguaDoJogador() ?? Ferrovane.UI.Lingua.Ingles), Aviso());
            PlayerPrefs.Store = null;
        }
        finally { Ferrovane.Tests.Storage.PreferenceStoreTests.Proteger(db, false); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_screen_names_the_file_a_damaged_achievements_store_was_set_aside_as(bool saveDamagedToo)
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-aviso-").FullName;
        // Kept in a variable to compare byte for byte later: the damaged file must be set aside
        // unchanged.
        byte[] garbage = "not a services store"u8.ToArray();
        File.WriteAllBytes(Path.Combine(dir, Ferrovane.Platform.Services.LocalGameServices.FileName), garbage);
        string db = Path.Combine(dir, "prefs.db");
        if (saveDamagedToo) File.WriteAllText(db, "not a save at all");
        using var servicos = Ferrovane.Services.FerrovaneServices.CreateLocalClient(dir);
        // The main screen takes its notice from this client too, so it has to be in place before
        // Abrir.
        Ferrovane.Platform.Services.GameServices.Client = servicos;
        using var store = PreferenceStore.Open(db);
        try
        {
            PlayerPrefs.Store = store;
            Abrir();
            string aviso = GameObject.Find("AvisoProgresso")!.GetComponentInChildren<Ferrovane.Platform.UI.Text>()!.text;
            Assert.NotNull(servicos.SetAsidePath);
            Assert.Equal(garbage, File.ReadAllBytes(servicos.SetAsidePath!));
            Assert.Contains(Path.GetFileName(servicos.SetAsidePath), aviso);
            // With a sound save SetAsidePath is null, the pattern fails and false is expected.
            // With both damaged, the one notice has to name both files.
            Assert.Equal(saveDamagedToo, store.SetAsidePath is string p && aviso.Contains(Path.GetFileName(p), StringComparison.Ordinal));
        }
        finally
        {
            PlayerPrefs.Store = null;
            Ferrovane.Platform.Services.GameServices.Client = Ferrovane.Platform.Services.NullGameServices.Instance;
        }
    }

    [Fact]
    public void Closing_a_second_copy_left_open_with_nothing_earned_keeps_the_money_the_other_copy_banked()
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-duas-").FullName;
        string db = Path.Combine(dir, "prefs.db");
        using (var inicio = PreferenceStore.Open(db)) inicio.SetInt(SaveKeys.Dinheiro, 500);
        // Stays open while another store on the same file writes, as a second running copy would.
        using var esquecida = PreferenceStore.Open(db);
        try
        {
            PlayerPrefs.Store = esquecida;
            Abrir();
            // The forgotten copy has now read 500. Writing that back when it closes would undo the
            // 3000 banked meanwhile.
            Assert.Equal(500, PlayerPrefs.GetInt(SaveKeys.Dinheiro));
            // The copy the player plays in banks a win meanwhile.
            using (var outra = PreferenceStore.Open(db)) outra.SetInt(SaveKeys.Dinheiro, 3000);
            // Then the forgotten one is closed, in the garage or mid-stage: it has nothing to bank.
            _rt!.RunApplicationQuit();
        }
        finally { PlayerPrefs.Store = null; }
        // Closed before the file is read again, so anything it would still write is in there by
        // then.
        esquecida.Dispose();
        using var depois = PreferenceStore.Open(db);
        Assert.Equal(3000, depois.GetInt(SaveKeys.Dinheiro));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_screen_says_so_when_achievements_and_best_times_cannot_be_saved(bool readOnlyFile)
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-aviso-").FullName;
        string path = Path.Combine(dir, Ferrovane.Platform.Services.LocalGameServices.FileName);
        if (readOnlyFile)
        {
            // Creates a valid services file and closes it, so that being read-only is its one
            // trouble.
            using (var antes = Ferrovane.Services.FerrovaneServices.CreateLocalClient(dir)) antes.Open();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // SQLite's side files for write-ahead logging; with them gone the protected main file
            // stands alone.
            foreach (var lado in new[] { "-wal", "-shm" }) File.Delete(path + lado);
            if (!Ferrovane.Tests.Storage.PreferenceStoreTests.Proteger(path, true)) return;
        }
        else Directory.CreateDirectory(path); // a folder where the file should be
        try
        {
            using var servicos = Ferrovane.Services.FerrovaneServices.CreateLocalClient(dir);
            Ferrovane.Platform.Services.GameServices.Client = servicos;
            Abrir();
            var lingua = Ferrovane.UI.Textos.LinguaDoJogador() ?? Ferrovane.UI.Lingua.Ingles;
            Assert.True(servicos.WritesRefused);
            // The null-conditional chain turns a missing notice into a failed comparison with null
            // instead of an exception.
            Assert.Equal(AvisoProgresso.TextoServicosSemGravar(lingua), GameObject.Find("AvisoProgresso")?.GetComponentInChildren<Ferrovane.Platform.UI.Text>()?.text);
        }
        finally
        {
            Ferrovane.Platform.Services.GameServices.Client = Ferrovane.Platform.Services.NullGameServices.Instance;
            // Protection was applied in this case alone, so it is lifted here alone.
            if (readOnlyFile) Ferrovane.Tests.Storage.PreferenceStoreTests.Proteger(path, false);
        }
    }
}
