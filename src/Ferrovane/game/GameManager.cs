using Ferrovane.Platform.App;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.Trailer;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Game;

/// <summary>
/// The one game manager of a run: which stage is played and how, the counters of the stage under
/// way, the stage timer, starting a stage, going back to the menu, banking the points and the
/// three outcome routines. It wakes with the first menu and survives every scene load.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? _gameManager;

    public bool _menu;
    public int _modo;
    public bool _modoSimples;
    public bool _modoBitrem;
    public bool _modoLongo;
    public float _toleranciaDano = 0.5f;
    public int _primeiraVez;
    public bool _primeiravezAbrindo;
    public bool _cheats;
    public int _cenarioID = 2;
    public List<string> _cenario = [];
    public List<Text?> _melhorTempo = [];
    public List<bool> _cenarioLiberado = [];
    public int _caminhaoID;
    public string _caminhaoName = "";
    public AudioSource? _musica;
    public AudioSource? _moedas;
    public AudioSource? _combustivel;
    public bool _venceu;
    public bool _perdeu;
    public List<string> _leaderboardCode = [];
    public int _cargasEntregue;
    public int _danoGeral;
    public int _recompensa;
    public int _prejuizo;
    public int _bonus;
    public int _dinheiroTotal;
    public float _tempo;
    public static bool _acelerou;
    public bool _chegouNoDestino;

    /// <summary>Level applied on the very first run of an installation.</summary>
    public const int PrimeiraQualidade = 3;

    public override void Awake()
    {
        _menu = true;
        SaveRanges.Install();

        _primeiraVez = PlayerPrefs.GetInt("PrimeiraVez");
        if (_primeiraVez == 0)
        {
            _primeiraVez = 1;
            PlayerPrefs.SetInt("PrimeiraVez", 1);
            _primeiravezAbrindo = true;
        }
        else
        {
            _primeiravezAbrindo = false;
        }

        if (_gameManager is null || _gameManager.IsDestroyed) _gameManager = this;
        else if (_gameManager != this) Destroy(GameObject);
        DontDestroyOnLoad(GameObject);

        if (_primeiravezAbrindo)
        {
            // The first run stores the level it applies, so the next run starts at the same level
            // instead of falling back to the lowest one.
            QualitySettings.SetQualityLevel(PrimeiraQualidade, true);
            PlayerPrefs.SetInt("QualityLevel", PrimeiraQualidade);
        }
        else
        {
            QualitySettings.SetQualityLevel(PlayerPrefs.GetInt("QualityLevel"), true);
        }

        int salvo = PlayerPrefs.GetInt("cenarioID");
        if (salvo != 0) _cenarioID = salvo;
        _caminhaoID = PlayerPrefs.GetInt("CaminhaoID");
        VoltarAoPrimeiroSeForaDoAlcance();

        if (SceneManager.GetActiveScene().BuildIndex == 0) MostrarRecordes();
        if (_gameManager == this) CriarSons();
    }

    /// <summary>
    /// A stored course or truck this game does not have (an old or edited save) would leave the
    /// loading screen waiting forever or start a course without a truck: the first stage and the
    /// first truck stand in for it, with a log line.
    /// </summary>
    private void VoltarAoPrimeiroSeForaDoAlcance()
    {
        int ultimo = _cenario.Count > 2 ? _cenario.Count - 1 : Content.Estagios.Quantidade + 1;
        if (_cenarioID < 2 || _cenarioID > ultimo)
        {
            Log.Warn($"saved progress: \"cenarioID\" {_cenarioID} is not a course (2 to {ultimo}); the first stage is chosen instead");
            _cenarioID = 2;
        }
        int caminhoes = Content.Caminhoes.Lista.Count;
        if (_caminhaoID < 0 || _caminhaoID >= caminhoes)
        {
            Log.Warn($"saved progress: \"CaminhaoID\" {_caminhaoID} is not a truck of the catalogue (0 to {caminhoes - 1}); the first truck is chosen instead");
            _caminhaoID = 0;
        }
    }

    /// <summary>The manager's own sound sources when the scene gave it none: music, coins and fuel.</summary>
    private void CriarSons()
    {
        _musica ??= Som("Musica", Sounds.Music, AudioGroup.Music, loop: true, volume: 0.55f);
        _moedas ??= Som("Moedas", Sounds.Coin, AudioGroup.Effects, loop: false, volume: 0.9f);
        _combustivel ??= Som("Combustivel", Sounds.Fuel, AudioGroup.Effects, loop: false, volume: 0.9f);
        if (!_musica.IsPlaying) _musica.Play();
    }

    private AudioSource Som(string nome, AudioClip clip, AudioGroup grupo, bool loop, float volume)
    {
        var go = new GameObject(nome, Transform);
        var a = go.AddComponent<AudioSource>();
        a.clip = clip;
        a.Output = grupo;
        a.loop = loop;
        a.volume = volume;
        return a;
    }

    /// <summary>The menu's best-time labels: "Record: 12.50s" for a stage with a record, hidden otherwise.</summary>
    public void MostrarRecordes()
    {
        for (int j = 0; j + 2 < _cenario.Count; j++)
        {
            if (j >= _melhorTempo.Count || _melhorTempo[j] is not Text label) continue;
            float t = PlayerPrefs.GetFloat(_cenario[j + 2] + "_melhor_tempo");
            if (OutcomeRules.ShowsBestTime(t))
            {
                label.text = TextoRecorde(t);
                label.GameObject.SetActive(true);
            }
            else
            {
                label.GameObject.SetActive(false);
            }
        }
    }

    public static string TextoRecorde(float tempo) => Formats.BestTime(tempo, SystemLanguage.Culture);

    public override void Start()
    {
        Log.Debug("Start()");
        _acelerou = false;
    }

    public override void Update()
    {
        if (_cheats) Cheats();

        var c = Comandos._comandos;
        var passo = OutcomeRules.Timer(_venceu, SceneManager.GetActiveScene().BuildIndex, _cenario.Count, _acelerou,
            c?.acelerar ?? false, c?.machaRe ?? false, _tempo, Time.DeltaTime);
        _acelerou = passo.Acelerou;
        _tempo = passo.Tempo;
        if (passo.ShowsClock && !Application.Unseen && UIManager._uiManager?._tempo is Text label)
        {
            // Written into the label's own buffer: the clock changes every frame.
            Span<char> clock = stackalloc char[32];
            if (Formats.Clock(_tempo, SystemLanguage.Culture, clock, out int n)) label.SetText(clock[..n]);
            else label.text = Formats.Clock(_tempo, SystemLanguage.Culture);
        }
    }

    private void Cheats()
    {
        int touches = Input.TouchCount;
        if (Input.GetKeyDown(Key.Alpha0) || touches == 5)
        {
            PlayerPrefs.DeleteAll();
            Menu._menu?.Start();
            Garage.Upgrade._upgrade?.Start();
        }
        if (Input.GetKey(Key.Equals) || touches == 4)
        {
            Saturating.AddToKey(SaveKeys.Dinheiro, 10000);
            Menu._menu?.Start();
        }
        if (Input.GetKeyDown(Key.Alpha9) || touches == 3)
        {
            int configs = Menu._menu?._btnConfigCarga.Count ?? 0;
            for (int a = 1; a <= _cenarioLiberado.Count; a++)
            {
                PlayerPrefs.SetInt(SaveKeys.Stage(a), 1);
                for (int k = 0; k < configs; k++) PlayerPrefs.SetInt(SaveKeys.Configuration(a, k), 1);
            }
            Menu._menu?.Start();
        }
    }

    public void Iniciar()
    {
        Time.TimeScale = 1f;
        _venceu = false;
        _perdeu = false;
        _recompensa = 0;
        _prejuizo = 0;
        _bonus = 0;
        _dinheiroTotal = 0;
        _cargasEntregue = 0;
        _danoGeral = 0;
        _tempo = 0f;
        _chegouNoDestino = false;
        _ultimaPerdaContada = null;
        UltimaMensagem = null;
        // A rear trailer must always be able to couple at the start of a stage, whatever the last one left behind.
        Reboque._engatadoBitrem = false;
        PlayerPrefs.SetInt("CaminhaoID", _caminhaoID);
        SceneManager.LoadScene("loading");
    }

    public void MenuPrincipal()
    {
        SalvarPontos();
        SceneManager.LoadScene("menu");
        _menu = true;
    }

    public void SalvarPontos()
    {
        PlayerPrefs.SetInt("carga", _cargasEntregue);
        Saturating.AddToKey(SaveKeys.Dinheiro, _dinheiroTotal);
        PlayerPrefs.SetFloat("tempo", _tempo);
        PlayServices.PostEvents(OutcomeRules.EventCount(_dinheiroTotal), FerrovaneServices.event_moedas_coletadas);
        PlayServices.PostEvents(OutcomeRules.EventCount(_prejuizo), FerrovaneServices.event_prejuzo_total);
        PlayServices.PostEvents(OutcomeRules.EventCount(_cargasEntregue), FerrovaneServices.event_total_de_cargas_entregues);
        PlayServices.PostEvents(OutcomeRules.EventCount(_tempo), FerrovaneServices.event_tempo_de_jogo);
        _cargasEntregue = 0;
        _dinheiroTotal = 0;
        _tempo = 0f;
    }

    public void FecharJogo() => Application.Quit();

    public override void OnApplicationQuit()
    {
        if (_gameManager != this) return;
        // Closing the window over the win panel is leaving it: the payout is banked as Exit banks it.
        // Mid-stage nothing has been earned yet, so nothing is banked.
        if (!_venceu)
        {
            _cargasEntregue = 0;
            _dinheiroTotal = 0;
            _tempo = 0f;
        }
        SalvarPontos();
    }

    // ------------------------------------------------------------------ outcome

    public void CalculandoPontos()
    {
        // Both trailers of a B-double can stop in the zone in the same step: one win is one outcome.
        if (_venceu) return;
        // A stage already declared lost (every piece broken, overturned, fallen) stays lost: a broken
        // piece still on the bed rolled through the finish would otherwise turn it into a win with a record.
        if (_perdeu) return;
        if (UIManager._uiManager is { } ui)
            foreach (var peca in ui.cargas)
                if (peca is { IsDestroyed: false }) peca.GetComponent<Carga>()?.CobrarSeNaoEntregue();
        _dinheiroTotal = OutcomeRules.Payout(_recompensa, _prejuizo, _bonus);
        if (OutcomeRules.IsWin(_cargasEntregue)) VoceGanhou();
        else VocePerdeu();
    }

    public void VoceGanhou()
    {
        var ui = UIManager._uiManager;
        var culture = SystemLanguage.Culture;
        int b = SceneManager.GetActiveScene().BuildIndex;

        Log.Debug("Você ganhou");
        _venceu = true;
        _chegouNoDestino = true;

        if (Truck._truck is Truck truck) truck._freioMao = true;
        if (Reboque._reboque is Reboque reboque) reboque._freioMao = true;

        float dano = ui?._danoCarga?.value ?? 0f;
        float danoMax = ui?._danoCarga?.maxValue ?? 0f;
        if (ui is not null)
        {
            // The run-dry notice does not end a stage: a rig that coasted in on an empty tank wins, and its loss panel goes.
            ui._vocePerdeu?.SetActive(false);
            ui._voceganhou?.SetActive(true);
            SetText(ui._tempoRecord, Formats.StageTime(_tempo, culture));
            SetText(ui._recompensaUI_final, Formats.Money(_recompensa, culture));
            SetText(ui._prejuizoUI_final, Formats.Money(_prejuizo, culture));
            SetText(ui._bonusUI_final, Formats.Money(_bonus, culture));
            SetText(ui._dinheiroTotalUI_final, Formats.Money(_dinheiroTotal, culture));
        }

        if (OutcomeRules.OpensNextStage(b, _cenario.Count, dano, danoMax, _toleranciaDano))
        {
            if (b - 1 >= 0 && b - 1 < _cenarioLiberado.Count) _cenarioLiberado[b - 1] = true;
            PlayerPrefs.SetInt(SaveKeys.Stage(b), 1);
            ui?._buttonProximo?.SetActive(true);
            PlayServices.PostEvents(1, FerrovaneServices.event_fases_concludas);
        }
        else
        {
            ui?._buttonProximo?.SetActive(false);
        }
        // Only once Next is shown or hidden: selected before, a hidden Next kept the keyboard and Enter did nothing.
        if (ui?._voceganhou is GameObject painel) EventSystem.Current?.SelectFirstButtonUnder(painel);

        Time.TimeScale = 0f;
        Menu._menu?._MasterMixer.SetFloat("SFXVolume", AudioMixer.SilentDb);

        if (OutcomeRules.OpensNextConfiguration(dano)) LiberarProximaConfiguracao();

        if (OutcomeRules.KeepsBestTime(b) && b < _cenario.Count)
        {
            float melhor = PlayerPrefs.GetFloat(_cenario[b] + "_melhor_tempo");
            bool recorde = OutcomeRules.IsNewRecord(_tempo, melhor);
            if (recorde) PlayerPrefs.SetFloat(SaveKeys.BestTime(b - 1), _tempo);
            int entrada = (int)OutcomeRules.WinMessage(recorde);
            UltimaMensagem = entrada;
            if (ui is not null) SetText(ui._mensagemTXT2, Idioma.Mensagem(entrada));
        }

        if (_cenarioID >= 0 && _cenarioID < _leaderboardCode.Count)
            PlayServices.PostScore(OutcomeRules.LeaderboardScore(_tempo), _leaderboardCode[_cenarioID]);

        if (_cenarioID == 11) PlayServices.UnlockAchievment(FerrovaneServices.achievement_complete_o_cenrio_the_river);
        if (_cenarioID == 21) PlayServices.UnlockAchievment(FerrovaneServices.achievement_complete_o_cenrio_canyon);
        if (_cenarioID == 31) PlayServices.UnlockAchievment(FerrovaneServices.achievement_complete_o_cenrio_cordilheira);
        if (OutcomeRules.ExtremeDriver(_prejuizo)) PlayServices.UnlockAchievment(FerrovaneServices.achievement_extreme_driver);
    }

    /// <summary>
    /// Opens the configuration shown after the one just won in the stage's list. The unlock keys
    /// count list positions (the menu reads them so, and saved progress was always shown so), so
    /// the played configuration's position is looked up in the stage's order first.
    /// </summary>
    public void LiberarProximaConfiguracao()
    {
        int posicao = Menu.PosicaoNaOrdem(Menu._menu?._ordenarBotoes, _cenarioID, _modo);
        PlayerPrefs.SetInt(SaveKeys.Configuration(_cenarioID - 1, posicao + 1), 1);
    }

    private int? _ultimaPerdaContada;

    /// <summary>The outcome message entry shown last in this stage (win or loss), for scripts and the headless report.</summary>
    public int? UltimaMensagem { get; private set; }

    public void VocePerdeu()
    {
        var ui = UIManager._uiManager;
        var truck = Truck._truck;
        bool painelJaVisivel = ui?._vocePerdeu?.ActiveSelf == true;
        float dano = ui?._danoCarga?.value ?? 0f;
        // Without a damage bar the cargo can never count as all broken.
        float danoMax = ui?._danoCarga?.maxValue ?? float.PositiveInfinity;
        var perda = OutcomeRules.Loss(new LossFlags(
            Capotado: truck?._capotado ?? false,
            Combustivel: truck?._combustivel ?? 1f,
            ChegouNoDestino: _chegouNoDestino,
            Engatado: truck?._engatado ?? true,
            CargasEntregue: _cargasEntregue,
            DanoValor: dano,
            DanoMaximo: danoMax,
            EstouCaindo: truck?._estouCaindo ?? false));
        if (perda.SetsPerdeu) _perdeu = true;
        int? entrada = perda.Message is OutcomeMessage m ? (int)m : null;

        // One game-over per loss the player is shown: a loss that is already on screen (the trailer
        // standing in the unloading zone re-checks every physics step) is not counted again.
        bool mostra = entrada is not null;
        if (mostra && (!painelJaVisivel || entrada != _ultimaPerdaContada))
        {
            _ultimaPerdaContada = entrada;
            PlayServices.PostEvents(1, FerrovaneServices.event_quantidade_de_game_over);
        }

        if (mostra) UltimaMensagem = entrada;
        if (mostra && ui is not null)
        {
            SetText(ui._mensagemTXT, Idioma.Mensagem(entrada!.Value));
            ui._vocePerdeu?.SetActive(true);
            if (ui._vocePerdeu is GameObject painel && !painelJaVisivel) EventSystem.Current?.SelectFirstButtonUnder(painel);
        }
    }

    private static void SetText(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }
}
