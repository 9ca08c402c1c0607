using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Garage;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;

namespace Ferrovane.Services;

/// <summary>
/// The game's side of the ads: an interstitial between stages following the persisted counter and the
/// last stage's outcome, and rewarded videos that double the stage payout once or grant money.
/// </summary>
public sealed class GoogleAdmob : Component
{
    public static GoogleAdmob? _googleadmob;

    public int _intervaloIntertitial = 3;
    public int _intervaloVideo;
    public int _contador;
    public bool _assistido;
    public bool _videoRecompensa;
    public bool _ganheDobrado;
    public int _valorRecompensa = 2500;
    public Text? _UItext;
    public GameObject? _botao;
    public IInterstitialAd? interstitial;
    public IRewardedVideo? rewardBasedVideo;

    /// <summary>Whether interstitials are shown at all (a setting); rewarded videos stay.</summary>
    public bool _intersticiaisLigados = true;

    private AdsSettings? _ids;
    private IRewardedVideo? _inscrito;

    public override void Start()
    {
        _googleadmob = this;
        _assistido = false;
        _contador = PlayerPrefs.GetInt(SaveKeys.Contador) + 1;
        PlayerPrefs.SetInt(SaveKeys.Contador, _contador);
        try
        {
            _ids = Settings.Current.Ads;
            _intersticiaisLigados = _ids.Interstitials;
        }
        catch (ContentException e)
        {
            Log.Warn($"ads settings unavailable: {e.Message}");
        }
        Pass("initialise", () => Ads.Provider.Initialize(_ids?.ApplicationId ?? ""));
        RequestInterstitial();
        Pass("rewarded video", () =>
        {
            rewardBasedVideo = Ads.Provider.RewardedVideo;
            // The shared video outlives this component: the handler is subscribed once per component.
            if (_inscrito != rewardBasedVideo)
            {
                rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
                _inscrito = rewardBasedVideo;
            }
        });
        RequestRewardBasedVideo();
    }

    public override void OnDestroy()
    {
        if (_inscrito is not null) _inscrito.Rewarded -= HandleRewardBasedVideoRewarded;
        _inscrito = null;
    }

    public void RequestInterstitial() => Pass("interstitial request", () =>
    {
        interstitial = Ads.Provider.CreateInterstitial(_ids?.InterstitialUnitId ?? "");
        interstitial.Load();
    });

    public void RequestRewardBasedVideo() => Pass("rewarded request", () => rewardBasedVideo?.Load(_ids?.RewardedVideoUnitId ?? ""));

    /// <summary>The stage-end call: may show an interstitial, then asks for the next one.</summary>
    public void GameOver()
    {
        bool perdeu = GameManager._gameManager?._perdeu ?? false;
        bool carregado = false;
        Pass("interstitial", () => carregado = interstitial?.IsLoaded ?? false);
        if (GarageRules.ShowsInterstitial(_intersticiaisLigados, carregado, _contador, _intervaloIntertitial, perdeu))
        {
            Pass("interstitial", () => interstitial?.Show());
            _contador = 0;
            PlayerPrefs.SetInt(SaveKeys.Contador, 0);
        }
        RequestInterstitial();
    }

    public void GanheDobrado()
    {
        _ganheDobrado = true;
        ShowReward();
    }

    public void Recompensa()
    {
        _videoRecompensa = true;
        ShowReward();
    }

    public void ShowReward() => Pass("rewarded video", () =>
    {
        if (rewardBasedVideo is { IsLoaded: true } v) v.Show();
    });

    public void HandleRewardBasedVideoRewarded()
    {
        var culture = SystemLanguage.Culture;
        if (_videoRecompensa)
        {
            int novo = GarageRules.Creditar(_valorRecompensa);
            if (_UItext is not null) _UItext.text = novo.ToString("C", culture);
            _videoRecompensa = false;
        }
        if (_ganheDobrado)
        {
            if (GameManager._gameManager is GameManager gm)
            {
                gm._dinheiroTotal = GarageRules.AddMoney(gm._dinheiroTotal, gm._dinheiroTotal);
                if (_UItext is not null) _UItext.text = gm._dinheiroTotal.ToString("C", culture);
            }
            _ganheDobrado = false;
            _assistido = true;
        }
        RequestRewardBasedVideo();
    }

    public override void Update()
    {
        if (_botao is null) return;
        // Asked every frame: no closure, unlike the other calls through Pass.
        bool carregado;
        try { carregado = rewardBasedVideo?.IsLoaded ?? false; }
#pragma warning disable CA1031 // fire-and-forget by design
        catch (Exception e) { Log.Error($"ads: rewarded video failed: {e.Message}"); carregado = false; }
#pragma warning restore CA1031
        bool mostrar = carregado && !_assistido;
        if (_devolver && CartaoAnuncio.Aberto is null) DevolverSelecao();
        if (_botao.ActiveSelf == mostrar) return;
        bool selecionado = EventSystem.Current?.CurrentSelectedGameObject == _botao;
        _botao.SetActive(mostrar);
        // A hidden button must not keep the keyboard and pad; it hides while its video's card is up,
        // so they are handed on once the card has gone.
        if (selecionado && !mostrar) _devolver = true;
    }

    private bool _devolver;

    /// <summary>Gives the hidden button's selection to an open pop-up beside it (the garage's video clicked while a shop is open), else to its own panel's first button.</summary>
    private void DevolverSelecao()
    {
        _devolver = false;
        var es = EventSystem.Current;
        if (es is null || _botao is null) return;
        var agora = es.CurrentSelectedGameObject;
        if (agora is not null && agora != _botao) return;
        var aberto = ModalPanel.Top();
        var destino = aberto is not null && !aberto.Holds(_botao) ? aberto.GameObject : _botao.Transform.Parent?.GameObject;
        if (destino is not null) es.SelectFirstButtonUnder(destino);
    }

    // An ads network from elsewhere may throw; the game must not notice.
    private static void Pass(string what, Action call)
    {
        try { call(); }
#pragma warning disable CA1031 // fire-and-forget by design
        catch (Exception e) { Log.Error($"ads: {what} failed: {e.Message}"); }
#pragma warning restore CA1031
    }
}
