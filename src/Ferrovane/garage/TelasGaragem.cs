/*
 * Builds the garage's user interface in code: the methods create panels, labels and buttons under
 * the transforms they are given, then fill the public fields of the component that runs the
 * screen. Prices, paints and camera values come from Garagem.Current, truck models and names from
 * Caminhoes, and lists that describe the same item are tied together only by index. Click handlers
 * don't capture a component but look up its static instance at the moment of the click, and do
 * nothing while that is null. The shops, the sale group and the notices are built hidden, and the
 * controllers show them later. Widget names and child order matter too, because Personalizacao
 * finds swatches and locks by name.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Garage;

/// <summary>
/// The garage's screens, one builder each: the truck plate with its arrows and the sale group, the
/// upgrade shop, the paint shop and the money-video button. The menu scene calls them and wires the
/// panels into the menu controller and the gamepad navigation.
/// </summary>
public static class TelasGaragem
{
    /// <summary>
    /// Anchors are fractions of the parent, x from left to right and y from bottom to top. Offsets
    /// are added to them, so an element held at the top needs a negative y to move down into its
    /// parent, and one held at the right a negative x.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1);
    private static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), BottomCentre = new(0.5f, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Left = new(0, 0.5f), Right = new(1, 0.5f);

    private static readonly Color Caption = new(0.80f, 0.86f, 0.95f);
    private static readonly Color Money = new(0.55f, 0.95f, 0.45f);
    /// <summary>
    /// Go colours the buy buttons, Quiet the two arrows that only change the truck on display.
    /// </summary>
    private static readonly Color Go = new(0.2f, 0.66f, 0.3f);
    private static readonly Color Quiet = new(0.24f, 0.3f, 0.4f);

    /// <summary>
    /// The catalogue on the main screen: the name plate with previous/next under the truck, and the
    /// sale group (price and buy) where the start buttons stand. Returns the catalogue component.
    /// </summary>
    public static InstanciarCaminhaoMenu Catalogo(Transform principal, Transform root, GameObject botaoMenu, GameObject botoesTunagem,
        Idioma idioma, ButtonNavigationButton nav, TextosGaragem tg, TextosMenu tx)
    {
        var loja = Garagem.Current;
        // The catalogue gets a world object of its own, not a place under the screen, because
        // Mostrar spawns the truck from this transform's position and rotation.
        var go = new GameObject("InstanciarCaminhaoMenu");
        // The catalogue stands above the bay; its ray finds the garage floor.
        go.Transform.Position = new Vector3(0f, 4f, 0f);

        var placa = Ui.Panel("PlacaCaminhao", principal, BottomCentre, new Vector2(120, 96), new Vector2(520, 68), Ui.PanelColor, 20);
        // Empty here; Mostrar writes the name of the truck on display each time it changes.
        var nome = Ui.Label("Nome", placa.Transform, "", Centre, Vector2.Zero, new Vector2(360, 56), 30, TextAnchor.MiddleCenter, Color.White);
        nome.Bold = true;
        var anterior = Ui.Button("Anterior", placa.Transform, "<", Left, new Vector2(6, 0), new Vector2(70, 56), Quiet, 34);
        var proximo = Ui.Button("Proximo", placa.Transform, ">", Right, new Vector2(-6, 0), new Vector2(70, 56), Quiet, 34);

        var venda = Ui.Panel("BotoesVenda", principal, Left, new Vector2(40, 108), new Vector2(360, 156), Ui.PanelColor, 22);
        Ui.Label("AVenda", venda.Transform, tg.AVenda, TopLeft, new Vector2(18, -10), new Vector2(160, 34), 22, TextAnchor.MiddleLeft, Caption);
        // VerificarCompra fills in the price, and only for a truck that is not owned, since the
        // whole group is hidden otherwise.
        var preco = Ui.Label("Preco", venda.Transform, "", TopRight, new Vector2(-18, -8), new Vector2(200, 40), 28, TextAnchor.MiddleRight, Money);
        preco.Bold = true;
        var comprar = Ui.Button("Comprar", venda.Transform, tg.Comprar, BottomCentre, new Vector2(0, 14), new Vector2(324, 72), Go, 34);
        // The language component gets the button's own label, so it can replace the text given
        // above.
        idioma._comprarCaminhao = comprar.GameObject.GetComponentInChildren<Text>(true);

        var aviso = MenuCena.Caixa(root, "DinheiroInsuficienteCaminhao", "Insufficient money", new Vector2(560, 280));
        // Relies on the layout MenuCena.Caixa builds: the notice's first child is the box that
        // takes the text and button, and the box's first child is the title. A change of order
        // there breaks the lookups here.
        var at = aviso.Transform.GetChild(0);
        // The language component writes this caption as well as the menu notice's.
        var tituloAviso = at.GetChild(0).GameObject.GetComponent<Text>()!;
        // The reference is read once, here, so the menu notice's label must already be assigned in
        // idioma when this builder runs.
        tituloAviso.GameObject.AddComponent<CopiaTexto>()._origem = idioma._dinheiroInsuficiente;
        Ui.Label("Texto", at, tx.DinheiroInsuficienteTexto, Centre, new Vector2(0, 10), new Vector2(480, 80), 24, TextAnchor.MiddleCenter, Color.White);
        var fechar = Ui.Button("Fechar", at, tx.Fechar, BottomCentre, new Vector2(0, 24), new Vector2(240, 60), null, 26);

        var cat = go.AddComponent<InstanciarCaminhaoMenu>(c =>
        {
            // Models, names, prices, zooms and camera positions are parallel lists. Truck i takes
            // entry i of each, so the garage data must keep the order of Caminhoes. The catalogue
            // checks the index against the zoom and camera lists but reads name and price
            // directly, so those two need an entry for each model.
            c.Caminhao = [.. Caminhoes.Lista];
            c._truckName = [.. Caminhoes.Nomes];
            c._valor = [.. loja.Caminhoes.Select(k => k.Preco)];
            c._zoom = [.. loja.Caminhoes.Select(k => k.Zoom)];
            c._cameraPos = [.. loja.Caminhoes.Select(k => k.Camera)];
            c._valorText = preco;
            c._botoesVenda = venda.GameObject;
            c._botoesTunagem = botoesTunagem;
            c._botaoMenu = botaoMenu;
            c._dinheiroInsuficiente = aviso;
            c._btnNext = proximo.GameObject;
            c._btnPrevious = anterior.GameObject;
            c._nameTruck = nome;
        });
        anterior.onClick.AddListener(() => InstanciarCaminhaoMenu._instanciarCaminhaoMenu?.PreviousTruck());
        proximo.onClick.AddListener(() => InstanciarCaminhaoMenu._instanciarCaminhaoMenu?.NextTruck());
        comprar.onClick.AddListener(() => InstanciarCaminhaoMenu._instanciarCaminhaoMenu?.ComprarCaminhão());
        // ComprarCaminhão moved the selection onto this button when it opened the notice. The
        // notice is hidden first, and only then is the gamepad navigation started again.
        fechar.onClick.AddListener(() =>
        {
            InstanciarCaminhaoMenu._instanciarCaminhaoMenu?.FecharAviso();
            nav.Start();
        });
        aviso.SetActive(false);
        // Hidden until VerificarCompra has read from the store whether the displayed truck is
        // owned.
        venda.GameObject.SetActive(false);

        nav._prevTruck = anterior.GameObject;
        nav._nextTruck = proximo.GameObject;
        nav._aVenda = venda.GameObject;
        nav._comprar = comprar.GameObject;
        return cat;
    }

    /// <summary>The upgrade shop: a panel beside the truck with one row per track.</summary>
    public static GameObject Upgrades(Transform root, Idioma idioma, TextosGaragem tg, TextosMenu tx, out Text titulo)
    {
        var loja = Garagem.Current;
        var painel = Painel("Upgrade", root);
        titulo = Titulo(painel, "Upgrade");
        var up = painel.GameObject.AddComponent<Upgrade>();
        // Shared by all calls of Linha, each of which lowers it by 40, so the order of the calls
        // is the order on screen. Eight rows start at -58, -98 and so on to -338; the last ends at
        // -374, inside the panel's height of 392.
        float y = -58;
        (Text cap, Text preco, Slider barra, Button b) Linha(string nome, string caption, int[] precos)
        {
            var cap = Ui.Label("Nome" + nome, painel.Transform, caption, TopLeft, new Vector2(22, y), new Vector2(150, 36), 20, TextAnchor.MiddleLeft, Caption);
            // The bar ends at the number of prices, so it is full exactly when
            // GarageRules.IsComplete holds. The offsets 0, 11 and 1 centre the label (36 high),
            // the bar (14) and the button (34) on one line, y - 18.
            var barra = Ui.Slider("Barra" + nome, painel.Transform, TopLeft, new Vector2(178, y - 11), new Vector2(150, 14), 0f, precos.Length, 0f, true, false, MenuCena.Accent);
            // The bar only displays the level: it can't be dragged, and gamepad navigation passes
            // over it to the buy buttons.
            barra.interactable = false;
            barra.Navigable = false;
            var preco = Ui.Label("Preco" + nome, painel.Transform, "", TopLeft, new Vector2(334, y), new Vector2(120, 36), 21, TextAnchor.MiddleRight, Money);
            preco.Bold = true;
            var b = Ui.Button("Comprar" + nome, painel.Transform, "+", TopRight, new Vector2(-18, y - 1), new Vector2(78, 34), Go, 28);
            y -= 40;
            return (cap, preco, barra, b);
        }
        // Each line below stores a track's price array in the shop and passes that same array to
        // Linha, so the length of the bar always matches the prices charged. The caption label
        // goes to idioma, the other three widgets to the shop.
        var u = loja.Upgrades;
        (idioma._velocidade, up._velocidadePreçoText, up._SliderVelocidade, up._btnVelocidade) = Linha("Velocidade", "Speed", up._velocidadePreço = u[UpgradeTrack.Velocidade]);
        (idioma._motor, up._motorPreçoText, up._SliderMotor, up._btnMotor) = Linha("Motor", "Engine", up._motorPreço = u[UpgradeTrack.Motor]);
        (idioma._freio, up._freioPreçoText, up._SliderFreio, up._btnFreio) = Linha("Freio", "Brakes", up._freioPreço = u[UpgradeTrack.Freio]);
        (idioma._quintaRoda, up._quintaRodaPreçoText, up._SliderQuintaRoda, up._btnQuintaroda) = Linha("QuintaRoda", "Fifth wheel", up._quintaRodaPreço = u[UpgradeTrack.QuintaRoda]);
        (idioma._atritoPineu, up._atritoPreçoText, up._SliderAtritoPneu, up._btnAtritoPneu) = Linha("AtritoPneu", "Tyre grip", up._atritoPreço = u[UpgradeTrack.AtritoPneu]);
        (idioma._mola, up._molaPreçoText, up._SliderMola, up._btnMola) = Linha("Mola", "Springs", up._molaPreço = u[UpgradeTrack.Mola]);
        (idioma._amortecedor, up._amortecedorPreçoText, up._SliderAmortecedor, up._btnAmortecedor) = Linha("Amortecedor", "Dampers", up._amortecedorPreço = u[UpgradeTrack.Amortecedor]);
        (idioma._fixadorCarga, up._fixadorCargaPrecoText, up._SliderFixadorCarga, up._btnFixadorCarga) = Linha("FixadorCarga", "Cargo fixer", up._fixadorCargaPreço = u[UpgradeTrack.FixadorCarga]);
        // The fields are declared nullable, but Linha has just filled them, so the null-forgiving
        // mark holds as long as these lines stay below the rows.
        up._btnVelocidade!.onClick.AddListener(() => Upgrade._upgrade?.AddVelocidade(false));
        up._btnMotor!.onClick.AddListener(() => Upgrade._upgrade?.AddMotor(false));
        up._btnFreio!.onClick.AddListener(() => Upgrade._upgrade?.AddFreio(false));
        up._btnQuintaroda!.onClick.AddListener(() => Upgrade._upgrade?.AddQuintaRoda(false));
        up._btnAtritoPneu!.onClick.AddListener(() => Upgrade._upgrade?.AddAtritoPneu(false));
        up._btnMola!.onClick.AddListener(() => Upgrade._upgrade?.AddMola(false));
        up._btnAmortecedor!.onClick.AddListener(() => Upgrade._upgrade?.AddAmortecedor(false));
        up._btnFixadorCarga!.onClick.AddListener(() => Upgrade._upgrade?.AddFixadorCarga(false));
        var fechar = Fechar(painel, tx);
        fechar.onClick.AddListener(() => Menu._menu?.ShowUpgrades());
        painel.GameObject.SetActive(false);
        return painel.GameObject;
    }

    /// <summary>Number of paint buttons in a row of the paint shop.</summary>
    public const int Colunas = 5;
    /// <summary>
    /// Cell and gap make a step of 88, so five columns take 440 of the panel's 560 width.
    /// </summary>
    private const float Celula = 80f, Espaco = 8f;

    /// <summary>
    /// Where both shops stand: right of the truck, between the money video under the wallet and the
    /// truck's name plate, so the plate's arrows, the name and Quit stay readable and clickable.
    /// </summary>
    private static Panel Painel(string nome, Transform root) =>
        Ui.Panel(nome, root, TopRight, new Vector2(-24, -156), new Vector2(560, 392), Ui.PanelColor, 24);

    /// <summary>
    /// The title spans 22 to 372 from the left edge and the close button starts at 560 - 18 - 160 =
    /// 382, so widening either one makes them overlap.
    /// </summary>
    private static Text Titulo(Panel painel, string texto)
    {
        var t = Ui.Label("Titulo", painel.Transform, texto, TopLeft, new Vector2(22, -8), new Vector2(350, 44), 32, TextAnchor.MiddleCenter, MenuCena.Accent);
        t.Bold = true;
        return t;
    }

    /// <summary>The shop's close button, in the title row (made last, so the shop's first button still takes the selection).</summary>
    private static Button Fechar(Panel painel, TextosMenu tx) =>
        Ui.Button("Fechar", painel.Transform, tx.Fechar, TopRight, new Vector2(-18, -10), new Vector2(160, 40), null, 22);

    /// <summary>The paint shop: a scrolling grid of paint buttons, the price and the buy button.</summary>
    public static GameObject Pinturas(Transform root, TextosGaragem tg, TextosMenu tx, out Text titulo)
    {
        var loja = Garagem.Current;
        var painel = Painel("CoresAdesivos", root);
        titulo = Titulo(painel, "Painting");
        var shop = painel.GameObject.AddComponent<Personalizacao>();

        // The grid scrolls inside a clipped frame; the selected button pulls it along.
        const float alturaJanela = 3 * (Celula + Espaco);
        // Three rows of 88 make the window 264 high. It ends 322 below the panel's top, just above
        // the price and buy button, whose upper edge is at 392 - 62 = 330.
        var janela = Ui.Element("Janela", painel.Transform, TopCentre, new Vector2(0, -58), new Vector2(Colunas * (Celula + Espaco), alturaJanela));
        janela.AddComponent<RectMask>();
        int n = loja.Pinturas.Count;
        // Division rounded up, so a part-filled last row counts: 15 paints give 3 rows, 16 give 4.
        int linhas = (n + Colunas - 1) / Colunas;
        float alturaConteudo = linhas * (Celula + Espaco);
        var conteudo = Ui.Element("Conteudo", janela.Transform, TopCentre, Vector2.Zero, new Vector2(Colunas * (Celula + Espaco), alturaConteudo));
        var rect = conteudo.GetComponent<RectTransform>()!;
        janela.AddComponent<AutoScroll>(a =>
        {
            a._rect = rect;
            a._limiteSuperior = 0;
            // The scroll range is the height that doesn't fit: 4 rows give 352 - 264 = 88. With
            // three rows or fewer the difference is zero or negative, and the maximum keeps the
            // range at 0.
            a._limiteInferior = (int)MathF.Max(0f, alturaConteudo - alturaJanela);
        });

        // The first model only supplies the initial swatches. Personalizacao.Start recolours them
        // for the truck on display when its paint applier exists.
        var amostra = Caminhoes.Modelos[0];
        for (int k = 0; k < n; k++)
        {
            // A for loop has one variable for all its passes, so handlers capturing k would all
            // see its final value, n, which SetPintura rejects as out of range. The copy gives
            // each button its own number.
            int id = k;
            var p = loja.Pinturas[k];
            // Paint 7 lands in column 2, row 1: x = 4 + 2 * 88 = 180, y = -(4 + 88) = -92. The
            // half gap leaves an equal margin of 4 at both sides of the grid.
            var pos = new Vector2(Espaco * 0.5f + (k % Colunas) * (Celula + Espaco), -(Espaco * 0.5f + (k / Colunas) * (Celula + Espaco)));
            var b = Ui.Button("Pintura" + k, conteudo.Transform, "", TopLeft, pos, new Vector2(Celula, Celula), new Color(0.2f, 0.24f, 0.3f), 18);
            // Child 0 the swatch (the default truck's colour, the colour, or the sticker picture), then the lock.
            var cor = k == 0 ? amostra.Cor : p.Adesivo != 0 ? Color.White : p.Cor;
            var swatch = Ui.Image(Personalizacao.Amostra, b.Transform, Centre, Vector2.Zero, new Vector2(Celula - 16, Celula - 16), cor, 12);
            // The picture lies over the button, so it must let clicks through; the same goes for
            // the veil below.
            swatch.RaycastTarget = false;
            if (p.Adesivo != 0) swatch.Texture = Adesivos.Para(amostra)[p.Adesivo];
            // Holds both the dark veil and the padlock, so hiding this one element by its name
            // when the paint is bought removes the two together.
            var cadeado = Ui.Element(Personalizacao.Cadeado, b.Transform, Centre, Vector2.Zero, new Vector2(Celula, Celula));
            var veu = Ui.Image("Veu", cadeado.Transform, Centre, Vector2.Zero, new Vector2(Celula - 16, Celula - 16), new Color(0f, 0f, 0f, 0.45f), 12);
            veu.RaycastTarget = false;
            MenuCena.Cadeado(cadeado.Transform, Centre, Vector2.Zero, 0.8f);
            // Child 0 is the veil and child 1 what MenuCena.Cadeado added, so the veil has to be
            // created first. The padlock itself stays active and only its parent is switched.
            cadeado.Transform.GetChild(1).GameObject.SetActive(true);
            b.onClick.AddListener(() => Personalizacao._personalizacao?.SetPintura(id));
            // The position in this list is the paint number, shared with _pinturas, _valorPintura
            // and the saved keys, so buttons must be added in catalogue order.
            shop._btn.Add(b);
        }
        shop._pinturas = Personalizacao.Padrao();
        shop._valorPintura = [.. loja.Pinturas.Select(p => p.Preco)];

        var preco = Ui.Label("Preco", painel.Transform, "", BottomLeft, new Vector2(30, 10), new Vector2(240, 52), 32, TextAnchor.MiddleLeft, Money);
        preco.Bold = true;
        // Price and buy button stay hidden until SetPintura previews a paint that is not owned
        // yet.
        preco.GameObject.SetActive(false);
        var comprar = Ui.Button("Comprar", painel.Transform, tg.Comprar, BottomRight, new Vector2(-30, 10), new Vector2(220, 52), Go, 30);
        comprar.onClick.AddListener(() => Personalizacao._personalizacao?.ComprarCor());
        comprar.GameObject.SetActive(false);
        var fechar = Fechar(painel, tx);
        fechar.onClick.AddListener(() => Menu._menu?.ShowCoresAdesivos());

        // A child of the shop panel, so it disappears with the shop. ComprarCor shows it when the
        // money is short and moves the selection to its only button.
        var aviso = Ui.Panel("MensagemComprarDinheiro", painel.Transform, Centre, new Vector2(0, 0), new Vector2(480, 220), new Color(0.16f, 0.1f, 0.1f, 0.97f), 20);
        Ui.Label("Texto", aviso.Transform, tx.DinheiroInsuficienteTexto, TopCentre, new Vector2(0, -30), new Vector2(440, 90), 24, TextAnchor.MiddleCenter, Color.White);
        var ok = Ui.Button("Fechar", aviso.Transform, tx.Fechar, BottomCentre, new Vector2(0, 20), new Vector2(200, 56), null, 24);
        ok.onClick.AddListener(() => Personalizacao._personalizacao?.FecharAviso());
        aviso.GameObject.SetActive(false);

        // These widgets exist only now, long after the component was added; Personalizacao checks
        // each of them for null before use.
        shop._valorText = preco;
        shop._btnComprar = comprar;
        shop._mensagemComprarDinheiro = aviso.GameObject;
        painel.GameObject.SetActive(false);
        return painel.GameObject;
    }

    /// <summary>The menu's "watch for money" button under the wallet, and the ads component that shows it.</summary>
    public static GoogleAdmob VideoDinheiro(Transform principal, Text saldo, TextosGaragem tg)
    {
        var b = Ui.Button("VideoDinheiro", principal, tg.GanharDinheiro, TopRight, new Vector2(-236, -96), new Vector2(330, 52), new Color(0.55f, 0.3f, 0.75f), 22);
        // The component receives the wallet label, while the win panel's version below passes the
        // total of the payout.
        var ads = NovoAnuncios(b.GameObject, saldo);
        b.onClick.AddListener(() => GoogleAdmob._googleadmob?.Recompensa());
        return ads;
    }

    /// <summary>The win panel's "watch to double your payout" button over the total, and the course's ads component.</summary>
    public static GoogleAdmob VideoDobrar(Transform caixa, Text total, float y, TextosGaragem tg)
    {
        var b = Ui.Button("VideoDobrar", caixa, tg.DobrarTexto, TopCentre, new Vector2(0, y), new Vector2(460, 56), new Color(0.55f, 0.3f, 0.75f), 22);
        var ads = NovoAnuncios(b.GameObject, total);
        b.onClick.AddListener(() => GoogleAdmob._googleadmob?.GanheDobrado());
        return ads;
    }

    /// <summary>
    /// Creates a new object with its own ads component on each call. Both screens take the
    /// interstitial interval and the video reward from the garage data, and differ only in the
    /// button and label they hand over.
    /// </summary>
    private static GoogleAdmob NovoAnuncios(GameObject botao, Text rotulo)
    {
        var loja = Garagem.Current;
        return new GameObject("GoogleAdmob").AddComponent<GoogleAdmob>(a =>
        {
            a._intervaloIntertitial = loja.IntervaloIntersticial;
            a._valorRecompensa = loja.ValorRecompensaVideo;
            a._botao = botao;
            a._UItext = rotulo;
        });
    }
}
