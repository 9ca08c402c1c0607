/*
 * Builds the menu scene in code and wires it up. Construir creates the garage, light and orbit
 * camera, then the Menu object with its helper components, then one screen after another, handing
 * the widgets to the fields those components hold. Most button listeners look up a static instance
 * such as Menu._menu at press time and do nothing while it is null. The build order carries
 * meaning: the sub-menu list needs the finished screens, and GameManager is added after the labels
 * it is given. PrepararCargas later refills the cargo screen through two static fields set during
 * the build.
 */
using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Garage;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Content;

/// <summary>
/// The menu scene: the garage with the chosen truck and its orbit camera, the main screen, the
/// stage list, the cargo choice, the sound and settings panels, the garage's catalogue and shops, the
/// privacy notice, the not-enough-money notice and the game-services screens.
/// </summary>
public static class MenuCena
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so (0, 1) is the top left corner and
    /// offsets from a top anchor are negative to move down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1);
    private static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), BottomCentre = new(0.5f, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static readonly Color Accent = new(1f, 0.55f, 0.1f);
    private static readonly Color Caption = new(0.80f, 0.86f, 0.95f);
    private static readonly Color Money = new(0.55f, 0.95f, 0.45f);
    private static readonly Color Go = new(0.2f, 0.66f, 0.3f);
    private static readonly Color Danger = new(0.84f, 0.24f, 0.2f);
    private static readonly Color Quiet = new(0.24f, 0.3f, 0.4f);
    private static readonly Color Locked = new(0.2f, 0.22f, 0.26f);
    private static readonly Color Padlock = new(0.95f, 0.78f, 0.3f);

    public static void Construir(bool cheats)
    {
        // A null language, when the player's own is not one the game has, falls back to English
        // for the text tables below.
        var lingua = Textos.LinguaDoJogador() ?? Lingua.Ingles;
        var tx = TextosMenu.Para(lingua);
        var avisos = TextosAvisos.Para(lingua);

        MenuGaragem.Construir();
        var sol = new GameObject("Sol").AddComponent<Light>();
        sol.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f)));

        // The orbit pivot stands at the truck; the camera hangs off it.
        var pivo = new GameObject("Pivo");
        // The pivot sits 1.7 above the floor, whose top is y = 0, so the camera turns around the
        // truck's body and not its wheels.
        pivo.Transform.Position = new Vector3(0f, 1.7f, 0.3f);
        pivo.Transform.EulerAngles = new Vector3(11f, 140f, 0f);
        var camGo = new GameObject("Camera", pivo.Transform);
        var cam = camGo.AddComponent<Camera>(c => { c.FieldOfView = 45f; c.FarClipPlane = 200f; });
        var rotate = pivo.AddComponent<Rotate>(r =>
        {
            r._timeHold = 3;
            r.speed = 5;
            r._position1 = pivo.Transform.Position;
            r._pan1 = new Vector3(2.8f, 0f, -14f);
            r._pan2 = new Vector3(-1.4f, 0.3f, -16f);
            r._zoomPopup = 50f;
            r._zoom = 45f;
            r._camera = cam;
        });
        // Starts the camera at the first pan position. The offset is local to the pivot, so z =
        // -14 puts it behind the pivot's forward direction, and turning the pivot swings it round.
        camGo.Transform.LocalPosition = rotate._pan1;

        var canvas = Ui.Canvas("MenuCanvas");
        var root = canvas.Transform;

        // The garage view behind every widget: pressing it turns the camera.
        var vista = Ui.Element("VistaGaragem", root, Centre, Vector2.Zero, Vector2.Zero);
        // Stretch replaces the zero size given at creation, so the element fills its parent; the
        // other zero-sized groups below rely on the same step.
        vista.GetComponent<RectTransform>()!.Stretch();
        // The image is fully transparent: it shows nothing but gives the button a surface that
        // presses can hit.
        vista.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var vistaBotao = vista.AddComponent<Button>();
        // Kept out of keyboard and pad navigation, or the focus could land on an invisible button
        // that covers the screen.
        vistaBotao.Navigable = false;
        // Press sends 1 and release sends 0, so the two listeners must stay a pair; without the
        // release the camera would never be told that the touch ended.
        vistaBotao.onPress.AddListener(() => Rotate._rotateInstance?.Touche(1));
        vistaBotao.onRelease.AddListener(() => Rotate._rotateInstance?.Touche(0));

        var idioma = new GameObject("Idioma").AddComponent<Idioma>(i => i._menu = true);
        var menu = new GameObject("Menu").AddComponent<Menu>(m =>
        {
            // The spreads make new collections, so a change to Menu's lists does not reach the
            // shared tables in Estagios.
            m._reboque = [.. Estagios.Reboque];
            m._ordenarBotoes = [.. Estagios.OrdenarBotoes];
        });
        var nav = menu.GameObject.AddComponent<ButtonNavigationButton>();
        var telas = menu.GameObject.AddComponent<TelaServicos>(t => t._textos = tx);
        var politica = menu.GameObject.AddComponent<PoliticaPrivacidade>();

        // ---- main screen
        var principal = Ui.Element("Principal", root, Centre, Vector2.Zero, Vector2.Zero);
        principal.GetComponent<RectTransform>()!.Stretch();
        menu._principal = principal;
        var p = principal.Transform;
        var titulo = Ui.Label("Titulo", p, tx.Titulo, TopLeft, new Vector2(40, -24), new Vector2(560, 96), 80, TextAnchor.MiddleLeft, Accent);
        titulo.Bold = true;
        titulo.Outline = true;
        // The offset leaves room for the settings button in the same corner: 24 margin + 196
        // button width + 16 gap = 236.
        var carteira = Ui.Panel("Carteira", p, TopRight, new Vector2(-236, -24), new Vector2(330, 64), Ui.PanelColor, 18);
        Ui.Label("DinheiroTitulo", carteira.Transform, tx.Dinheiro, Left, new Vector2(16, 0), new Vector2(110, 40), 20, TextAnchor.MiddleLeft, Caption);
        menu._dinheiroTotalText = Ui.Label("Dinheiro", carteira.Transform, "", Right, new Vector2(-16, 0), new Vector2(200, 50), 30, TextAnchor.MiddleRight, Money);
        menu._dinheiroTotalText.Bold = true;
        AvisoProgresso.Construir(p, lingua);

        // The start buttons are offered for an owned truck, the shops' buttons too; the catalogue switches them.
        var grupoMenu = Ui.Element("BotaoMenu", p, Centre, Vector2.Zero, Vector2.Zero);
        // The group fills the main screen, so its children anchor as if placed there directly,
        // while the catalogue can switch the whole group with one object.
        grupoMenu.GetComponent<RectTransform>()!.Stretch();
        var grupoTunagem = Ui.Element("BotoesTunagem", p, Centre, Vector2.Zero, Vector2.Zero);
        grupoTunagem.GetComponent<RectTransform>()!.Stretch();
        // The large buttons step down by 84, which is their height of 72 plus a gap of 12: 150,
        // 66, -18, -102, -186.
        var iniciar = Grande(grupoMenu.Transform, "Iniciar", "Start", 150, Go, 36);
        iniciar.onClick.AddListener(() => Menu._menu?.Iniciar());
        // "Start" is only the first caption: the label goes to the language component, which
        // rewrites it. Buttons built with a tx text, such as Som, are already translated and are
        // not registered.
        idioma._iniciar = Rotulo(iniciar);
        var cenario = Grande(grupoMenu.Transform, "Cenario", "Scenario", 66);
        cenario.onClick.AddListener(() => Menu._menu?.ShowCenario());
        idioma._cenario = Rotulo(cenario);
        var upgrade = Grande(grupoTunagem.Transform, "Upgrade", "Upgrade", -18);
        upgrade.onClick.AddListener(() => Menu._menu?.ShowUpgrades());
        idioma._upgrade = Rotulo(upgrade);
        var pintura = Grande(grupoTunagem.Transform, "Pintura", "Painting", -102);
        pintura.onClick.AddListener(() => Menu._menu?.ShowCoresAdesivos());
        idioma._pintura = Rotulo(pintura);
        var som = Grande(p, "Som", tx.Som, -186);
        som.onClick.AddListener(() => Menu._menu?.ConfigurarSom());

        // Shared by the calls to Pequeno as the left edge of the next button, so the order of the
        // calls is the order on screen.
        float bx = 40;
        Button Pequeno(string nome, string texto, Action acao)
        {
            var b = Ui.Button(nome, p, texto, BottomLeft, new Vector2(bx, 24), new Vector2(150, 52), Quiet, 20);
            b.onClick.AddListener(acao);
            // Moves on by the button's width of 150 plus a gap of 12, so the first three buttons
            // start at 40, 202 and 364.
            bx += 162;
            return b;
        }
        Pequeno("Conquistas", tx.Conquistas, () => Menu._menu?.ShowAchievmentsUI());
        Pequeno("Placares", tx.Placares, () => Menu._menu?.ShowLeaderBoardUI());
        // The two store-page buttons exist only while the settings file names their pages.
        if (Menu.LinkAvalie().Length > 0) idioma._avalie = Rotulo(Pequeno("Avalie", "Rate", () => Menu._menu?.Rate()));
        // A skipped button takes no slot, so the next one moves left: with neither link,
        // Privacidade starts at 364, and with both at 688. Its language field also stays
        // unassigned.
        if (Menu.LinkMaisJogos().Length > 0) idioma._maisJogos = Rotulo(Pequeno("MaisJogos", "+ games", () => Menu._menu?.MaisJogos()));
        idioma._politicaPrivacidade = Rotulo(Pequeno("Privacidade", "Privacy Policy", () => PoliticaPrivacidade._politicaPrivacidade?.ShowPoliticaPrivacidade()));
        var sair = Ui.Button("Sair", p, tx.Sair, BottomRight, new Vector2(-24, 24), new Vector2(150, 52), Danger, 22);
        sair.onClick.AddListener(() => Menu._menu?.FecharJogo());

        // Hangs off the root and not the main screen, so hiding _principal does not hide it; Menu
        // gets the object in _menuButton to control it separately.
        var engrenagem = Ui.Button("BotaoConfiguracao", root, tx.Configuracoes, TopRight, new Vector2(-24, -24), new Vector2(196, 64), Quiet, 22);
        engrenagem.onClick.AddListener(() => Menu._menu?.Configuracao());
        menu._menuButton = engrenagem.GameObject;

        // ---- stage list: three groups of ten
        var (listaTela, lista) = Tela(root, "MenuCenario", tx.EscolhaCenario);
        menu._menuCenario = listaTela;
        // Indexed by stage number minus one. The loops below write indices 0 to 29, so
        // Estagios.Quantidade must be at least 30 or the assignment throws.
        var botoes = new GameObject[Estagios.Quantidade];
        var recordes = new List<Text?>();
        for (int g = 0; g < 3; g++)
        {
            // Group headings stand 170 apart, at -78, -248 and -418; the buttons of a group hang
            // 44 below its heading.
            float y = -78 - g * 170;
            Ui.Label("Grupo" + g, lista, $"{g + 1}. {tx.Grupos[g]}", TopCentre, new Vector2(0, y), new Vector2(980, 34), 24, TextAnchor.MiddleLeft, Accent).Bold = true;
            for (int k = 0; k < 10; k++)
            {
                // Stages count from 1 across the groups: g = 1, k = 4 gives 15. Declared inside
                // the loop, so the listeners below each capture their own number.
                int estagio = g * 10 + k + 1;
                // The name is padded to two digits ("Cenario05") but the caption is not. Ten
                // buttons, 90 wide at a step of 98, run from -441 to 441 and so stay centred.
                var b = Ui.Button("Cenario" + estagio.ToString("00", System.Globalization.CultureInfo.InvariantCulture), lista,
                    estagio.ToString(System.Globalization.CultureInfo.InvariantCulture), TopCentre, new Vector2(-441 + k * 98, y - 44), new Vector2(90, 96), null, 34);
                // The search includes inactive objects because Tela has already switched this
                // screen off. The inset of 34 keeps the number above the record line, which ends
                // at 8 + 24 = 32.
                b.GetComponentInChildren<Text>(true)!.RectTransform.Stretch(4, 34, 4, 6);
                var rec = Ui.Label("Recorde", b.Transform, "", BottomCentre, new Vector2(0, 8), new Vector2(84, 24), 13, TextAnchor.MiddleCenter, new Color(1f, 0.93f, 0.7f));
                // Starts hidden and empty; GameManager receives the label through recordes and can
                // fill it when there is a time to show.
                rec.GameObject.SetActive(false);
                // Must follow the record label, since the padlock is expected as the button's
                // child 2, after the caption and the record.
                Cadeado(b.Transform);
                b.SelectableWhileLocked = true;
                // Names the stage before this one, so pressing a locked stage 5 tells the player
                // about stage 4.
                b.onLockedClick.AddListener(() => Aviso.Mostrar(string.Format(SystemLanguage.Culture, avisos.AbreFase, estagio - 1), 3.5f));
                b.onClick.AddListener(() =>
                {
                    // Fills in the cargo screen's texts before Menu is told of the choice, so the
                    // screen does not open with the details of the stage picked earlier.
                    PrepararCargas(estagio, tx);
                    // Menu takes an id one above the stage number: stage 1 passes 2, the same
                    // value GameManager starts with in _cenarioID.
                    Menu._menu?.EscolherCenario(estagio + 1);
                });
                botoes[estagio - 1] = b.GameObject;
                // Added in stage order, so index 0 is stage 1, matching the index used in botoes.
                recordes.Add(rec);
            }
        }
        // Menu and the navigation component hold the same array, so replacing an entry through one
        // is seen by the other.
        menu._botoes = botoes;
        nav._btn = botoes;
        var voltarLista = Ui.Button("Voltar", listaTela.Transform.GetChild(0), tx.Voltar, BottomLeft, new Vector2(24, 18), new Vector2(200, 56), Quiet, 24);
        // The Back button makes the same call as the Scenario button that opens the list, so
        // ShowCenario has to tell from its state which way to go.
        voltarLista.onClick.AddListener(() => Menu._menu?.ShowCenario());

        // ---- cargo configuration choice
        var (configTela, config) = Tela(root, "MenuConfigCarga", tx.EscolhaCarga);
        menu._menuConfigCarga = configTela;
        // Kept in a static field because PrepararCargas writes to it later, when a stage is
        // pressed.
        _subtitulo = Ui.Label("Estagio", config, "", TopCentre, new Vector2(0, -70), new Vector2(900, 34), 24, TextAnchor.MiddleCenter, Accent);
        var grade = Ui.Element("Botoes", config, TopCentre, new Vector2(0, -120), new Vector2(1000, 420));
        // Four columns need 4 x 230 + 3 x 18 = 974, which fits the 1000 wide container. The grid
        // places its children, so the buttons below are created at position zero.
        grade.AddComponent<MenuGrade>(m => { m._colunas = 4; m._celula = new Vector2(230, 150); m._espaco = new Vector2(18, 22); });
        // The list is static and outlives a scene. Without the clear, labels of an earlier menu
        // would stay in front and shift the configuration index.
        _configuracoes.Clear();
        for (int c = 0; c < Estagios.Configuracoes; c++)
        {
            // A for variable is shared by the closures made in its loop, so the listener needs
            // this copy; with c itself each button would pass the final value,
            // Estagios.Configuracoes.
            int indice = c;
            var b = Ui.Button("Config" + c, grade.Transform, tx.Reboque(Estagios.Reboque[c]), TopCentre, Vector2.Zero, new Vector2(230, 150), null, 26);
            b.GetComponentInChildren<Text>(true)!.RectTransform.Stretch(10, 56, 10, 14);
            var pecas = Ui.Label("Pecas", b.Transform, "", BottomCentre, new Vector2(0, 16), new Vector2(150, 40), 21, TextAnchor.MiddleCenter, Caption);
            // Scaled to 0.7 and moved to the corner, where it leaves the caption and the piece
            // count readable. It is still the third child, as on the stage buttons.
            Cadeado(b.Transform, BottomRight, new Vector2(-12, 12), 0.7f);
            b.onClick.AddListener(() => Menu._menu?.ModoCarga(indice));
            b.SelectableWhileLocked = true;
            // The limit is put into the message from OutcomeRules, so the notice follows the rule
            // when the number changes.
            b.onLockedClick.AddListener(() => Aviso.Mostrar(string.Format(SystemLanguage.Culture, avisos.AbreConfiguracao, OutcomeRules.ConfigurationDamageLimit), 3.5f));
            menu._btnConfigCarga.Add(b.GameObject);
            // Added in step with _btnConfigCarga, so position c means the same configuration in
            // both lists and in PrepararCargas.
            _configuracoes.Add(pecas);
        }
        var voltarConfig = Ui.Button("Voltar", configTela.Transform.GetChild(0), tx.Voltar, BottomLeft, new Vector2(24, 18), new Vector2(200, 56), Quiet, 24);
        voltarConfig.onClick.AddListener(() => Menu._menu?.ShowCenario());
        // Shown for a stage whose best run is kept, and plays it; above the bottom row, where the
        // short notice of a locked cargo would cover it.
        var assistir = Ui.Button("AssistirMelhor", configTela.Transform.GetChild(0), TextosReplay.DoJogador().Assistir, BottomRight, new Vector2(-24, 90), new Vector2(380, 56), Quiet, 24);
        assistir.onClick.AddListener(BotaoAssistir.Pressionado);
        // Static, so it has to be set again for each menu that is built, or BotaoAssistir would
        // keep the button of the previous scene.
        BotaoAssistir._botao = assistir.GameObject;

        // ---- sound panel
        var somTela = Caixa(root, "MenuSom", tx.Som, new Vector2(600, 360));
        menu._menuSom = somTela;
        var st = somTela.Transform.GetChild(0);
        idioma._volumeSFX = Ui.Label("SfxTitulo", st, "Volume SFX", TopLeft, new Vector2(40, -80), new Vector2(520, 32), 24, TextAnchor.MiddleLeft, Caption);
        // The range starts at 0.0001 and not 0, so this slider never hands VolumeSFX an exact
        // zero. The third number is the starting value.
        var sfx = Ui.Slider("Sfx", st, TopCentre, new Vector2(0, -128), new Vector2(500, 28), 0.0001f, 1f, 1f, false, true, Accent);
        sfx.onValueChanged.AddListener(v => Menu._menu?.VolumeSFX(v));
        idioma._volumeMusica = Ui.Label("MusicaTitulo", st, "Music Volume", TopLeft, new Vector2(40, -170), new Vector2(520, 32), 24, TextAnchor.MiddleLeft, Caption);
        var musica = Ui.Slider("Musica", st, TopCentre, new Vector2(0, -218), new Vector2(500, 28), 0.0001f, 1f, 1f, false, true, Accent);
        musica.onValueChanged.AddListener(v => Menu._menu?.VolumeMusica(v));
        menu._sliderSFX = sfx;
        menu._sliderMusica = musica;
        var voltarSom = Ui.Button("Voltar", st, tx.Voltar, BottomCentre, new Vector2(0, 24), new Vector2(260, 60), null, 26);
        // The same call opens the panel from the main screen, so ConfigurarSom works as a switch;
        // Configuracao is used in the same way by the settings panel.
        voltarSom.onClick.AddListener(() => Menu._menu?.ConfigurarSom());

        // ---- settings panel
        var configuracao = Caixa(root, "Configuracao", tx.Configuracoes, new Vector2(600, 530));
        menu._configuracao = configuracao;
        var ct = configuracao.Transform.GetChild(0);
        Ui.Label("QualidadeTitulo", ct, tx.Qualidade, TopLeft, new Vector2(40, -80), new Vector2(300, 32), 24, TextAnchor.MiddleLeft, Caption);
        var nomeQualidade = Ui.Label("Qualidade", ct, "", TopRight, new Vector2(-40, -80), new Vector2(200, 32), 26, TextAnchor.MiddleRight, Accent);
        nomeQualidade.Bold = true;
        // Quality levels count from zero, so the top of the range is Count - 1: three levels give
        // 0, 1 and 2. The slider starts at the level now in force.
        var qualidade = Ui.Slider("BarraQualidade", ct, TopCentre, new Vector2(0, -128), new Vector2(500, 28), 0f, QualitySettings.Count - 1, QualitySettings.GetQualityLevel(), true, true, Accent);
        var graficos = menu.GameObject.AddComponent<UI.Graphics>(gr => { gr._slider = qualidade; gr._nameQUality = nomeQualidade; });
        // The value passed by the event is ignored, because the component already holds the slider
        // in _slider.
        qualidade.onValueChanged.AddListener(_ => graficos.GraphicChange());
        // The text is fetched directly because the language component's one field for this caption
        // already holds the main screen's button.
        var privacidade = Ui.Button("Privacidade", ct, Textos.Para(lingua).Texto("_politicaPrivacidade")!, TopCentre, new Vector2(0, -184), new Vector2(500, 60), Quiet, 24);
        privacidade.onClick.AddListener(() => PoliticaPrivacidade._politicaPrivacidade?.ShowPoliticaPrivacidade());
        var telaControles = TelaControlesCena.Construir(root, configuracao);
        var controles = Ui.Button("Controles", ct, TextosControles.DoJogador.Titulo, TopCentre, new Vector2(0, -256), new Vector2(500, 60), Quiet, 24);
        // Looked up once and captured by the listener, unlike the Menu calls, so the controls
        // screen must exist before this button is wired.
        var tela = telaControles.GetComponent<TelaControles>()!;
        controles.onClick.AddListener(() => tela.Abrir());
        // Third of the stacked buttons at -184, -256 and -328: a height of 60 plus a gap of 12.
        var fantasma = Ui.Button("Fantasma", ct, "", TopCentre, new Vector2(0, -328), new Vector2(500, 60), Quiet, 24);
        fantasma.GameObject.AddComponent<BotaoFantasma>();
        var voltarConfiguracao = Ui.Button("Voltar", ct, "Back", BottomCentre, new Vector2(0, 24), new Vector2(260, 60), null, 26);
        voltarConfiguracao.onClick.AddListener(() => Menu._menu?.Configuracao());
        idioma._voltarConfig = Rotulo(voltarConfiguracao);
        // Caixa returns its overlay switched on, unlike Tela, so the panel is hidden here once its
        // content is in place.
        configuracao.SetActive(false);

        // ---- the garage: the truck catalogue, the shops and the money video
        var tg = TextosGaragem.Para(lingua);
        // Takes the two button groups so that it can switch them with the truck on show; the
        // result is kept because its own money notice joins the sub-menu list below.
        var catalogo = TelasGaragem.Catalogo(p, root, grupoMenu, grupoTunagem, idioma, nav, tg, tx);
        menu._upgrade = TelasGaragem.Upgrades(root, idioma, tg, tx, out var tituloUpgrade);
        menu._coreAdesivosUpgrade = TelasGaragem.Pinturas(root, tg, tx, out var tituloPintura);
        TelasGaragem.VideoDinheiro(p, menu._dinheiroTotalText, tg);
        // The language component writes the button captions; the shop titles follow them.
        tituloUpgrade.GameObject.AddComponent<CopiaTexto>()._origem = idioma._upgrade;
        // The label reference is copied now, so the main screen's buttons must have been
        // registered with idioma before this point.
        tituloPintura.GameObject.AddComponent<CopiaTexto>()._origem = idioma._pintura;

        // ---- not-enough-money notice
        var aviso = Caixa(root, "MensagemComprarDinheiro", "Insufficient money", new Vector2(560, 280));
        menu._mensagemComprarDinheiro = aviso;
        var at = aviso.Transform.GetChild(0);
        // Relies on Caixa creating the title as the box's first child; anything inserted before it
        // would be taken for the title and get the translated text.
        idioma._dinheiroInsuficiente = at.GetChild(0).GameObject.GetComponent<Text>();
        Ui.Label("Texto", at, tx.DinheiroInsuficienteTexto, Centre, new Vector2(0, 10), new Vector2(480, 80), 24, TextAnchor.MiddleCenter, Color.White);
        var fecharAviso = Ui.Button("Fechar", at, tx.Fechar, BottomCentre, new Vector2(0, 24), new Vector2(240, 60), null, 26);
        fecharAviso.onClick.AddListener(() => Menu._menu?.HideMsgComprarDinheiro());

        // ---- game-services screens
        var (conquistas, listaConquistas) = Tela(root, "Conquistas", tx.Conquistas);
        // A separate container for the entries, so that they can be filled or cleared without
        // touching the panel's title and Close button.
        var itens = Ui.Element("Lista", listaConquistas, TopCentre, new Vector2(0, -76), new Vector2(760, 540));
        var fecharConquistas = Ui.Button("Fechar", conquistas.Transform.GetChild(0), tx.Fechar, BottomCentre, new Vector2(0, 18), new Vector2(240, 56), null, 24);
        fecharConquistas.onClick.AddListener(() => telas.Fechar());
        telas._conquistas = conquistas;
        telas._listaConquistas = itens.Transform;

        var (placares, listaPlacares) = Tela(root, "Placares", tx.Placares);
        var entregas = Ui.Panel("Entregas", listaPlacares, TopCentre, new Vector2(0, -72), new Vector2(740, 50), new Color(0.28f, 0.2f, 0.1f, 0.9f), 12);
        entregas.Shadow = false;
        var tabela = Ui.Element("Tabela", listaPlacares, TopCentre, new Vector2(0, -140), new Vector2(1000, 390));
        var fecharPlacares = Ui.Button("Fechar", placares.Transform.GetChild(0), tx.Fechar, BottomCentre, new Vector2(0, 18), new Vector2(240, 56), null, 24);
        fecharPlacares.onClick.AddListener(() => telas.Fechar());
        telas._placares = placares;
        // Two containers are handed over: the table goes below the deliveries strip, which ends at
        // 72 + 50 = 122 while the table starts at 140.
        telas._listaPlacares = tabela.Transform;
        telas._listaEntregas = entregas.Transform;

        // ---- privacy notice, above everything
        var aviso2 = Caixa(root, "PoliticaPrivacidade", "Privacy Policy", new Vector2(860, 520));
        var pt = aviso2.Transform.GetChild(0);
        idioma._politicaPrivacidadeTitulo = pt.GetChild(0).GameObject.GetComponent<Text>();
        // The notice's text for a language the game does not speak is the English one.
        idioma._politicaPrivacidadeTexto = Ui.Label("Texto", pt, Textos.Ingles.PoliticaPrivacidadeTexto, TopCentre, new Vector2(0, -78), new Vector2(780, 330), 22, TextAnchor.UpperLeft, Color.White);
        var fecharPolitica = Ui.Button("Fechar", pt, tx.Fechar, BottomCentre, new Vector2(0, 24), new Vector2(260, 60), null, 26);
        fecharPolitica.onClick.AddListener(() => PoliticaPrivacidade._politicaPrivacidade?.FecharPoliticaPrivacidade());
        // Despite its name, _texto receives the whole overlay and not the text label, so showing
        // or hiding it affects the dimmed background too.
        politica._texto = aviso2;
        aviso2.SetActive(false);
        conquistas.SetActive(false);
        placares.SetActive(false);

        // Short notices (what opens a locked stage or cargo), above everything, letting clicks through.
        var avisoPainel = Ui.Panel("Aviso", root, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(760, 64), new Color(0.05f, 0.07f, 0.1f, 0.88f), 16);
        // With the pivot at its middle and no offset, the panel is centred on the anchor, a tenth
        // of the way up the screen.
        avisoPainel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        avisoPainel.RaycastTarget = false;
        var avisoTexto = Ui.Label("Texto", avisoPainel.Transform, "", Centre, Vector2.Zero, new Vector2(740, 56), 22, TextAnchor.MiddleCenter, Color.White);
        // The label is a hit target of its own; with only the panel switched off, clicks on the
        // words would still be caught.
        avisoTexto.RaycastTarget = false;
        // The component sits on the Menu object and not on the panel, so it stays active while the
        // panel is hidden.
        menu.GameObject.AddComponent<Aviso>(a => { a._painel = avisoPainel.GameObject; a._texto = avisoTexto; });

        nav._iniciar = iniciar.GameObject;
        // Must run after the screens are built, because it reads objects stored along the way. A
        // null entry would make the loop below fail; that loop adds a ModalPanel only where a
        // screen has none yet.
        nav._subMenus = [listaTela, configTela, somTela, configuracao, telaControles, menu._upgrade, menu._coreAdesivosUpgrade, aviso, conquistas, placares, aviso2,
            catalogo._dinheiroInsuficiente!, menu._coreAdesivosUpgrade.GetComponent<Personalizacao>()!._mensagemComprarDinheiro!];
        // Each of them keeps the keyboard and pad while open, so arrows never reach the buttons behind.
        foreach (var s in nav._subMenus) if (s.GetComponent<ModalPanel>() is null) s.AddComponent<ModalPanel>();

        // The game manager comes last, so its wake-up finds the best-time labels.
        var gmGo = new GameObject("GameManager");
        gmGo.AddComponent<GameManager>(g =>
        {
            g._cenario = [.. Estagios.Cenas];
            // One entry per stage, starting as not released.
            g._cenarioLiberado = [.. Enumerable.Repeat(false, Estagios.Quantidade)];
            // This is the list filled in the stage loop, in stage order, so index 0 belongs to
            // stage 1.
            g._melhorTempo = recordes;
            g._leaderboardCode = FerrovaneServices.LeaderboardCodeList();
            g._toleranciaDano = 0.5f;
            g._cheats = cheats;
            g._cenarioID = 2;
            g._caminhaoName = "";
        });
        gmGo.AddComponent<PlayServices>();
        new GameObject("PremioUsuario").AddComponent<PremioUsuario>();
    }

    /// <summary>
    /// Both static fields are set by Construir and may outlive their scene, which is why
    /// PrepararCargas checks for destroyed labels.
    /// </summary>
    private static Text? _subtitulo;
    private static readonly List<Text> _configuracoes = [];

    /// <summary>Writes the chosen stage's name and what each configuration carries onto the cargo screen.</summary>
    private static void PrepararCargas(int estagio, TextosMenu tx)
    {
        // The pattern rejects null as well as a destroyed label, so a call before or after the
        // menu's life writes nothing here.
        if (_subtitulo is { IsDestroyed: false })
            _subtitulo.text = $"{tx.Estagio} {estagio} · {tx.Grupos[Estagios.Grupo(estagio)]}";
        for (int c = 0; c < _configuracoes.Count; c++)
        {
            // Skips the label but keeps counting, so c still matches the configuration of the
            // labels that remain.
            if (_configuracoes[c].IsDestroyed) continue;
            // The count depends on both stage and configuration, so the labels have to be
            // rewritten for each stage chosen.
            int n = Estagios.CargasDe(estagio, c).Count;
            _configuracoes[c].text = $"{tx.Pecas}: {n}";
        }
    }

    private static Button Grande(Transform parent, string nome, string texto, float y, Color? cor = null, float fonte = 30)
    {
        // Anchored to the left edge at mid-height, so y is measured from the middle of the parent
        // and a positive value moves the button up.
        var b = Ui.Button(nome, parent, texto, Left, new Vector2(40, y), new Vector2(360, 72), cor, fonte);
        if (b.TargetGraphic is Image img) img.CornerRadius = 22;
        return b;
    }

    /// <summary>
    /// Returns the first text found, inactive ones included, or null when there is none. It is the
    /// caption only while no other label comes before it in the button.
    /// </summary>
    private static Text? Rotulo(Button b) => b.GameObject.GetComponentInChildren<Text>(true);

    /// <summary>A full-screen sub-screen: a dimmed overlay and a large panel with a title; returns the overlay and the panel.</summary>
    internal static (GameObject tela, Transform painel) Tela(Transform root, string nome, string titulo)
    {
        var fundo = Ui.Overlay(nome, root, new Color(0.02f, 0.03f, 0.05f, 0.55f));
        var painel = Ui.Panel("Painel", fundo.Transform, Centre, Vector2.Zero, Vector2.Zero, Ui.PanelColor, 26);
        // Replaces the zero size with margins of 30 and 24, so the panel grows with the screen
        // instead of having a fixed size.
        painel.RectTransform.Stretch(30, 24, 30, 24);
        var t = Ui.Label("Titulo", painel.Transform, titulo, TopCentre, new Vector2(0, -14), new Vector2(900, 52), 38, TextAnchor.MiddleCenter, Color.White);
        t.Bold = true;
        // Hidden before it is returned, so callers add their content to an inactive screen and
        // must ask for inactive children when they search it.
        fundo.GameObject.SetActive(false);
        return (fundo.GameObject, painel.Transform);
    }

    /// <summary>A centred dialog over a dimmed screen: child 0 is the box, whose child 0 is its title.</summary>
    internal static GameObject Caixa(Transform root, string nome, string titulo, Vector2 tamanho)
    {
        var fundo = Ui.Overlay(nome, root, new Color(0.02f, 0.03f, 0.05f, 0.45f));
        var caixa = Ui.Panel("Caixa", fundo.Transform, Centre, Vector2.Zero, tamanho, Ui.PanelColor, 24);
        // The title is 40 narrower than the box, which leaves 20 on either side: 560 in a box 600
        // wide.
        var t = Ui.Label("Titulo", caixa.Transform, titulo, TopCentre, new Vector2(0, -16), new Vector2(tamanho.X - 40, 48), 34, TextAnchor.MiddleCenter, Accent);
        t.Bold = true;
        // Only the overlay is returned, still active; callers reach the box with GetChild(0) and
        // hide the dialog themselves where needed.
        return fundo.GameObject;
    }

    /// <summary>A padlock drawn from two shapes, as child 2 of a button: shown while it is locked.</summary>
    internal static void Cadeado(Transform botao, Vector2? ancora = null, Vector2? posicao = null, float escala = 1f)
    {
        var a = ancora ?? Centre;
        // The scale applies to the sizes but not to the position: at 0.7 the element is 28 x 33.6,
        // and a given offset is used as it stands.
        var c = Ui.Element("Cadeado", botao, a, posicao ?? new Vector2(0, 4), new Vector2(40, 48) * escala);
        // A clear fill with a thick outline leaves only the ring of the shackle. The radius of 13
        // is half the width of 26, which makes its ends round.
        var arco = Ui.Image("Arco", c.Transform, TopCentre, Vector2.Zero, new Vector2(26, 30) * escala, new Color(0f, 0f, 0f, 0f), 13 * escala);
        arco.OutlineWidth = 5 * escala;
        arco.OutlineColor = Padlock;
        // The shapes do not catch clicks, so a press on the padlock reaches the button and its
        // locked notice.
        arco.RaycastTarget = false;
        var corpo = Ui.Image("Corpo", c.Transform, BottomCentre, Vector2.Zero, new Vector2(40, 30) * escala, Padlock, 6 * escala);
        corpo.RaycastTarget = false;
        var furo = Ui.Image("Furo", corpo.Transform, Centre, new Vector2(0, 0), new Vector2(7, 12) * escala, Locked, 3 * escala);
        furo.RaycastTarget = false;
        // Starts hidden; whoever locks the button has to switch it on.
        c.SetActive(false);
    }
}

/// <summary>Keeps a label's text equal to another label's (a shop title following its button's caption).</summary>
public sealed class CopiaTexto : Component
{
    public Text? _origem;

    /// <summary>
    /// Runs after the frame's Update calls, so a caption changed in one of them is copied within
    /// the same frame.
    /// </summary>
    public override void LateUpdate()
    {
        // Writes only when the texts differ, so an unchanged label is not set again each frame.
        // With a missing or destroyed source the last text stays.
        if (_origem is { IsDestroyed: false } o && GetComponent<Text>() is Text t && t.text != o.text) t.text = o.text;
    }
}
