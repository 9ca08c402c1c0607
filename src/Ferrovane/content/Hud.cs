using Ferrovane.Game;
using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Content;

/// <summary>
/// Builds the in-play screen of a course: the HUD (reward, bonus, clock, damage bar, speed, fuel),
/// the on-screen pedals, the suspension panel, and the pause, win and loss panels, wired to the
/// menu controller, the driver commands and the language component.
/// </summary>
public static class Hud
{
    // Anchors on the 1280×720 reference canvas (y up).
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1);
    private static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), BottomCentre = new(0.5f, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Right = new(1, 0.5f);

    /// <summary>The damage bar's scene maximum: one piece fully damaged.</summary>
    public const float DanoPorPeca = 100f;
    private const float BarraDano = 300f;

    private static readonly Color Accent = new(1f, 0.55f, 0.1f);
    private static readonly Color Caption = new(0.80f, 0.86f, 0.95f);
    private static readonly Color Money = new(0.55f, 0.95f, 0.45f);
    private static readonly Color Danger = new(0.86f, 0.24f, 0.2f);
    private static readonly Color Calm = new(0.2f, 0.55f, 0.9f);

    /// <summary>Everything a course scene's screen needs, with its controllers.</summary>
    public static void Build(int estagio)
    {
        var canvas = Ui.Canvas("HUD");
        var root = canvas.Transform;
        var idioma = new GameObject("Idioma").AddComponent<Idioma>();
        var menuGo = new GameObject("Menu");
        var menu = menuGo.AddComponent<Menu>();
        menu._reboque = [.. Estagios.Reboque];
        menu._ordenarBotoes = [.. Estagios.OrdenarBotoes];
        menuGo.AddComponent<TeclasJogo>();
        var comandosGo = new GameObject("Comandos");
        var comandos = comandosGo.AddComponent<Comandos>();
        var hud = canvas.GameObject.AddComponent<UIManager>();

        // Reward and bonus, top left.
        var topo = Ui.Panel("Ganhos", root, TopLeft, new Vector2(16, -16), new Vector2(300, 92), Ui.PanelColor, 16);
        idioma._recompensa = Ui.Label("RecompensaTitulo", topo.Transform, "Reward", TopLeft, new Vector2(14, -8), new Vector2(130, 34), 20, TextAnchor.MiddleLeft, Caption);
        hud._recompensaUI = Ui.Label("Recompensa", topo.Transform, "", TopRight, new Vector2(-14, -8), new Vector2(150, 34), 24, TextAnchor.MiddleRight, Color.White);
        idioma._bonus = Ui.Label("BonusTitulo", topo.Transform, "Bonus", TopLeft, new Vector2(14, -48), new Vector2(130, 34), 20, TextAnchor.MiddleLeft, Caption);
        hud._bonusUI = Ui.Label("Bonus", topo.Transform, "", TopRight, new Vector2(-14, -48), new Vector2(150, 34), 24, TextAnchor.MiddleRight, Money);

        // Clock, top right, with pause and camera under it.
        var relogio = Ui.Panel("Relogio", root, TopRight, new Vector2(-16, -16), new Vector2(170, 56), Ui.PanelColor, 16);
        hud._tempo = Ui.Label("Tempo", relogio.Transform, "0.00", Centre, Vector2.Zero, new Vector2(150, 48), 32, TextAnchor.MiddleCenter, Color.White);
        hud._tempo.Bold = true;

        // The best run's ghost, and how far ahead of or behind it the player is, left of the clock.
        var fantasma = new GameObject("Fantasma").AddComponent<Fantasma>();
        fantasma._diferenca = Ui.Label("DiferencaFantasma", root, "", TopRight, new Vector2(-196, -16), new Vector2(130, 56), 26, TextAnchor.MiddleRight, Color.White);
        fantasma._diferenca.Bold = true;
        // It stands on the sky, not on a panel: the outline keeps the pale green and red readable over sky and snow.
        fantasma._diferenca.Outline = true;
        var pausa = Ui.Button("BotaoPausa", root, "II", TopRight, new Vector2(-104, -84), new Vector2(72, 60));
        pausa.onClick.AddListener(() => Menu._menu?.Pausar());
        var camera = Ui.Button("BotaoCamera", root, "CAM", TopRight, new Vector2(-16, -84), new Vector2(80, 60), null, 22);
        camera.onClick.AddListener(() => Menu._menu?.MudarCamera());

        // Cargo damage, top centre, with the tolerance marker.
        var danoPainel = Ui.Panel("DanoPainel", root, TopCentre, new Vector2(0, -16), new Vector2(340, 74), Ui.PanelColor, 16);
        idioma._danoCarga = Ui.Label("DanoTitulo", danoPainel.Transform, "Cargo damage", TopCentre, new Vector2(0, -4), new Vector2(320, 28), 20, TextAnchor.MiddleCenter, Caption);
        var barra = Ui.Slider("DanoCarga", danoPainel.Transform, BottomCentre, new Vector2(0, 12), new Vector2(BarraDano, 22), 0f, DanoPorPeca, 0f, false, false, UIManager.Amarelo);
        barra.interactable = false;
        hud._danoCarga = barra;
        var marcador = Ui.Image("Marcador", barra.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, 34), Color.White, 2f);
        marcador.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The HUD places the marker in units of the bar's scene maximum; the bar is longer than that on screen.
        marcador.GameObject.AddComponent<EscalaDeMarcador>()._escala = BarraDano / DanoPorPeca;
        hud._marcadorLimit = marcador.RectTransform;

        // Speed and fuel, bottom centre.
        var painelBaixo = Ui.Panel("Painel", root, BottomCentre, new Vector2(0, 16), new Vector2(360, 92), Ui.PanelColor, 18);
        hud._velocimetro = Ui.Label("Velocimetro", painelBaixo.Transform, "0 km/h", TopCentre, new Vector2(0, -6), new Vector2(340, 44), 34, TextAnchor.MiddleCenter, Color.White);
        hud._velocimetro.Bold = true;
        var combustivel = Ui.Slider("Combustivel", painelBaixo.Transform, BottomCentre, new Vector2(0, 14), new Vector2(300, 18), 0f, 100f, 100f, false, false, new Color(0.95f, 0.62f, 0.15f));
        combustivel.interactable = false;
        hud._indicadorCombustivel = combustivel;
        var avisos = TextosAvisos.DoJogador();
        // The gauge says what it measures, written over the bar itself: light letters with a dark
        // outline read over the orange fill and over the empty bar of a low tank alike.
        var rotuloCombustivel = Ui.Label("CombustivelTitulo", combustivel.Transform, avisos.Combustivel, Centre, Vector2.Zero, new Vector2(300, 18), 13, TextAnchor.MiddleCenter, Color.White);
        rotuloCombustivel.RectTransform.Stretch();
        rotuloCombustivel.Bold = true;
        rotuloCombustivel.Outline = true;

        // Pedals: reverse bottom left, accelerate and turbo bottom right.
        var re = Pedal("BotaoRe", root, "R", BottomLeft, new Vector2(24, 24), Calm);
        re.onPress.AddListener(() => Comandos._comandos?.MachaReNaTela(true));
        re.onRelease.AddListener(() => Comandos._comandos?.MachaReNaTela(false));
        var acel = Pedal("BotaoAcelerar", root, "↑", BottomRight, new Vector2(-24, 24), new Color(0.22f, 0.7f, 0.3f));
        acel.onPress.AddListener(() => Comandos._comandos?.AcelerarNaTela(true));
        acel.onRelease.AddListener(() => Comandos._comandos?.AcelerarNaTela(false));
        var turbo = Pedal("BotaoTurbo", root, "TURBO", BottomRight, new Vector2(-190, 24), Danger, 22, 110);
        turbo.onPress.AddListener(() => Comandos._comandos?.TurboNaTelaPressionado(true));
        turbo.onRelease.AddListener(() => Comandos._comandos?.TurboNaTelaPressionado(false));

        // Suspension panel, sliding in from the right.
        var abrirSusp = Ui.Button("BotaoSuspensao", root, "↑↓", Right, new Vector2(-16, 60), new Vector2(64, 64), null, 26);
        abrirSusp.onClick.AddListener(() => Comandos._comandos?.ShowAjusteSuspensao());
        var susp = Ui.Panel("AjusteSuspensao", root, Right, new Vector2(420, 0), new Vector2(380, 230), Ui.PanelColor, 18);
        var animador = susp.GameObject.AddComponent<Animator>();
        var deslize = susp.GameObject.AddComponent<PainelDeslizante>();
        deslize._dentro = new Vector2(-96, 0);
        deslize._fora = new Vector2(420, 0);
        idioma._ajusteSuspensao = Ui.Label("Titulo", susp.Transform, ">>> Suspension adjustment <<<", TopCentre, new Vector2(0, -10), new Vector2(360, 36), 20, TextAnchor.MiddleCenter, Accent);
        idioma._suspDianteira = Ui.Label("DianteiraTitulo", susp.Transform, "Front suspension", TopLeft, new Vector2(20, -56), new Vector2(340, 28), 19, TextAnchor.MiddleLeft, Caption);
        var diant = Ui.Slider("SuspDianteira", susp.Transform, TopCentre, new Vector2(0, -96), new Vector2(320, 24), 0f, 1f, 0.5f, false, true, Accent);
        idioma._suspTraseira = Ui.Label("TraseiraTitulo", susp.Transform, "Rear suspension", TopLeft, new Vector2(20, -130), new Vector2(340, 28), 19, TextAnchor.MiddleLeft, Caption);
        var tras = Ui.Slider("SuspTraseira", susp.Transform, TopCentre, new Vector2(0, -170), new Vector2(320, 24), 0f, 1f, 0.5f, false, true, Accent);
        diant.onValueChanged.AddListener(_ => Comandos._comandos?.AjustarAlturaSuspensaoDianteira());
        tras.onValueChanged.AddListener(_ => Comandos._comandos?.AjustarAlturaSuspensaoTraseira());
        comandos._suspDiant = diant;
        comandos._suspTras = tras;
        // The on-screen controls are for the pointer and touch. The arrows drive and the d-pad sets
        // the suspension, so arrow or pad navigation must never select one: Enter would then press
        // it (turbo) instead of pausing.
        foreach (Selectable c in new Selectable[] { pausa, camera, re, acel, turbo, abrirSusp, diant, tras }) c.Navigable = false;
        comandos._slideMenu = susp.GameObject;
        comandos._animatorSliding = animador;

        // Keys, the first time a stage is played (no record yet).
        if (PlayerPrefs.GetFloat("cenario_" + estagio.ToString("00") + "_melhor_tempo") == 0f)
        {
            // In the band the top panels leave (under the damage bar, between the money and the buttons), clear of the rig.
            var dica = Ui.Panel("Teclas", root, TopCentre, new Vector2(0, -114), new Vector2(760, 52), new Color(0f, 0f, 0f, 0.55f), 14);
            Ui.Label("TeclasTexto", dica.Transform, TextosControles.DoJogador.DicaTeclas(740f, 17f, Text.Metrics),
                Centre, Vector2.Zero, new Vector2(740, 48), 17, TextAnchor.MiddleCenter, Color.White);
            dica.GameObject.AddComponent<SomeDepois>()._segundos = 12f;
        }

        GuiaEngateCena.Construir();

        // Pause panel.
        var pausaUI = Ui.Overlay("Pausa", root);
        var caixaPausa = Ui.Panel("Caixa", pausaUI.Transform, Centre, Vector2.Zero, new Vector2(520, 400), Ui.PanelColor, 22);
        idioma._volumeSFX_ingame = Ui.Label("SfxTitulo", caixaPausa.Transform, "SFX Volume", TopLeft, new Vector2(30, -30), new Vector2(460, 30), 22, TextAnchor.MiddleLeft, Caption);
        var sfx = Ui.Slider("Sfx", caixaPausa.Transform, TopCentre, new Vector2(0, -76), new Vector2(440, 26), 0.0001f, 1f, 1f, false, true, Accent);
        sfx.onValueChanged.AddListener(v => Menu._menu?.VolumeSFX(v));
        idioma._volumeMusica_ingame = Ui.Label("MusicaTitulo", caixaPausa.Transform, "Music Volume", TopLeft, new Vector2(30, -116), new Vector2(460, 30), 22, TextAnchor.MiddleLeft, Caption);
        var musica = Ui.Slider("Musica", caixaPausa.Transform, TopCentre, new Vector2(0, -162), new Vector2(440, 26), 0.0001f, 1f, 1f, false, true, Accent);
        musica.onValueChanged.AddListener(v => Menu._menu?.VolumeMusica(v));
        menu._sliderSFX = sfx;
        menu._sliderMusica = musica;
        var voltar = Ui.Button("Voltar", caixaPausa.Transform, "Back", BottomCentre, new Vector2(0, 120), new Vector2(440, 60));
        voltar.onClick.AddListener(() => Menu._menu?.Pausar());
        idioma._voltar = Texto(voltar);
        var reiniciar = Ui.Button("Reiniciar", caixaPausa.Transform, "Restart", BottomLeft, new Vector2(40, 30), new Vector2(210, 60));
        reiniciar.onClick.AddListener(() => Menu._menu?.Reiniciar());
        idioma._reiniciar = Texto(reiniciar);
        var sair = Ui.Button("Sair", caixaPausa.Transform, "Exit", BottomRight, new Vector2(-40, 30), new Vector2(210, 60), Danger);
        sair.onClick.AddListener(() => Menu._menu?.MenuPrincipal());
        idioma._sair = Texto(sair);
        hud._pausaUI = pausaUI.GameObject;

        var navegacao = menuGo.AddComponent<ButtonNavigationGamePlay>();
        navegacao._voltar3 = voltar.GameObject;
        navegacao._suspDiant = diant;
        navegacao._suspTras = tras;
        navegacao._submenus = [pausaUI.GameObject];

        // Win panel: the result in a clear column, the total largest.
        var ganhou = Ui.Overlay("VoceGanhou", root);
        var caixa = Ui.Panel("Caixa", ganhou.Transform, Centre, Vector2.Zero, new Vector2(620, 620), Ui.PanelColor, 24);
        idioma._mensagenGanhou = Ui.Label("Titulo", caixa.Transform, "Congratulations, you made it !!!", TopCentre, new Vector2(0, -20), new Vector2(580, 50), 32, TextAnchor.MiddleCenter, Accent);
        idioma._mensagenGanhou.Bold = true;
        hud._mensagemTXT2 = Ui.Label("Recorde", caixa.Transform, "", TopCentre, new Vector2(0, -70), new Vector2(580, 36), 22, TextAnchor.MiddleCenter, Color.Yellow);
        float y = -120;
        (idioma._tempo, hud._tempoRecord) = Linha(caixa.Transform, "Time", ref y, Color.White);
        (idioma._recompensa2, hud._recompensaUI_final) = Linha(caixa.Transform, "Reward", ref y, Color.White);
        (idioma._prejuizo, hud._prejuizoUI_final) = Linha(caixa.Transform, "Loss", ref y, new Color(1f, 0.5f, 0.45f));
        (idioma._bonus2, hud._bonusUI_final) = Linha(caixa.Transform, "Bonus", ref y, Money);
        Ui.Image("Separador", caixa.Transform, TopCentre, new Vector2(0, y - 4), new Vector2(500, 3), new Color(1, 1, 1, 0.35f));
        y -= 14;
        idioma._total = Ui.Label("TotalTitulo", caixa.Transform, "Total", TopLeft, new Vector2(60, y), new Vector2(220, 56), 30, TextAnchor.MiddleLeft, Caption);
        hud._dinheiroTotalUI_final = Ui.Label("Total", caixa.Transform, "", TopRight, new Vector2(-60, y), new Vector2(300, 56), 40, TextAnchor.MiddleRight, Money);
        hud._dinheiroTotalUI_final.Bold = true;
        // The rewarded video that doubles this payout, once; its ads component gives the stage-end calls too.
        Garage.TelasGaragem.VideoDobrar(caixa.Transform, hud._dinheiroTotalUI_final, y - 62, Garage.TextosGaragem.Atual);
        var proximo = Ui.Button("Proximo", caixa.Transform, "Next", BottomRight, new Vector2(-30, 30), new Vector2(180, 64), new Color(0.22f, 0.7f, 0.3f));
        proximo.onClick.AddListener(() => Menu._menu?.Proximo());
        idioma._proximo = Texto(proximo);
        hud._buttonProximo = proximo.GameObject;
        // Exit before Restart: the panel selects its first shown button, and where Next is hidden (the
        // last stage, too much damage) Enter must bank the payout, not restart and drop it.
        var sair2 = Ui.Button("Sair", caixa.Transform, "Exit", BottomLeft, new Vector2(30, 30), new Vector2(180, 64), Danger);
        sair2.onClick.AddListener(() => Menu._menu?.MenuPrincipal());
        idioma._sair2 = Texto(sair2);
        var reiniciar2 = Ui.Button("Reiniciar", caixa.Transform, "Restart", BottomCentre, new Vector2(0, 30), new Vector2(180, 64));
        reiniciar2.onClick.AddListener(() => Menu._menu?.Reiniciar());
        idioma._reiniciar2 = Texto(reiniciar2);
        hud._voceganhou = ganhou.GameObject;
        // Why the next cargo or stage stayed locked, above the buttons.
        var motivo = Ui.Label("Motivo", caixa.Transform, "", BottomCentre, new Vector2(0, 100), new Vector2(560, 64), 18, TextAnchor.MiddleCenter, new Color(1f, 0.75f, 0.45f));
        caixa.GameObject.AddComponent<MotivoBloqueio>()._texto = motivo;

        // Loss panel.
        var perdeu = Ui.Overlay("VocePerdeu", root, new Color(0.15f, 0f, 0f, 0.45f));
        var caixaPerdeu = Ui.Panel("Caixa", perdeu.Transform, Centre, Vector2.Zero, new Vector2(600, 300), Ui.PanelColor, 24);
        hud._mensagemTXT = Ui.Label("Mensagem", caixaPerdeu.Transform, "", TopCentre, new Vector2(0, -30), new Vector2(560, 140), 30, TextAnchor.MiddleCenter, Color.White);
        hud._mensagemTXT.Bold = true;
        var reiniciar3 = Ui.Button("Reiniciar", caixaPerdeu.Transform, "Restart", BottomRight, new Vector2(-40, 30), new Vector2(240, 64), new Color(0.22f, 0.7f, 0.3f));
        reiniciar3.onClick.AddListener(() => Menu._menu?.Reiniciar());
        idioma._reiniciar3 = Texto(reiniciar3);
        var sair3 = Ui.Button("Sair", caixaPerdeu.Transform, "Exit", BottomLeft, new Vector2(40, 30), new Vector2(240, 64), Danger);
        sair3.onClick.AddListener(() => Menu._menu?.MenuPrincipal());
        idioma._sair3 = Texto(sair3);
        hud._vocePerdeu = perdeu.GameObject;

        // Short notices of play (coupled, trailer or cargo lost), over the road, under the panels.
        // Just under the keys hint and clear of the suspension panel's top (the panel is centred on the right edge).
        var aviso = Ui.Panel("Aviso", root, TopCentre, new Vector2(0, -209), new Vector2(620, 64), new Color(0.05f, 0.07f, 0.1f, 0.8f), 16);
        aviso.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var avisoTexto = Ui.Label("Texto", aviso.Transform, "", Centre, Vector2.Zero, new Vector2(600, 56), 30, TextAnchor.MiddleCenter, Color.White);
        avisoTexto.Bold = true;
        aviso.RaycastTarget = false;
        avisoTexto.RaycastTarget = false;
        aviso.Transform.SetSiblingIndex(pausaUI.Transform.GetSiblingIndex());
        canvas.GameObject.AddComponent<Aviso>(a => { a._painel = aviso.GameObject; a._texto = avisoTexto; });
        Avisos.Ligar();

        // The three panels keep the keyboard and pad while shown.
        foreach (var painel in new[] { pausaUI.GameObject, ganhou.GameObject, perdeu.GameObject }) painel.AddComponent<ModalPanel>();

    }

    private static Button Pedal(string name, Transform parent, string label, Vector2 anchor, Vector2 pos, Color color, float font = 40, float size = 140)
    {
        var b = Ui.Button(name, parent, label, anchor, pos, new Vector2(size, size), color, font);
        if (b.TargetGraphic is Image img) img.CornerRadius = size * 0.5f;
        return b;
    }

    private static (Text caption, Text value) Linha(Transform parent, string caption, ref float y, Color color)
    {
        var c = Ui.Label(caption + "Titulo", parent, caption, TopLeft, new Vector2(60, y), new Vector2(220, 40), 24, TextAnchor.MiddleLeft, Caption);
        var v = Ui.Label(caption, parent, "", TopRight, new Vector2(-60, y), new Vector2(300, 40), 26, TextAnchor.MiddleRight, color);
        y -= 46;
        return (c, v);
    }

    private static Text? Texto(Button b) => b.GameObject.GetComponentInChildren<Text>(true);
}

/// <summary>
/// Shows a position written in other units (the damage bar's value units) on screen: each new
/// anchored position written to it is multiplied by <see cref="_escala"/>.
/// </summary>
public sealed class EscalaDeMarcador : Component
{
    public float _escala = 1f;
    private Vector2 _escrito = new(float.NaN);
    private RectTransform? _rect;

    public override void Awake() => _rect = GetComponent<RectTransform>();

    public override void LateUpdate()
    {
        if (_rect is not RectTransform r || r.anchoredPosition == _escrito) return;
        _escrito = r.anchoredPosition * _escala;
        r.anchoredPosition = _escrito;
    }
}

/// <summary>Hides its object after a while of real time (the keys hint).</summary>
public sealed class SomeDepois : Component
{
    public float _segundos = 10f;
    private float _passou;

    public override void Update()
    {
        _passou += Time.UnscaledDeltaTime;
        if (_passou >= _segundos) GameObject.SetActive(false);
    }
}
