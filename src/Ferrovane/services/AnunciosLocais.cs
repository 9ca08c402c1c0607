using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Garage;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.UI;
using Ferrovane.UI;

namespace Ferrovane.Services;

/// <summary>
/// The desktop's ads provider: no network, our own cards. An interstitial is a full-screen sponsor
/// break with a countdown, skippable after a few seconds; a rewarded video is a card that counts down
/// and then grants its reward. Both are always loaded. The course does not run while a card is up.
/// </summary>
public sealed class AnunciosLocais : IAdsProvider
{
    private readonly Video _video;

    public AnunciosLocais(float segundosIntersticial, float pularApos, float segundosVideo)
    {
        SegundosIntersticial = segundosIntersticial;
        PularApos = pularApos;
        _video = new Video(this, segundosVideo);
    }

    public float SegundosIntersticial { get; }
    public float PularApos { get; }

    /// <summary>Interstitials shown so far in this run (for scripts and tests).</summary>
    public int IntersticiaisMostrados { get; private set; }

    public void Initialize(string applicationId) { }

    public IInterstitialAd CreateInterstitial(string unitId) => new Intersticial(this);

    public IRewardedVideo RewardedVideo => _video;

    private sealed class Intersticial(AnunciosLocais dono) : IInterstitialAd
    {
        public bool IsLoaded { get; private set; }
        public void Load() => IsLoaded = true;

        public void Show()
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            dono.IntersticiaisMostrados++;
            CartaoAnuncio.Abrir(CartaoAnuncio.Tipo.Intervalo, dono.SegundosIntersticial, dono.PularApos, null);
        }
    }

    private sealed class Video(AnunciosLocais dono, float segundos) : IRewardedVideo
    {
        public event Action? Rewarded;
        public bool IsLoaded { get; private set; }
        public void Load(string unitId) => IsLoaded = true;

        public void Show()
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            bool dobrar = GoogleAdmob._googleadmob?._ganheDobrado ?? false;
            CartaoAnuncio.Abrir(dobrar ? CartaoAnuncio.Tipo.Dobrar : CartaoAnuncio.Tipo.Dinheiro, segundos, float.PositiveInfinity, () => Rewarded?.Invoke());
        }

        public override string ToString() => $"local rewarded video ({dono.IntersticiaisMostrados} breaks so far)";
    }
}

/// <summary>
/// The full-screen card of a local advert: kept across scene loads, counting down in real time, and
/// holding the course still until it closes.
/// </summary>
public sealed class CartaoAnuncio : Component
{
    public enum Tipo { Intervalo, Dobrar, Dinheiro }

    public static CartaoAnuncio? Aberto { get; private set; }

    public Tipo _tipo;
    public float _restante;
    public float _pularApos;
    public Text? _contagem;
    public Button? _pular;
    public Action? _recompensa;
    private float _decorrido;
    private bool _fechado;
    // What had the keyboard when the skip button took it; it gets it back when the card closes.
    private GameObject? _selecaoAntes;
    private float _escalaAntes = 1f;
    private Scene? _cena;
    private TextosGaragem _tx = TextosGaragem.Ingles;

    private static readonly Color Fundo = new(0.05f, 0.06f, 0.09f, 0.97f);

    public static CartaoAnuncio Abrir(Tipo tipo, float segundos, float pularApos, Action? recompensa)
    {
        Aberto?.Fechar(false);
        var tx = TextosGaragem.Atual;
        var canvas = Ui.Canvas("CartaoAnuncio", sortingOrder: 100, withEventSystem: false);
        DontDestroyOnLoad(canvas.GameObject);
        // The card holds the keyboard and pad: Enter must not press the menu's Start (or anything)
        // hidden behind it; once shown, its skip button is the only thing to press.
        canvas.GameObject.AddComponent<ModalPanel>();
        var root = canvas.Transform;
        var fundo = Ui.Overlay("Fundo", root, Fundo);
        var centro = new Vector2(0.5f, 0.5f);
        var topo = new Vector2(0.5f, 1f);
        var baixo = new Vector2(0.5f, 0f);
        var caixa = Ui.Panel("Caixa", fundo.Transform, centro, Vector2.Zero, new Vector2(860, 520), new Color(0.12f, 0.15f, 0.2f), 28);
        string titulo = tipo switch { Tipo.Dobrar => tx.Dobrar, Tipo.Dinheiro => tx.GanharDinheiro, _ => tx.Intervalo };
        var t = Ui.Label("Titulo", caixa.Transform, titulo, topo, new Vector2(0, -24), new Vector2(800, 56), 40, TextAnchor.MiddleCenter, MenuCena.Accent);
        t.Bold = true;
        // The sponsor's "art": a road with a truck's silhouette, made of plain shapes.
        var arte = Ui.Panel("Arte", caixa.Transform, centro, new Vector2(0, 20), new Vector2(720, 240), new Color(0.42f, 0.68f, 0.92f), 18);
        arte.Shadow = false;
        Ui.Image("Sol", arte.Transform, new Vector2(0.85f, 0.75f), Vector2.Zero, new Vector2(70, 70), new Color(1f, 0.85f, 0.3f), 35).RaycastTarget = false;
        Ui.Image("Morro", arte.Transform, new Vector2(0.3f, 0.2f), Vector2.Zero, new Vector2(420, 150), new Color(0.3f, 0.55f, 0.3f), 75).RaycastTarget = false;
        Ui.Image("Estrada", arte.Transform, baixo, new Vector2(0, 20), new Vector2(720, 44), new Color(0.2f, 0.2f, 0.22f)).RaycastTarget = false;
        Ui.Image("Faixa", arte.Transform, baixo, new Vector2(0, 40), new Vector2(600, 5), new Color(1f, 0.9f, 0.3f)).RaycastTarget = false;
        Ui.Image("Bau", arte.Transform, baixo, new Vector2(-40, 64), new Vector2(260, 90), new Color(0.95f, 0.95f, 0.95f), 6).RaycastTarget = false;
        Ui.Image("Cabine", arte.Transform, baixo, new Vector2(140, 64), new Vector2(90, 80), MenuCena.Accent, 10).RaycastTarget = false;
        foreach (float x in (float[])[-140, -60, 60, 150])
            Ui.Image("Roda", arte.Transform, baixo, new Vector2(x, 44), new Vector2(40, 40), new Color(0.08f, 0.08f, 0.08f), 20).RaycastTarget = false;
        string texto = tipo switch { Tipo.Dobrar => tx.DobrarTexto, Tipo.Dinheiro => tx.GanharDinheiroTexto, _ => tx.Patrocinador };
        Ui.Label("Texto", caixa.Transform, texto, centro, new Vector2(0, -140), new Vector2(800, 40), 26, TextAnchor.MiddleCenter, Color.White);
        var contagem = Ui.Label("Contagem", caixa.Transform, "", baixo, new Vector2(-160, 30), new Vector2(420, 56), 28, TextAnchor.MiddleLeft, new Color(0.8f, 0.86f, 0.95f));
        var pular = Ui.Button("Pular", caixa.Transform, tx.Pular, new Vector2(1f, 0f), new Vector2(-30, 24), new Vector2(200, 60), null, 26);
        pular.GameObject.SetActive(false);
        var cartao = canvas.GameObject.AddComponent<CartaoAnuncio>(c =>
        {
            c._tipo = tipo;
            c._restante = segundos;
            c._pularApos = pularApos;
            c._contagem = contagem;
            c._pular = pular;
            c._recompensa = recompensa;
            c._tx = tx;
            c._escalaAntes = Time.TimeScale;
            c._cena = SceneManager.GetActiveScene();
        });
        pular.onClick.AddListener(() => cartao.Fechar(false));
        Aberto = cartao;
        cartao.Escrever();
        return cartao;
    }

    private void Escrever()
    {
        int s = (int)MathF.Ceiling(MathF.Max(0f, _pularApos < float.PositiveInfinity ? MathF.Min(_restante, _pularApos - _decorrido) : _restante));
        string modelo = _tipo == Tipo.Intervalo ? _tx.PularEm : _tx.RecompensaEm;
        if (_contagem is not null) _contagem.text = _pular is { GameObject.ActiveSelf: true } ? $"{MathF.Ceiling(MathF.Max(0, _restante))} s" : string.Format(System.Globalization.CultureInfo.InvariantCulture, modelo, s);
    }

    public override void Update()
    {
        // Closed earlier in this frame (the skip button): the object goes at the frame's end, and
        // holding the course still once more would leave it frozen with nothing on screen.
        if (_fechado) return;
        // The course stays still under the card; the scenes started meanwhile run from time scale 1 again when it closes.
        Time.TimeScale = 0f;
        float dt = Time.UnscaledDeltaTime;
        _decorrido += dt;
        _restante -= dt;
        if (_pular is not null && !_pular.GameObject.ActiveSelf && _decorrido >= _pularApos)
        {
            _pular.GameObject.SetActive(true);
            _selecaoAntes = EventSystem.Current?.CurrentSelectedGameObject;
            EventSystem.Current?.SetSelectedGameObject(_pular.GameObject);
        }
        Escrever();
        if (_restante <= 0f) Fechar(true);
    }

    /// <summary>Closes the card; a rewarded card that ran to its end grants the reward.</summary>
    public void Fechar(bool terminou)
    {
        if (_fechado || IsDestroyed) return;
        _fechado = true;
        if (Aberto == this) Aberto = null;
        // Over the same scene the time goes back to what it was (a won stage stays frozen); a scene
        // loaded meanwhile starts running.
        Time.TimeScale = SceneManager.GetActiveScene() == _cena ? _escalaAntes : 1f;
        // The skip button goes with the card: the keyboard returns to what had it before (the
        // menu's start button), or to nothing, never to a button that is gone.
        if (EventSystem.Current is { } es && _pular is not null && es.CurrentSelectedGameObject == _pular.GameObject)
            es.SetSelectedGameObject(_selecaoAntes is { IsDestroyed: false, ActiveInHierarchy: true } ? _selecaoAntes : null);
        var r = _recompensa;
        _recompensa = null;
        Destroy(GameObject);
        if (terminou) r?.Invoke();
    }
}
