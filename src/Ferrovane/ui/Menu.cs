using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.Vehicle;

namespace Ferrovane.UI;

/// <summary>
/// The controller behind the menu's buttons and the in-play pause, win and loss panels: choosing
/// the stage, configuration and trailer kind, starting, pausing, restarting, moving on, going back
/// to the menu, stepping the camera and the two volumes.
/// </summary>
public sealed class Menu : Component
{
    public static Menu? _menu;

    public GameObject? _principal;
    public GameObject? _menuCenario;
    public GameObject? _menuSom;
    public GameObject? _upgrade;
    public GameObject? _coreAdesivosUpgrade;
    public GameObject? _mensagemComprarDinheiro;
    public GameObject? _configuracao;
    public GameObject? _menuButton;
    public Slider? _sliderSFX;
    public Slider? _sliderMusica;
    public GameObject[] _botoes = [];
    public bool _cargaescolhida;
    public GameObject? _menuConfigCarga;
    public List<GameObject> _btnConfigCarga = [];
    public List<GameObject> _btnConfigCargaOrdemPadrao = [];
    public string[] _ordenarBotoes = [];
    public string[] _reboque = [];
    public bool _pausado;
    public AudioMixer _MasterMixer = AudioMixer.Main;
    public Text? _dinheiroTotalText;

    public override void Start()
    {
        var gm = GameManager._gameManager;
        if (_menu is { IsDestroyed: false }) _configuracao?.SetActive(false);

        bool noMenu = SceneManager.GetActiveScene().BuildIndex == 0;
        if (gm is not null) gm._menu = noMenu;
        _menu = this;
        _pausado = true;
        Application.SleepTimeout = -1;
        if (gm is not null) gm._chegouNoDestino = false;

        if (noMenu)
        {
            if (_dinheiroTotalText is not null) _dinheiroTotalText.text = PlayerPrefs.GetInt("dinheiro").ToString("c2", SystemLanguage.Culture);
            _principal?.SetActive(true);
            _menuCenario?.SetActive(false);
            _menuSom?.SetActive(false);
            _upgrade?.SetActive(false);
            _coreAdesivosUpgrade?.SetActive(false);
            _mensagemComprarDinheiro?.SetActive(false);
        }

        if (gm is { _primeiravezAbrindo: true })
        {
            VolumeSFX(1f);
            VolumeMusica(1f);
            _sliderSFX?.SetValueWithoutNotify(1f);
            _sliderMusica?.SetValueWithoutNotify(1f);
            gm._primeiravezAbrindo = false;
        }
        else
        {
            float sfx = PlayerPrefs.GetFloat("SFXVolume");
            float musica = PlayerPrefs.GetFloat("MusicaVolume");
            _sliderSFX?.SetValueWithoutNotify(sfx);
            _sliderMusica?.SetValueWithoutNotify(musica);
            VolumeSFX(sfx);
            VolumeMusica(musica);
        }

        PlayerPrefs.SetInt("cenario_01", 1);

        for (int i = 0; i < _botoes.Length; i++)
        {
            bool liberado = PlayerPrefs.GetInt("cenario_" + (i + 1).ToString("00")) == 1;
            if (gm is not null && i < gm._cenarioLiberado.Count) gm._cenarioLiberado[i] = liberado;
            if (!noMenu || _botoes[i] is not GameObject botao) continue;
            if (botao.Transform.ChildCount > 2) botao.Transform.GetChild(2).GameObject.SetActive(!liberado);
            if (botao.GetComponent<Button>() is Button b) b.interactable = liberado;
            if (botao.GetComponentInChildren<Text>(true) is Text rotulo) rotulo.GameObject.SetActive(liberado);
        }

        _btnConfigCargaOrdemPadrao.AddRange(_btnConfigCarga);
        _cargaescolhida = false;
    }

    /// <summary>Mixer level in decibels for a volume bar position: 40·log10, so 0.5 gives about −12 dB.</summary>
    public static float Decibeis(float nivel) => nivel <= 0f ? AudioMixer.SilentDb : MathF.Max(AudioMixer.SilentDb, MathF.Log10(nivel) * 40f);

    public void VolumeSFX(float lvlSFX)
    {
        _MasterMixer.SetFloat("SFXVolume", Decibeis(lvlSFX));
        PlayerPrefs.SetFloat("SFXVolume", lvlSFX);
    }

    public void VolumeMusica(float lvlMusica)
    {
        _MasterMixer.SetFloat("MusicaVolume", Decibeis(lvlMusica));
        PlayerPrefs.SetFloat("MusicaVolume", lvlMusica);
    }

    public void VerificarReboquePadrao()
    {
        int modo = GameManager._gameManager?._modo ?? 0;
        if (modo >= 0 && modo < _reboque.Length) Invoke(_reboque[modo], 0f);
    }

    public void ModoSimples() => DefinirModo("Modo Simples", simples: true, bitrem: false, longo: false);
    public void ModoBitrem() => DefinirModo("Modo Bitrem", simples: false, bitrem: true, longo: false);
    public void ModoLongoPaEolica() => DefinirModo("Modo Longo", simples: false, bitrem: false, longo: true);

    private static void DefinirModo(string nome, bool simples, bool bitrem, bool longo)
    {
        Log.Debug(nome);
        if (GameManager._gameManager is not GameManager gm) return;
        gm._modoSimples = simples;
        gm._modoBitrem = bitrem;
        gm._modoLongo = longo;
    }

    public void ModoCarga(int configuracao)
    {
        if (!CaminhaoPermitido()) return;
        _cargaescolhida = true;
        if (GameManager._gameManager is GameManager gm) gm._modo = configuracao;
        VerificarReboquePadrao();
        GameManager._gameManager?.Iniciar();
    }

    /// <summary>The stage's default configuration: the first digit of its order string.</summary>
    private int ConfiguracaoPadrao(int cenarioID)
    {
        int i = cenarioID - 2;
        if (i < 0 || i >= _ordenarBotoes.Length || _ordenarBotoes[i].Length == 0 || !char.IsAsciiDigit(_ordenarBotoes[i][0])) return 0;
        return _ordenarBotoes[i][0] - '0';
    }

    /// <summary>
    /// Where configuration <paramref name="configuracao"/> stands in stage <paramref name="cenarioID"/>'s
    /// button list (its digit's place in the order string); the configuration number itself when the
    /// order does not list it.
    /// </summary>
    public static int PosicaoNaOrdem(IReadOnlyList<string>? ordenarBotoes, int cenarioID, int configuracao)
    {
        int i = cenarioID - 2;
        if (ordenarBotoes is null || i < 0 || i >= ordenarBotoes.Count || configuracao is < 0 or > 9) return configuracao;
        int p = ordenarBotoes[i].IndexOf((char)('0' + configuracao));
        return p >= 0 ? p : configuracao;
    }

    public void Iniciar()
    {
        var gm = GameManager._gameManager;
        if (gm is null) return;
        if (!_cargaescolhida)
        {
            gm._modo = ConfiguracaoPadrao(gm._cenarioID);
            VerificarReboquePadrao();
        }
        Reiniciar();
    }

    public void Reiniciar()
    {
        var gm = GameManager._gameManager;
        if (gm is null || !CaminhaoPermitido()) return;
        gm._chegouNoDestino = false;
        if (Truck._truck is Truck truck) truck._estouCaindo = false;
        FimDeEstagio();
        // A paint previewed but not bought goes back to the saved one.
        Garage.CoresAdesivos._coresAdesivos?.Start();
        gm.Iniciar();
    }

    /// <summary>The ads' stage-end call (may show an interstitial), then a new payout may be doubled.</summary>
    private static void FimDeEstagio()
    {
        if (GoogleAdmob._googleadmob is { IsDestroyed: false } ads)
        {
            ads.GameOver();
            ads._assistido = false;
        }
    }

    /// <summary>Set by the command line's stage start (--stage, --truck): any truck may be played, owned or not.</summary>
    public static bool QualquerCaminhao { get; set; }

    /// <summary>
    /// From the garage only an owned truck starts a stage; a truck for sale on display keeps the buy
    /// button selected instead. A course restarts with the truck it has (the command line may pick any).
    /// </summary>
    private static bool CaminhaoPermitido()
    {
        if (QualquerCaminhao || GameManager._gameManager is not { _menu: true } gm || SceneManager.GetActiveScene().BuildIndex != 0) return true;
        if (Garage.InstanciarCaminhaoMenu.Possui(gm._caminhaoName, gm._caminhaoID)) return true;
        if (ButtonNavigationButton._buttonNavigationButton?._comprar is GameObject comprar && comprar.ActiveInHierarchy)
            EventSystem.Current?.SetSelectedGameObject(comprar);
        return false;
    }

    // Each course has its own menu, so this holds for one win panel.
    private bool _foiAoProximo;

    public void Proximo()
    {
        var gm = GameManager._gameManager;
        if (gm is null) return;
        // One stage on per win: Enter and a click on Next in the same frame went on two stages, past a locked one.
        if (_foiAoProximo) return;
        _foiAoProximo = true;
        gm.SalvarPontos();
        gm._cenarioID += 1;
        gm._chegouNoDestino = false;
        gm._modo = ConfiguracaoPadrao(gm._cenarioID);
        VerificarReboquePadrao();
        FimDeEstagio();
        PlayerPrefs.SetInt("cenarioID", gm._cenarioID);
        gm.Iniciar();
    }

    public void MenuPrincipal()
    {
        // Banks the stage once; a second banking would post every usage event again.
        GameManager._gameManager?.MenuPrincipal();
        FimDeEstagio();
        Time.TimeScale = 1f;
        _pausado = false;
    }

    public void Pausar()
    {
        _pausado = !_pausado;
        var ui = UIManager._uiManager;
        if (!_pausado)
        {
            Time.TimeScale = 1f;
            _MasterMixer.SetFloat("SFXVolume", Decibeis(_sliderSFX?.value ?? PlayerPrefs.GetFloat("SFXVolume")));
            ui?._pausaUI?.SetActive(false);
        }
        else
        {
            Time.TimeScale = 0f;
            _MasterMixer.SetFloat("SFXVolume", AudioMixer.SilentDb);
            if (ui?._pausaUI is GameObject painel)
            {
                painel.SetActive(true);
                EventSystem.Current?.SelectFirstButtonUnder(painel);
            }
        }
    }

    public void MudarCamera()
    {
        if (CameraPosition._cameraPosition is not CameraPosition c) return;
        // Before coupling the reversing view closes the cycle; the key leaves it for the truck view.
        var guia = GuiaEngate._guiaEngate is { IsDestroyed: false } g ? g : null;
        if (guia?.SairPelaTecla() == true) return;
        if (c._camera01)
        {
            Vistas(c, false, true, false, false);
        }
        else if (c._camera02)
        {
            if (Truck._truck is { _temBitrem: true }) Vistas(c, false, false, true, false);
            else if (GameManager._gameManager is { _modoLongo: true }) Vistas(c, false, false, false, true);
            else
            {
                Vistas(c, true, false, false, false);
                guia?.EntrarPelaTecla();
            }
        }
        else if (c._camera03 || c._camera04)
        {
            Vistas(c, true, false, false, false);
            guia?.EntrarPelaTecla();
        }
    }

    private static void Vistas(CameraPosition c, bool v1, bool v2, bool v3, bool v4)
    {
        c._camera01 = v1;
        c._camera02 = v2;
        c._camera03 = v3;
        c._camera04 = v4;
    }

    public void FecharJogo() => GameManager._gameManager?.FecharJogo();

    // ------------------------------------------------------------------ menu scene

    /// <summary>Hides every sub-screen the main screen's buttons open.</summary>
    private void EsconderSubTelas(bool cenario = true, bool som = true)
    {
        if (cenario) _menuCenario?.SetActive(false);
        if (som) _menuSom?.SetActive(false);
        _upgrade?.SetActive(false);
        _coreAdesivosUpgrade?.SetActive(false);
        _mensagemComprarDinheiro?.SetActive(false);
    }

    private static void Selecionar(GameObject? painel)
    {
        if (painel is not null) EventSystem.Current?.SelectFirstButtonUnder(painel);
    }

    public void ShowCenario()
    {
        if (_menuCenario is null) return;
        if (_menuCenario.ActiveSelf)
        {
            _menuCenario.SetActive(false);
            _principal?.SetActive(true);
        }
        else
        {
            _menuCenario.SetActive(true);
            _menuConfigCarga?.SetActive(false);
            _principal?.SetActive(false);
            EsconderSubTelas(cenario: false);
        }

        var nav = ButtonNavigationButton._buttonNavigationButton;
        if (nav is null) return;
        if (!_menuCenario.ActiveSelf)
        {
            // Back on the main screen a hidden stage button would hold the selection; the main screen's default takes it.
            nav.Start();
            return;
        }
        int i = PlayerPrefs.GetInt("cenarioID") - 2;
        // No stage chosen yet: the first stage's button, so arrows and Enter work at once.
        if (i < 0 || i >= nav._btn.Length) i = 0;
        if (i < nav._btn.Length && nav._btn[i] is GameObject b) EventSystem.Current?.SetSelectedGameObject(b);
    }

    public void EscolherCenario(int cenarioID)
    {
        if (GameManager._gameManager is GameManager gm) gm._cenarioID = cenarioID;
        VerificarConfiguracaoCarga();
        BotaoAssistir.Atualizar(cenarioID);
        if (_menuConfigCarga is not null)
        {
            _menuConfigCarga.SetActive(true);
            Selecionar(_menuConfigCarga);
        }
        _menuCenario?.SetActive(false);
        PlayerPrefs.SetInt("cenarioID", cenarioID);
    }

    /// <summary>Puts the configuration buttons in the chosen stage's order and locks the positions not yet won.</summary>
    public void VerificarConfiguracaoCarga()
    {
        if (GameManager._gameManager is not { _menu: true } gm) return;
        int n = _btnConfigCarga.Count;
        int e = gm._cenarioID - 2;
        string ordem = e >= 0 && e < _ordenarBotoes.Length ? _ordenarBotoes[e] : "";
        for (int k = 0; k < n; k++)
        {
            // A short or broken order string keeps the default order for the rest.
            int d = k < ordem.Length && char.IsAsciiDigit(ordem[k]) ? ordem[k] - '0' : k;
            if (d >= _btnConfigCargaOrdemPadrao.Count) d = Math.Min(k, _btnConfigCargaOrdemPadrao.Count - 1);
            if (d < 0) return;
            _btnConfigCarga.Add(_btnConfigCargaOrdemPadrao[d]);
            _btnConfigCarga.RemoveAt(0);
        }
        for (int k = 0; k < n; k++) _btnConfigCarga[k].Transform.SetSiblingIndex(k);

        int estagio = gm._cenarioID - 1;
        PlayerPrefs.SetInt(SaveKeys.Configuration(estagio, 0), 1);
        for (int i = 0; i < n; i++)
        {
            bool livre = PlayerPrefs.GetInt(SaveKeys.Configuration(estagio, i)) == 1;
            var botao = _btnConfigCarga[i];
            if (botao.GetComponent<Button>() is Button b) b.interactable = livre;
            // The padlock, when the button has one, shows the lock.
            if (botao.Transform.ChildCount > 2) botao.Transform.GetChild(2).GameObject.SetActive(!livre);
        }
        _menuConfigCarga?.SetActive(false);
    }

    public void ConfigurarSom()
    {
        if (_menuSom is null) return;
        if (_menuSom.ActiveSelf)
        {
            _menuSom.SetActive(false);
            _principal?.SetActive(true);
            ButtonNavigationButton._buttonNavigationButton?.Start();
        }
        else
        {
            _menuSom.SetActive(true);
            Selecionar(_menuSom);
            _principal?.SetActive(false);
            EsconderSubTelas(som: false);
        }
    }

    public void Configuracao()
    {
        if (_configuracao is null) return;
        if (_configuracao.ActiveSelf)
        {
            _configuracao.SetActive(false);
            _principal?.SetActive(true);
            ButtonNavigationButton._buttonNavigationButton?.Start();
            _menuButton?.SetActive(true);
        }
        else
        {
            _configuracao.SetActive(true);
            Selecionar(_configuracao);
            _principal?.SetActive(false);
            EsconderSubTelas();
            _menuButton?.SetActive(false);
        }
    }

    public void ShowUpgrades()
    {
        if (_upgrade is null) return;
        if (_upgrade.ActiveSelf)
        {
            _upgrade.SetActive(false);
            _coreAdesivosUpgrade?.SetActive(false);
            ButtonNavigationButton._buttonNavigationButton?.Start();
        }
        else
        {
            _upgrade.SetActive(true);
            _coreAdesivosUpgrade?.SetActive(false);
            // The shop panel starts hidden, so its component may not have run yet: reach it on the panel.
            (_upgrade.GetComponent<Garage.Upgrade>() ?? Garage.Upgrade._upgrade)?.Start();
            Selecionar(_upgrade);
        }
    }

    public void ShowCoresAdesivos()
    {
        if (_coreAdesivosUpgrade is null) return;
        if (_coreAdesivosUpgrade.ActiveSelf)
        {
            _coreAdesivosUpgrade.SetActive(false);
            _upgrade?.SetActive(false);
            ButtonNavigationButton._buttonNavigationButton?.Start();
        }
        else
        {
            _coreAdesivosUpgrade.SetActive(true);
            _upgrade?.SetActive(false);
            var loja = _coreAdesivosUpgrade.GetComponent<Garage.Personalizacao>() ?? Garage.Personalizacao._personalizacao;
            loja?.QuemFoiComprado();
            loja?.Start();
            Selecionar(_coreAdesivosUpgrade);
        }
    }

    public void HideMsgComprarDinheiro() => _mensagemComprarDinheiro?.SetActive(false);

    public void ShowAchievmentsUI() => PlayServices.ShowAchievments();

    public void ShowLeaderBoardUI() => PlayServices.ShowLeaderboard();

    public void Rate() => AbrirLink(l => l.Game);

    public void MaisJogos() => AbrirLink(l => l.Developer);

    /// <summary>The rate link of the settings file, or "" when none is set (or the file cannot be read).</summary>
    public static string LinkAvalie() => Link(l => l.Game);

    /// <summary>The developer page link of the settings file, or "".</summary>
    public static string LinkMaisJogos() => Link(l => l.Developer);

    private static string Link(Func<StoreLinks, string> qual)
    {
        try { return qual(Settings.Current.StoreLinks); }
        catch (ContentException e)
        {
            Log.WarnOnce("store-links", $"store links unavailable: {e.Message}");
            return "";
        }
    }

    private static void AbrirLink(Func<StoreLinks, string> qual)
    {
        // No page set: the button is hidden, and a call from elsewhere opens nothing.
        string link = Link(qual);
        if (link.Length > 0) Links.Open(link);
    }
}
