/*
 * Runs the game's menu scene without a window and checks how saved values, keys, panels and stage
 * results act on it. A test writes the saved values it needs, calls Abrir to build a Runtime and
 * run two frames, then calls menu methods or presses keys and reads the scene objects back through
 * M and Gm. The singletons, saved values, mixer and services client are static, so the constructor
 * and Dispose reset them around each test. A test that launches twice must itself dispose the
 * first runtime and clear GameManager._gameManager in between.
 */
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Tests.MenuScreens;

/// <summary>The real menu scene (and stage 1 where a stage must run), headless, on an in-memory store.</summary>
public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// Null until Abrir runs. A second Abrir overwrites the reference and Dispose frees just the
    /// last runtime, so a test that relaunches disposes the earlier one first.
    /// </summary>
    private Runtime? _rt;
    private HeadlessDriver? _driver;
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the GUID keeps their
    /// folders apart. Only the path is made here; the services test creates the directory.
    /// </summary>
    private readonly string _pasta = Path.Combine(Path.GetTempPath(), "ferrovane-menu-" + Guid.NewGuid().ToString("N"));
    private LocalGameServices? _servicos;

    /// <summary>
    /// Puts the static state at a known start before any scene exists. This has to come before
    /// Abrir, because the menu reads saved values and language while it starts.
    /// </summary>
    public MenuSceneTests()
    {
        PlayerPrefs.Store = null;
        PlayerPrefs.DeleteAll();
        GameManager._gameManager = null;
        UI.Menu._menu = null;
        SystemLanguage.Override = Language.English;
        // 5 is neither of the levels the volume test expects (0 and -12.04), so a launch that
        // failed to write the mixer would show up there.
        AudioMixer.Main.SetFloat("SFXVolume", 5f);
        AudioMixer.Main.SetFloat("MusicaVolume", 5f);
    }

    /// <summary>
    /// Launches the game on whatever PlayerPrefs holds at that moment, so saved values must be
    /// written first. The two frames let start-up code run before a test reads the singletons, and
    /// RethrowComponentErrors lets an exception inside a component fail the test.
    /// </summary>
    private void Abrir()
    {
        _rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        _driver = new HeadlessDriver(_rt);
        _driver.Frames(2);
    }

    /// <summary>
    /// Looked up on each use and not cached, so after a relaunch M and Gm give the new scene's
    /// objects. Before the first Abrir both are null, whatever the null-forgiving operator says.
    /// </summary>
    private static UI.Menu M => UI.Menu._menu!;
    private static GameManager Gm => GameManager._gameManager!;

    /// <summary>
    /// Runs after each test, also when an assertion failed halfway, so it has to cope with a key
    /// still held down, a runtime never created and a stage still loaded. The runtime goes first,
    /// while the services and singletons its components may use are still there.
    /// </summary>
    public void Dispose()
    {
        Input.SetSimulatedKey(Key.Escape, false);
        _rt?.Dispose();
        _servicos?.Dispose();
        GameServices.Client = NullGameServices.Instance;
        GameManager._gameManager = null;
        // The stage run leaves the course's singletons behind; later tests must not find them.
        UI.Menu._menu = null;
        UIManager._uiManager = null;
        Ferrovane.Vehicle.Comandos._comandos = null;
        Ferrovane.Vehicle.Truck._truck = null;
        Ferrovane.Vehicle.CameraPosition._cameraPosition = null;
        Ferrovane.Trailer.Reboque._reboque = null;
        GameManager._acelerou = false;
        SystemLanguage.Override = null;
        Time.TimeScale = 1f;
        AudioMixer.Main.ResetToFull();
        PlayerPrefs.DeleteAll();
        // In tests that never create the folder, Delete throws DirectoryNotFoundException, which
        // is an IOException and is swallowed with the rest. A leftover temp folder must not fail a
        // test that passed.
        try { Directory.Delete(_pasta, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Covers both sides of the volume setting: with nothing saved the launch writes 1 and sets the
    /// mixer to 0 dB, and with a saved value it applies that value to mixer and slider.
    /// </summary>
    [Fact]
    public void First_launch_stores_full_volume_and_a_later_launch_applies_the_stored_level()
    {
        Abrir();
        Assert.Equal(1f, PlayerPrefs.GetFloat("SFXVolume"));
        Assert.Equal(1f, PlayerPrefs.GetFloat("MusicaVolume"));
        Assert.Equal(0f, AudioMixer.Main.GetFloat("SFXVolume"), 3);
        Assert.Equal(1f, M._sliderSFX!.value);

        // Simulates closing and reopening the game: the runtime and the manager go, while
        // PlayerPrefs stays and carries the level over.
        _rt!.Dispose();
        GameManager._gameManager = null;
        PlayerPrefs.SetFloat("SFXVolume", 0.5f);
        Abrir();
        // The slider value becomes decibels as 40 · log10(value): 40 · log10(0.5) = -12.04, and 40
        // · log10(1) = 0 for the first launch above. The usual 20 · log10 would give -6.02 and
        // fail here.
        Assert.Equal(-12.04f, AudioMixer.Main.GetFloat("SFXVolume"), 2);
        Assert.Equal(0.5f, M._sliderSFX!.value);
    }

    /// <summary>
    /// Saves an unlock for stage 2 and a best time for stage 1. Stage 1 needs no saved unlock, so
    /// the first two buttons are open and the other 28 locked.
    /// </summary>
    [Fact]
    public void Stage_buttons_follow_the_saved_unlocks_and_show_the_best_time()
    {
        PlayerPrefs.SetInt("cenario_02", 1);
        PlayerPrefs.SetFloat("cenario_01_melhor_tempo", 12.5f);
        Abrir();
        M.ShowCenario();
        _driver!.Frame();
        // Button i stands for stage i + 1. Its child 0 shows while the stage is open and child 2
        // while it is locked; child 1 is the record line, checked below, which needs a saved time
        // and not just an open stage.
        for (int i = 0; i < 30; i++)
        {
            var b = M._botoes[i];
            bool livre = i < 2;
            Assert.Equal(livre, b.GetComponent<Button>()!.interactable);
            Assert.Equal(livre, b.Transform.GetChild(0).GameObject.ActiveSelf);
            Assert.Equal(!livre, b.Transform.GetChild(2).GameObject.ActiveSelf);
        }
        var recorde = M._botoes[0].Transform.GetChild(1).GameObject;
        Assert.True(recorde.ActiveSelf);
        Assert.Equal("Record: 12.50s", recorde.GetComponent<Text>()!.text);
        Assert.False(M._botoes[1].Transform.GetChild(1).GameObject.ActiveSelf);
        // This array is indexed from zero as well: entry 1 is stage 2, opened by the saved value,
        // and entry 2 is stage 3, which has none.
        Assert.True(Gm._cenarioLiberado[1]);
        Assert.False(Gm._cenarioLiberado[2]);
        // Opening the list selects a stage button, so Enter picks it at once.
        Assert.Equal(M._botoes[0], EventSystem.Current!.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Goes into the sound screen and leaves it by key, then checks that the settings panel works
    /// as a toggle. Besides the visible screen it checks the selection, since a keyboard player
    /// left without one could not go on.
    /// </summary>
    [Fact]
    public void Escape_closes_any_sub_screen_back_to_the_main_screen_and_its_start_button()
    {
        Abrir();
        M.ConfigurarSom();
        _driver!.Frame();
        Assert.False(M._principal!.ActiveSelf);
        Input.SetSimulatedKey(Key.Escape, true);
        _driver.Frames(2);
        Input.SetSimulatedKey(Key.Escape, false);
        _driver.Frame();
        Assert.False(M._menuSom!.ActiveSelf);
        Assert.True(M._principal.ActiveSelf);
        Assert.Equal(ButtonNavigationButton._buttonNavigationButton!._iniciar, EventSystem.Current!.CurrentSelectedGameObject);

        // The same method opens and closes the panel: the first call hides _menuButton and the
        // second brings it back, with the main screen active after both.
        M.Configuracao();
        Assert.False(M._menuButton!.ActiveSelf);
        M.Configuracao();
        Assert.True(M._menuButton.ActiveSelf);
        Assert.True(M._principal.ActiveSelf);
    }

    /// <summary>
    /// Follows a quality level from the slider to the engine, to the saved value, and back again on
    /// the next launch.
    /// </summary>
    [Fact]
    public void Quality_bar_applies_stores_and_the_next_launch_restores_its_level()
    {
        Abrir();
        Assert.Equal(GameManager.PrimeiraQualidade, QualitySettings.GetQualityLevel());
        var g = _rt!.FindObjectOfType<UI.Graphics>(includeInactive: true)!;
        g._slider!.value = 1f;
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(1, PlayerPrefs.GetInt("QualityLevel"));
        // The level's name in the player's language (English here), not the engine's own.
        Assert.Equal("Low", g._nameQUality!.text);

        // QualitySettings is static and outlives the runtime, so level 1 would still be set after
        // a relaunch even if nothing restored it. Moving it to 3 first means that the 1 read below
        // must come from the saved value.
        QualitySettings.SetQualityLevel(3);
        _rt!.Dispose();
        GameManager._gameManager = null;
        Abrir();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        g = _rt!.FindObjectOfType<UI.Graphics>(includeInactive: true)!;
        Assert.Equal(1f, g._slider!.value);
    }

    /// <summary>
    /// Showing the notice twice must act like showing it once, and closing it must give the
    /// keyboard back to a control the player can see.
    /// </summary>
    [Fact]
    public void Privacy_notice_opens_once_and_closes_to_the_start_button()
    {
        Abrir();
        var p = PoliticaPrivacidade._politicaPrivacidade!;
        Assert.False(p._texto!.ActiveSelf);
        p.ShowPoliticaPrivacidade();
        // The selection after the first call is kept, so the second call can be shown to leave
        // both the notice and its selected button as they were.
        var fechar = EventSystem.Current!.CurrentSelectedGameObject;
        p.ShowPoliticaPrivacidade();
        Assert.True(p._texto.ActiveSelf);
        Assert.Equal(fechar, EventSystem.Current.CurrentSelectedGameObject);
        Assert.Equal("Fechar", fechar!.Name);
        Assert.StartsWith("Quarvel shares your data", Idioma._idioma!._politicaPrivacidadeTexto!.text, StringComparison.Ordinal);
        p.FecharPoliticaPrivacidade();
        Assert.False(p._texto.ActiveSelf);
        Assert.Equal(ButtonNavigationButton._buttonNavigationButton!._iniciar, EventSystem.Current.CurrentSelectedGameObject);

        // Opened from the settings panel, closing returns to that panel, not to the hidden start button.
        M.Configuracao();
        p.ShowPoliticaPrivacidade();
        p.FecharPoliticaPrivacidade();
        Assert.True(M._configuracao!.GetComponent<ModalPanel>()!.Holds(EventSystem.Current.CurrentSelectedGameObject));
    }

    /// <summary>
    /// Feeds one achievement and one leaderboard through a local services client, then checks that
    /// the screens list the entries with no progress too.
    /// </summary>
    [Fact]
    public void Achievements_and_leaderboards_screens_list_everything_and_close_with_escape()
    {
        Directory.CreateDirectory(_pasta);
        _servicos = FerrovaneServices.CreateLocalClient(_pasta);
        GameServices.Client = _servicos;
        Abrir();
        PlayServices.IncrementAchievment(FerrovaneServices.achievement_entregue_10_contineres, 3);
        // Index 2 is stage 1's board, as its score comes back in the first row below. This is the
        // same offset as _cenarioID, which is 2 for stage 1.
        PlayServices.PostScore(83, Gm._leaderboardCode[2]);

        M.ShowAchievmentsUI();
        var telas = Component.FindObjectOfType<TelaServicos>()!;
        Assert.True(telas._conquistas!.ActiveSelf);
        // Rows already destroyed can still hang under the list, so they are filtered out before
        // counting; otherwise a list that was rebuilt would count its old rows too.
        var linhas = telas._listaConquistas!.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).ToList();
        Assert.Equal(13, linhas.Count);
        Assert.Contains(linhas, l => l.Transform.GetChild(2).GameObject.GetComponent<Text>()!.text == "3 / 10");
        Input.SetSimulatedKey(Key.Escape, true);
        _driver!.Frames(2);
        Input.SetSimulatedKey(Key.Escape, false);
        Assert.False(telas._conquistas.ActiveSelf);

        M.ShowLeaderBoardUI();
        Assert.True(telas._placares!.ActiveSelf);
        var placares = telas._listaPlacares!.Children.Where(c => !c.GameObject.IsDestroyed).ToList();
        // One row per stage, whether or not it has a score: the first shows the 83 posted above
        // and the second, with none, shows a dash.
        Assert.Equal(30, placares.Count);
        Assert.Equal("83 s", placares[0].GetChild(1).GameObject.GetComponent<Text>()!.text);
        Assert.Equal("—", placares[1].GetChild(1).GameObject.GetComponent<Text>()!.text);
        Assert.Equal(2, telas._listaEntregas!.ChildCount);
    }

    /// <summary>
    /// Quits in the middle of a stage, with and without a win. Without one the saved 500 stays and
    /// neither cargo nor time is stored; with one the 1234 earned is added once, giving 500 + 1234
    /// = 1734, even though the quit follows the win.
    /// </summary>
    [Theory]
    [InlineData(false, 500, 0)]
    [InlineData(true, 1734, 1)]
    public void Closing_the_window_banks_the_payout_only_over_the_win_panel(bool ganhou, int dinheiro, int carga)
    {
        PlayerPrefs.SetInt("dinheiro", 500);
        Abrir();
        Assert.Equal(2, Gm._cenarioID);
        M.Iniciar();
        // RunFor stops as soon as the condition holds or when its limit runs out. It does not fail
        // by itself, so the scene index is asserted again right after.
        _driver!.RunFor(20, () => _rt!.ActiveScene.BuildIndex == 2);
        Assert.Equal(2, _rt!.ActiveScene.BuildIndex);
        _driver.RunFor(2);
        // Written after the stage has run for a while, so that nothing its start-up does to these
        // fields can overwrite the figures the test counts on.
        Gm._dinheiroTotal = 1234;
        Gm._cargasEntregue = 1;
        Gm._tempo = 40f;
        if (ganhou)
        {
            Gm.VoceGanhou();
            Assert.True(UIManager._uiManager!._voceganhou!.ActiveSelf);
        }
        _rt.RunApplicationQuit();
        Assert.Equal(dinheiro, PlayerPrefs.GetInt("dinheiro"));
        Assert.Equal(carga, PlayerPrefs.GetInt("carga"));
        Assert.Equal(ganhou ? 40f : 0f, PlayerPrefs.GetFloat("tempo"));
    }

    /// <summary>
    /// Ends the card in both possible ways, by its skip button and by waiting it out, and expects
    /// the same result: the selection it took away is given back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_sponsor_break_over_the_menu_the_keyboard_is_back_on_the_start_button(bool pular)
    {
        Abrir();
        var iniciar = ButtonNavigationButton._buttonNavigationButton!._iniciar;
        Assert.Equal(iniciar, EventSystem.Current!.CurrentSelectedGameObject);
        var cartao = CartaoAnuncio.Abrir(CartaoAnuncio.Tipo.Intervalo, 5f, 3f, null);
        // The frame counts have to fit the card's timing: 200 must reach the moment when skipping
        // is allowed but not the card's own end, and 150 more must pass that end.
        _driver!.Frames(200);
        // Once it may be skipped, the skip button has the keyboard.
        Assert.Equal(cartao._pular!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        if (pular) Tecla(Key.Enter);
        else _driver.Frames(150);
        Assert.Null(CartaoAnuncio.Aberto);
        _driver.Frame();
        Assert.Equal(iniciar, EventSystem.Current.CurrentSelectedGameObject);
        // And Enter presses it: the stage starts.
        Tecla(Key.Enter);
        _driver.RunFor(20, () => _rt!.ActiveScene.BuildIndex == 2);
        Assert.Equal(2, _rt!.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The counterpart of the test above, with the keys pressed before the card can be skipped.
    /// They must neither close it nor reach the start button, which was selected when it opened.
    /// </summary>
    [Fact]
    public void Enter_while_a_sponsor_break_covers_the_menu_presses_nothing_behind_it()
    {
        Abrir();
        var iniciar = ButtonNavigationButton._buttonNavigationButton!._iniciar;
        Assert.Equal(iniciar, EventSystem.Current!.CurrentSelectedGameObject);
        CartaoAnuncio.Abrir(CartaoAnuncio.Tipo.Intervalo, 5f, 3f, null);
        _driver!.Frames(30);
        // Before its skip button shows, the card holds the keys: Enter and Esc act on nothing behind it.
        Tecla(Key.Enter);
        Tecla(Key.Escape);
        _driver.Frames(10);
        Assert.Equal(0, _rt!.ActiveScene.BuildIndex);
        Assert.NotNull(CartaoAnuncio.Aberto);
        Assert.True(M._principal!.ActiveSelf);
        // Waits until the card has closed by itself. The scene index is still 0, the menu, so the
        // earlier Enter was dropped and not kept back for the start button.
        _driver.Frames(300);
        Assert.Null(CartaoAnuncio.Aberto);
        Assert.Equal(0, _rt.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Compares screen rectangles to show that the notice leaves the buttons beneath it free to
    /// press.
    /// </summary>
    [Fact]
    public void The_locked_cargo_notice_covers_neither_back_nor_watch_the_best_run()
    {
        Abrir();
        M.ShowCenario();
        M.EscolherCenario(2);
        // Switched on by hand, because no best run is saved here and the layout has to hold for
        // the case where the button shows. The frame that follows runs before any rectangle is
        // read.
        BotaoAssistir._botao!.SetActive(true);
        Aviso.Mostrar("locked", 3f);
        _driver!.Frame();
        static UiRect R(GameObject g) => g.GetComponent<RectTransform>()!.Rect;
        // Two rectangles cross when they overlap on both axes. The comparisons are strict, so
        // sharing an edge does not count: with X ranges 0 to 10 and 10 to 20, 10 < 10 is false and
        // they are apart.
        static bool Cruzam(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        var aviso = R(_rt!.FindObjectsOfType<Aviso>()[0]._painel!);
        var voltar = M._menuConfigCarga!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Voltar").GameObject;
        Assert.False(Cruzam(aviso, R(BotaoAssistir._botao)));
        Assert.False(Cruzam(aviso, R(voltar)));
        // Nor does the watch button sit on a cargo button.
        foreach (var c in M._btnConfigCarga) Assert.False(Cruzam(R(BotaoAssistir._botao), R(c)), c.Name);
    }

    /// <summary>
    /// One full key press: a frame with the key down and a frame with it up. Without the second
    /// frame, two calls with the same key would look like one long hold and the second press would
    /// be lost. A call therefore costs two frames, which matters in the tests that count them.
    /// </summary>
    private void Tecla(Key k)
    {
        Input.SetSimulatedKey(k, true);
        _driver!.Frame();
        Input.SetSimulatedKey(k, false);
        _driver.Frame();
    }

    /// <summary>
    /// Checks that E and Q do not move or clear the selection while the stage list is open. The
    /// final Enter proves it in practice by opening the cargo choice.
    /// </summary>
    [Theory]
    [InlineData(Key.E)]
    [InlineData(Key.Q)]
    public void The_truck_keys_over_the_stage_list_leave_its_selection_so_enter_still_picks_the_stage(Key tecla)
    {
        PlayerPrefs.SetInt("Ferrovane Rota", 1);
        Abrir();
        M.ShowCenario();
        _driver!.Frame();
        var estagio = EventSystem.Current!.CurrentSelectedGameObject;
        Assert.NotNull(estagio);
        Tecla(tecla);
        Assert.Equal(estagio, EventSystem.Current.CurrentSelectedGameObject);
        Tecla(Key.Enter);
        Assert.True(M._menuConfigCarga!.ActiveSelf);
    }

    /// <summary>
    /// Tries to leave an open panel in two ways: by arrow keys, and by code that selects a button
    /// behind it. In both cases Enter must not reach the quit button.
    /// </summary>
    [Fact]
    public void Arrows_and_enter_stay_inside_an_open_panel()
    {
        Abrir();
        Assert.Equal(ButtonNavigationButton._buttonNavigationButton!._iniciar, EventSystem.Current!.CurrentSelectedGameObject);
        // Down, down, Enter: the upgrade button opens its panel; right, right must not leave it for Quit.
        Tecla(Key.DownArrow);
        Tecla(Key.DownArrow);
        Tecla(Key.Enter);
        Assert.True(M._upgrade!.ActiveSelf);
        Tecla(Key.RightArrow);
        Tecla(Key.RightArrow);
        Tecla(Key.DownArrow);
        Tecla(Key.LeftArrow);
        var selecionado = EventSystem.Current!.CurrentSelectedGameObject;
        Assert.NotNull(selecionado);
        Assert.True(M._upgrade.GetComponent<ModalPanel>()!.Holds(selecionado), $"selection escaped to {selecionado!.Name}");
        // This Enter also shows where the arrows ended up: on a control inside the panel that
        // closes it.
        Tecla(Key.Enter);
        Assert.False(_rt!.QuitRequested);
        Assert.False(M._upgrade.ActiveSelf);

        // A selection left behind a pop-up (code selected a main-screen button) is pulled into it, not pressed.
        M.ConfigurarSom();
        // The parent is checked as well as the name, so that a button called "Sair" inside some
        // other panel cannot be picked instead of the main screen's.
        EventSystem.Current!.SetSelectedGameObject(_rt.FindObjectsOfType<Button>(includeInactive: true).First(b => b.GameObject.Name == "Sair" && b.Transform.Parent == M._principal!.Transform).GameObject);
        Tecla(Key.Enter);
        Assert.False(_rt.QuitRequested);
        Assert.True(M._menuSom!.GetComponent<ModalPanel>()!.Holds(EventSystem.Current.CurrentSelectedGameObject));
    }

    /// <summary>
    /// Two layers are open here, the shop and its notice, and one key press may close just the top
    /// one. With Enter there is a second trap: a press that also reached Buy would raise the notice
    /// again.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void Closing_the_money_notice_in_the_paint_shop_leaves_the_shop_open_and_buy_selected(Key fechar)
    {
        Abrir();
        M.ShowCoresAdesivos();
        _driver!.Frame();
        var loja = Ferrovane.Garage.Personalizacao._personalizacao!;
        // Chooses a paint the player does not own. The saved values were cleared, so there is no
        // money to pay for it and Buy has to refuse.
        loja.SetPintura(1);
        var comprar = loja._btnComprar!.GameObject;
        EventSystem.Current!.SetSelectedGameObject(comprar);
        // No money: Buy raises the shop's notice, which takes the keyboard.
        Tecla(Key.Enter);
        var aviso = loja._mensagemComprarDinheiro!;
        Assert.True(aviso.ActiveSelf);
        // The arrows stay on the notice, never on the paints hidden behind it.
        Tecla(Key.UpArrow);
        Tecla(Key.LeftArrow);
        // The null-conditional call with ?? false turns a missing ModalPanel into a failed
        // assertion that names the selected object, and not into a null reference.
        Assert.True(aviso.GetComponent<ModalPanel>()?.Holds(EventSystem.Current.CurrentSelectedGameObject) ?? false,
            $"selection on {EventSystem.Current.CurrentSelectedGameObject?.Name}");

        Tecla(fechar);
        Assert.False(aviso.ActiveSelf);
        Assert.True(M._coreAdesivosUpgrade!.ActiveSelf);
        Assert.Equal(comprar, EventSystem.Current.CurrentSelectedGameObject);
        Tecla(Key.Escape);
        Assert.False(M._coreAdesivosUpgrade.ActiveSelf);
    }

    /// <summary>
    /// The same layering as in the paint shop, but over the upgrade panel and with the menu's own
    /// notice, reached by keys alone from the main screen.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void Closing_the_money_notice_over_the_upgrade_panel_leaves_the_panel_open_and_its_button_selected(Key fechar)
    {
        Abrir();
        Tecla(Key.DownArrow);
        Tecla(Key.DownArrow);
        Tecla(Key.Enter);
        Assert.True(M._upgrade!.ActiveSelf);
        // The second level's button; with no money its press raises the notice.
        Tecla(Key.DownArrow);
        // Remembered before the notice takes the keyboard, because closing the notice must return
        // to this very button and not to the panel's first one.
        var mais = EventSystem.Current!.CurrentSelectedGameObject;
        Assert.True(M._upgrade.GetComponent<ModalPanel>()!.Holds(mais));
        Tecla(Key.Enter);
        Assert.True(M._mensagemComprarDinheiro!.ActiveSelf);

        Tecla(fechar);
        Assert.False(M._mensagemComprarDinheiro.ActiveSelf);
        Assert.True(M._upgrade.ActiveSelf);
        Assert.Equal(mais, EventSystem.Current.CurrentSelectedGameObject);

        // The next back closes the panel itself.
        Tecla(Key.Escape);
        Assert.False(M._upgrade.ActiveSelf);
        Assert.Equal(ButtonNavigationButton._buttonNavigationButton!._iniciar, EventSystem.Current.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Backing out goes one level at a time, from cargo choice to stage list to main screen, and
    /// the list gets its selection back on the stage that was chosen.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    public void Back_on_the_cargo_choice_returns_to_the_stage_list(Key tecla)
    {
        Abrir();
        M.ShowCenario();
        _driver!.Frame();
        M._botoes[0].GetComponent<Button>()!.Click();
        _driver.Frame();
        Assert.True(M._menuConfigCarga!.ActiveSelf);
        Tecla(tecla);
        Assert.False(M._menuConfigCarga.ActiveSelf);
        Assert.True(M._menuCenario!.ActiveSelf);
        Assert.False(M._principal!.ActiveSelf);
        Assert.Equal(M._botoes[0], EventSystem.Current!.CurrentSelectedGameObject);
        // A second back leaves the list for the main screen.
        Tecla(tecla);
        Assert.False(M._menuCenario.ActiveSelf);
        Assert.True(M._principal.ActiveSelf);
    }

    /// <summary>
    /// Refreshes the cargo buttons for the stage in Gm._cenarioID, then reads which can be pressed.
    /// The result follows the order of M._btnConfigCarga, so an index in it is a place in the list
    /// and not a configuration number.
    /// </summary>
    private bool[] Livres()
    {
        M.VerificarConfiguracaoCarga();
        return [.. M._btnConfigCarga.Select(b => b.GetComponent<Button>()!.interactable)];
    }

    /// <summary>
    /// Plays through the unlock chain of all 30 stages without running them. A stage begins with
    /// one open button and a win opens one more, so n buttons take n - 1 wins; the count of 1 at
    /// the start also shows that wins in one stage open nothing in the next.
    /// </summary>
    [Fact]
    public void Winning_each_open_configuration_in_turn_opens_every_configuration_of_every_stage()
    {
        Abrir();
        int n = M._btnConfigCarga.Count;
        for (int estagio = 1; estagio <= 30; estagio++)
        {
            Gm._cenarioID = estagio + 1;
            var livres = Livres();
            Assert.Equal(1, livres.Count(l => l));
            for (int vitoria = 1; vitoria < n; vitoria++)
            {
                // Win with the last open button of the list: exactly the next one opens.
                int p = Array.LastIndexOf(livres, true);
                // Turns the place in the displayed list into the configuration number by finding
                // the same button in the default order. In stage 3, which lists 3, 0, 1, 2, 4, 5,
                // 6, place 0 gives 3 and place 1 gives 0.
                Gm._modo = M._btnConfigCargaOrdemPadrao.IndexOf(M._btnConfigCarga[p]);
                Gm.LiberarProximaConfiguracao();
                livres = Livres();
                Assert.True(livres.Count(l => l) == vitoria + 1, $"stage {estagio}: win {vitoria} with configuration {Gm._modo} left {string.Join("", livres.Select(l => l ? 1 : 0))}");
            }
            Assert.All(livres, Assert.True);
        }
    }

    /// <summary>
    /// Pins down that the saved "_Modo_" keys count places in the displayed list, not configuration
    /// numbers. The two differ in stage 3, so a change there would open the wrong buttons for
    /// existing saves.
    /// </summary>
    [Fact]
    public void A_win_in_a_stage_that_shows_its_default_first_opens_the_second_button_and_old_saves_keep_their_locks()
    {
        // Stage 3 lists configuration 3 first, then 0, 1, 2, 4, 5, 6. A save from before holds position 4 open.
        PlayerPrefs.SetInt("cenario_03", 1);
        PlayerPrefs.SetInt("cenario_03_Modo_4", 1);
        PlayerPrefs.SetInt("cenarioID", 4);
        Abrir();
        // Place 0 is open without a saved key and place 4 through its key. The gap between them
        // must stay closed on loading.
        Assert.Equal([true, false, false, false, true, false, false], Livres());
        M.Iniciar();
        _driver!.RunFor(20, () => _rt!.ActiveScene.BuildIndex == 4);
        Assert.Equal(4, _rt!.ActiveScene.BuildIndex);
        _driver.RunFor(1);
        // The stage was started without choosing a cargo, so it runs with the configuration of the
        // first button, which is number 3 here.
        Assert.Equal(3, Gm._modo);
        Gm.VoceGanhou();
        // The win was at place 0, so place 1 opens, although the configuration played was number
        // 3. Place 5 stays locked: the win opens the place after the one played, not the one after
        // the last open.
        Assert.Equal(1, PlayerPrefs.GetInt("cenario_03_Modo_1"));
        Assert.Equal(0, PlayerPrefs.GetInt("cenario_03_Modo_5"));
    }

    /// <summary>
    /// Launches once with the settings as they are and once with a rating page named. Inactive
    /// objects are included in the search, so a missing button has to be absent from the scene and
    /// not just hidden.
    /// </summary>
    [Fact]
    public void The_store_link_buttons_show_only_for_the_pages_the_settings_file_names()
    {
        Abrir();
        var nomes = _rt!.FindObjectsOfType<Button>(includeInactive: true).Select(b => b.GameObject.Name).ToList();
        Assert.DoesNotContain("Avalie", nomes);
        Assert.DoesNotContain("MaisJogos", nomes);
        _rt.Dispose();

        // Settings.Current and Links.Opener are static and Dispose does not reset them, so this
        // test restores both in its finally block, even when an assertion fails.
        var antes = Settings.Current;
        var abertos = new List<string>();
        // Collects the addresses in a list, so that a click opens no browser and the test can
        // compare exactly what was asked for.
        Links.Opener = u => abertos.Add(u.ToString());
        try
        {
            Settings.Current = new Settings
            {
                GameServices = antes.GameServices,
                Ads = antes.Ads,
                StoreLinks = new StoreLinks("https://store.invalid/ferrovane", ""),
                GiftedAccounts = antes.GiftedAccounts,
            };
            GameManager._gameManager = null;
            Abrir();
            var botoes = _rt!.FindObjectsOfType<Button>(includeInactive: true);
            Assert.DoesNotContain(botoes, b => b.GameObject.Name == "MaisJogos");
            var avalie = botoes.Single(b => b.GameObject.Name == "Avalie");
            Assert.Equal("Rate", avalie.GetComponentInChildren<Text>()!.text);
            avalie.Click();
            // Called directly, since this launch has no button for it. The list compared below
            // still holds one address, so this call opened nothing.
            M.MaisJogos();
            Assert.Equal(["https://store.invalid/ferrovane"], abertos);
        }
        finally
        {
            Settings.Current = antes;
            Links.Opener = null;
        }
    }
}
