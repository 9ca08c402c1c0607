using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Trailer;

namespace Ferrovane.UI;

/// <summary>
/// The heads-up display of a course: reward, bonus, fuel, speed, clock and the cargo-damage bar
/// with its tolerance marker, and the pause, win and loss panels the other components fill.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? _uiManager;

    public Text? _recompensaUI;
    public Text? _bonusUI;
    public Slider? _indicadorCombustivel;
    public Text? _velocimetro;
    public Text? _tempo;
    public Slider? _danoCarga;
    public RectTransform? _marcadorLimit;
    public GameObject? _pausaUI;
    public GameObject? _vocePerdeu;
    public float _tempoParaMostrarVocePerdeu = 3f;
    public Text? _mensagemTXT;
    public Text? _mensagemTXT2;
    public GameObject? _voceganhou;
    public Text? _recompensaUI_final;
    public Text? _prejuizoUI_final;
    public Text? _bonusUI_final;
    public Text? _dinheiroTotalUI_final;
    public Text? _tempoRecord;
    public GameObject? _buttonProximo;
    public List<GameObject> cargas = [];

    /// <summary>The engine's standard yellow, and red, for the damage bar's fill.</summary>
    public static readonly Color Amarelo = Color.Yellow;
    public static readonly Color Vermelho = Color.Red;

    public override void Start()
    {
        var gm = GameManager._gameManager;
        float tolerancia = gm?._toleranciaDano ?? 0f;
        var culture = SystemLanguage.Culture;

        if (_marcadorLimit is not null && _danoCarga is not null)
            _marcadorLimit.anchoredPosition = new System.Numerics.Vector2(HudRules.MarkerX(_danoCarga.maxValue, tolerancia), 0f);

        _uiManager = this;

        cargas = GameObject.FindGameObjectsWithTag("Carga");
        int soma = 0;
        foreach (var c in cargas)
        {
            soma += c.GetComponent<Carga>()?.AjustarValor() ?? 0;
            if (_recompensaUI is not null) _recompensaUI.text = Formats.Money(soma, culture);
        }

        _maximoPorPeca = _danoCarga?.maxValue ?? 0f;
        if (_danoCarga is not null) _danoCarga.maxValue = HudRules.DamageBarMaximum(_danoCarga.maxValue, cargas.Count);
        DanoCarga();
        MostrarBonus(0, culture);
        _voceganhou?.SetActive(false);
        int cenas = gm?._cenario.Count ?? 0;
        _buttonProximo?.SetActive(HudRules.ShowsNextButton(SceneManager.GetActiveScene().BuildIndex, cenas));
        _vocePerdeu?.SetActive(false);
        _pausaUI?.SetActive(false);
    }

    private float _maximoPorPeca;

    /// <summary>
    /// Pieces spawned after the HUD started (a trailer that loads itself): they join the reward, the
    /// damage bar's maximum and its sum as if they had been there at start.
    /// </summary>
    public void ContarNovasCargas(IEnumerable<GameObject> novas)
    {
        foreach (var c in novas)
            if (c is { IsDestroyed: false } && !cargas.Contains(c)) cargas.Add(c);
        int soma = 0;
        foreach (var c in cargas) soma += c.GetComponent<Carga>()?.AjustarValor() ?? 0;
        if (_recompensaUI is not null && cargas.Count > 0) _recompensaUI.text = Formats.Money(soma, SystemLanguage.Culture);
        if (_danoCarga is not null) _danoCarga.maxValue = HudRules.DamageBarMaximum(_maximoPorPeca, cargas.Count);
        DanoCarga();
    }

    /// <summary>Sums the pieces' damage into the bar and paints it yellow below the tolerance, red from it on.</summary>
    public void DanoCarga()
    {
        if (_danoCarga is null) return;
        _danoCarga.value = 0f;
        foreach (var c in cargas)
            if (c is { IsDestroyed: false } && c.GetComponent<Carga>() is Carga carga)
                _danoCarga.value += carga._dano;
        float v = _danoCarga.value;
        float m = _danoCarga.maxValue;
        float t = GameManager._gameManager?._toleranciaDano ?? 0f;
        var cor = HudRules.IsDamageRed(v, m, t) ? Vermelho : Amarelo;
        if (Preenchimento() is Image fill) fill.color = cor;
    }

    /// <summary>The fill image: the second child of the object holding the first image on or under the bar's target graphic.</summary>
    private Image? Preenchimento()
    {
        var alvo = _danoCarga?.TargetGraphic?.GameObject ?? _danoCarga?.GameObject;
        var primeira = alvo?.GetComponentInChildren<Image>(true);
        var dono = primeira?.Transform;
        if (dono is not null && dono.ChildCount > 1) return dono.GetChild(1).GameObject.GetComponent<Image>();
        return _danoCarga?.FillImage;
    }

    public void Bonus() => MostrarBonus(GameManager._gameManager?._bonus ?? 0, SystemLanguage.Culture);

    // A money bag picked up mid-drive is written into the label's own buffer; the stage's first
    // figure is written the same way, so the buffer is made at the start and not at the first bag.
    private void MostrarBonus(int bonus, System.Globalization.CultureInfo culture)
    {
        if (_bonusUI is null) return;
        Span<char> texto = stackalloc char[48];
        if (bonus.TryFormat(texto, out int n, "c2", culture)) _bonusUI.SetText(texto[..n]);
        else _bonusUI.text = Formats.Money(bonus, culture);
    }
}
