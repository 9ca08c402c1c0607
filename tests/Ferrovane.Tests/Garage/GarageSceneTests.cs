/*
 * Exercises the garage as a player would meet it: catalogue, upgrades, paint, gifts, orbit camera
 * and ads, then a stage started from the command line. A garage test first seeds PlayerPrefs and
 * any fake client or ads provider, calls Abrir to load the scene, then acts through the singletons
 * or through the held input and checks the stored values, the labels and the scene. The
 * singletons, the store, the language and the providers are static, so the constructors and
 * Dispose methods reset them around each test. Input takes effect only when the driver runs a
 * frame.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Garage;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Tests.GarageScreens;

/// <summary>The real menu scene's garage, headless, on an in-memory store, with input the test holds.</summary>
public sealed class GarageSceneTests : IDisposable
{
    private Runtime? _rt;
    private HeadlessDriver? _driver;
    /// <summary>
    /// Holds its state until a test changes it: a key, touch or wheel value left set is seen again
    /// on each later frame.
    /// </summary>
    private readonly NullInputBackend _in = new();

    /// <summary>
    /// Clears what an earlier test may have left behind. It opens no scene, so a test can still
    /// write its own money, ownership or levels before Abrir.
    /// </summary>
    public GarageSceneTests()
    {
        PlayerPrefs.Store = null;
        PlayerPrefs.DeleteAll();
        GameManager._gameManager = null;
        Menu._menu = null;
        SystemLanguage.Override = Language.English;
        Input.SetBackend(_in);
    }

    /// <summary>
    /// Must come after the test's seeding, because start-up code reads the store. Component
    /// exceptions are rethrown so that they fail the test, and two frames pass so the singletons
    /// are set up before the test touches them.
    /// </summary>
    private void Abrir()
    {
        _rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        _driver = new HeadlessDriver(_rt);
        _driver.Frames(2);
    }

    /// <summary>
    /// The runtime goes first, while the singletons are still set, in case a component uses them
    /// during teardown. It is null if a test failed before Abrir.
    /// </summary>
    public void Dispose()
    {
        _rt?.Dispose();
        Input.SetBackend(new NullInputBackend());
        GameServices.Client = NullGameServices.Instance;
        Ads.Provider = new NullAdsForTests();
        GameManager._gameManager = null;
        Menu._menu = null;
        Ferrovane.Vehicle.Truck._truck = null;
        InstanciarCaminhaoMenu._instanciarCaminhaoMenu = null;
        Upgrade._upgrade = null;
        Personalizacao._personalizacao = null;
        CoresAdesivos._coresAdesivos = null;
        GoogleAdmob._googleadmob = null;
        SystemLanguage.Override = null;
        Time.TimeScale = 1f;
        AudioMixer.Main.ResetToFull();
        PlayerPrefs.DeleteAll();
    }

    /// <summary>
    /// These shortcuts read the static on each use instead of caching it, so they follow the
    /// instance that is current after a scene change. Used before Abrir they fail on null.
    /// </summary>
    private static InstanciarCaminhaoMenu Cat => InstanciarCaminhaoMenu._instanciarCaminhaoMenu!;
    private static GameManager Gm => GameManager._gameManager!;
    private static Menu M => Menu._menu!;
    private static Upgrade Up => Upgrade._upgrade!;
    private static Personalizacao Loja => Personalizacao._personalizacao!;
    private static ButtonNavigationButton Nav => ButtonNavigationButton._buttonNavigationButton!;
    /// <summary>
    /// Read from the store, not from the wallet label, so a test can check both separately. With
    /// nothing stored it gives 0.
    /// </summary>
    private static int Dinheiro => PlayerPrefs.GetInt(SaveKeys.Dinheiro);

    /// <summary>
    /// Formats with the culture of the overridden language, so expected prices do not depend on the
    /// locale of the machine running the tests.
    /// </summary>
    private static string Moeda(int v) => v.ToString("c2", SystemLanguage.Culture);

    /// <summary>
    /// A press needs one frame with the key down and one with it up. Without the second frame, two
    /// calls in a row with the same key would look like one long hold and count as a single press.
    /// </summary>
    private void Tecla(Key k)
    {
        _in.SetKey(k, true);
        _driver!.Frame();
        _in.SetKey(k, false);
        _driver.Frame();
    }

    // ------------------------------------------------------------------ catalogue

    [Fact]
    public void A_fresh_garage_shows_the_FH_owned_with_only_the_next_arrow()
    {
        Abrir();
        Assert.Equal("Ferrovane FH", Cat._nameTruck!.text);
        Assert.Equal("Ferrovane FH", Gm._caminhaoName);
        Assert.True(Cat._botaoMenu!.ActiveSelf);
        Assert.True(Cat._botoesTunagem!.ActiveSelf);
        Assert.False(Cat._botoesVenda!.ActiveSelf);
        Assert.False(Cat._btnPrevious!.ActiveSelf);
        Assert.True(Cat._btnNext!.ActiveSelf);
        Assert.Equal(Nav._iniciar, Nav.BotaoPadrao);
        // Exactly one display model stands in the garage.
        Assert.Single(_rt!.FindObjectsOfType<Ferrovane.Vehicle.Truck>());
    }

    [Fact]
    public void Paging_to_a_truck_for_sale_offers_its_price_and_the_buy_button_and_the_ends_hide_their_arrows()
    {
        Abrir();
        Tecla(Key.E); // RB
        Assert.Equal(1, Cat.idCaminhao);
        Assert.Equal("Ferrovane Rota", Gm._caminhaoName);
        Assert.Equal(1, Gm._caminhaoID);
        Assert.True(Cat._botoesVenda!.ActiveSelf);
        Assert.False(Cat._botaoMenu!.ActiveSelf);
        Assert.False(Cat._botoesTunagem!.ActiveSelf);
        Assert.Equal(Moeda(25000), Cat._valorText!.text);
        Assert.Equal(Nav._comprar, EventSystem.Current!.CurrentSelectedGameObject);
        // Starting from truck 1, ten presses are more than the catalogue has left, so this proves
        // that the index stops at the last truck and does not wrap round to 0.
        for (int i = 0; i < 10; i++) Tecla(Key.E);
        Assert.Equal(Caminhoes.Lista.Count - 1, Cat.idCaminhao);
        Assert.False(Cat._btnNext!.ActiveSelf);
        // Each step must remove the model it replaces; leftovers from the paging would show up
        // here as extra trucks.
        Assert.Single(_rt!.FindObjectsOfType<Ferrovane.Vehicle.Truck>());
        for (int i = 0; i < 10; i++) Tecla(Key.Q); // LB
        Assert.Equal(0, Cat.idCaminhao);
        Assert.False(Cat._btnPrevious!.ActiveSelf);
        Assert.True(Cat._botoesTunagem.ActiveSelf);
    }

    [Fact]
    public void The_next_truck_stands_on_the_garage_floor_not_on_the_roof_of_the_one_it_replaces()
    {
        Abrir();
        Cat.NextTruck();
        // Read before any frame runs, so this tests the spawn height itself. The second reading,
        // 30 frames later, catches a truck that physics then pushes up or lets sink.
        Assert.InRange(Cat._truckEscolhido!.Transform.Position.Y, -0.1f, 0.3f);
        _driver!.Frames(30);
        Assert.Single(_rt!.FindObjectsOfType<Ferrovane.Vehicle.Truck>());
        Assert.InRange(Cat._truckEscolhido.Transform.Position.Y, -0.1f, 0.3f);
    }

    [Fact]
    public void A_truck_costs_its_price_exactly_once_and_money_one_short_buys_nothing()
    {
        // One short of the 25000 price, the closest balance that must still be refused.
        PlayerPrefs.SetInt(SaveKeys.Dinheiro, 24999);
        Abrir();
        Cat.NextTruck();
        Cat.ComprarCaminhão();
        Assert.True(Cat._dinheiroInsuficiente!.ActiveSelf);
        Assert.Equal(24999, Dinheiro);
        // Ownership is stored as an integer under the truck's own name: 0 for not owned, 1 for
        // owned.
        Assert.Equal(0, PlayerPrefs.GetInt("Ferrovane Rota"));

        // The balance changes in the store while the garage is open, so the purchase has to read
        // it at the moment of buying: 25000 - 25000 leaves 0.
        PlayerPrefs.SetInt(SaveKeys.Dinheiro, 25000);
        Cat.ComprarCaminhão();
        Assert.Equal(0, Dinheiro);
        Assert.Equal(1, PlayerPrefs.GetInt("Ferrovane Rota"));
        Assert.Equal(Moeda(0), M._dinheiroTotalText!.text);
        Assert.False(Cat._botoesVenda!.ActiveSelf);
        Assert.True(Cat._botaoMenu!.ActiveSelf);
        Assert.Equal(Nav._iniciar, EventSystem.Current!.CurrentSelectedGameObject);
        Cat.ComprarCaminhão(); // owned: nothing more is paid
        Assert.Equal(0, Dinheiro);
    }

    [Fact]
    public void The_menu_does_not_start_a_stage_with_a_truck_the_player_does_not_own()
    {
        Abrir();
        Cat.NextTruck();
        M.Iniciar();
        // A scene change takes frames to happen. Without this wait the check for build index 0,
        // the menu, would pass even if the stage had been asked for.
        _driver!.Frames(3);
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        // The second way into a stage, which has to apply the same ownership rule.
        M.ModoCarga(0);
        _driver.Frames(3);
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        // The control case: with the owned truck the same call and the same wait do leave the
        // menu, so the refusals above are not just a wait that was too short.
        Cat.PreviousTruck();
        M.Iniciar();
        _driver.Frames(3);
        Assert.NotEqual(0, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void Stepping_while_the_paint_shop_is_open_closes_both_shops()
    {
        // With the second truck owned, the shops close because of the step itself and not because
        // the next truck is for sale.
        PlayerPrefs.SetInt("Ferrovane Rota", 1);
        Abrir();
        M.ShowCoresAdesivos();
        Assert.True(M._coreAdesivosUpgrade!.ActiveSelf);
        Cat.NextTruck();
        Assert.False(M._coreAdesivosUpgrade.ActiveSelf);
        Assert.False(M._upgrade!.ActiveSelf);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not cross: one spanning
    /// X 0 to 100 and another 100 to 150 give false.
    /// </summary>
    private static bool Cruzam(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The first two sizes share the 16:9 shape at different scales; 1000×300 is very wide and
    /// 1024×768 is 4:3, which squeeze the layout in opposite directions.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1000, 300)]
    [InlineData(1024, 768)]
    public void An_open_shop_leaves_the_truck_plate_quit_and_the_wallet_clear_and_keeps_its_own_widgets_inside(int w, int h)
    {
        PlayerPrefs.SetInt("Ferrovane Rota", 1);
        Abrir();
        _in.ScreenSize = (w, h);
        // The new window size reaches the canvas during a frame; rectangles read earlier would
        // still belong to the old layout.
        _driver!.Frame();
        try
        {
            // Collected before a shop is opened, so the active-only search does not pick up the
            // shops' own widgets.
            var principal = M._principal!;
            // Everything the main screen offers beside the shops: its buttons, the plate and its name, the wallet.
            var fora = principal.GetComponentsInChildren<RectTransform>(false)
                .Where(r => r.GameObject.ActiveInHierarchy && (r.GetComponent<Selectable>() is not null || r.GetComponent<Panel>() is not null
                    || r.GameObject == Cat._nameTruck!.GameObject))
                .ToList();
            // Guards the filter: if it matched nothing, the overlap loop would have nothing to
            // compare and the test would pass without checking anything.
            Assert.Contains(fora, r => r.GameObject == Cat._btnNext);
            // Expects the shop to be open and a frame to have passed since. Rectangles are read at
            // this point, not when fora was built, so they reflect the layout with the shop
            // showing.
            void Conferir(GameObject loja)
            {
                var caixa = loja.GetComponent<RectTransform>()!.Rect;
                foreach (var r in fora)
                    Assert.False(Cruzam(caixa, r.Rect), $"{loja.Name} covers {r.GameObject.Name} at {w}×{h}");
                // Inside a clipped scrolling list only the list's frame counts.
                static bool Recortado(RectTransform r)
                {
                    // The climb starts at the parent, so the masked frame itself is still checked
                    // against the shop and only what lies inside it is exempt.
                    for (var t = r.Transform.Parent; t is not null; t = t.Parent)
                        if (t.GameObject.GetComponent<RectMask>() is not null) return true;
                    return false;
                }
                foreach (var r in loja.GetComponentsInChildren<RectTransform>(false).Where(r => r.GameObject.ActiveInHierarchy && r.GameObject != loja && !Recortado(r)))
                {
                    var q = r.Rect;
                    // Half a unit of tolerance on each side absorbs rounding when the layout is
                    // scaled to an odd window size.
                    Assert.True(q.X >= caixa.X - 0.5f && q.XMax <= caixa.XMax + 0.5f && q.Y >= caixa.Y - 0.5f && q.YMax <= caixa.YMax + 0.5f,
                        $"{r.GameObject.Name} sticks out of {loja.Name}");
                }
            }
            M.ShowUpgrades();
            _driver.Frame();
            Conferir(M._upgrade!);
            M.ShowCoresAdesivos();
            // Paint 1 is not bought in this store, which is what makes the buy button and its
            // price appear.
            Loja.SetPintura(1);
            _driver.Frame();
            Assert.True(Loja._btnComprar!.GameObject.ActiveInHierarchy);
            Conferir(M._coreAdesivosUpgrade!);
            // The price and buy row stands below the grid, not over it.
            var janela = Loja._btn[0].Transform.Parent!.Parent!.GameObject.GetComponent<RectTransform>()!.Rect;
            // janela is two levels above a paint button: the first parent is the scrolling
            // content, which can reach past the visible list and would report overlaps nobody
            // sees.
            Assert.False(Cruzam(janela, Loja._btnComprar.GameObject.GetComponent<RectTransform>()!.Rect));
            Assert.False(Cruzam(janela, Loja._valorText!.RectTransform.Rect));
        }
        finally
        {
            // The canvas size is static and Dispose does not reset it, so it is restored here even
            // when an assertion fails; otherwise later tests would click in the wrong places.
            _in.ScreenSize = (1280, 720);
            Canvas.ScreenSize = (Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        }
    }

    /// <summary>
    /// Presses and releases on separate frames, like Tecla. The target needs a finished layout, so
    /// run a frame after opening a shop. The fixed 720 holds only for a window 720 pixels high with
    /// one canvas unit per pixel: a centre at Y 100 is touched at 620.
    /// </summary>
    private void Clicar(Selectable alvo)
    {
        // Touches are in window pixels from the top; the canvas counts from the bottom.
        var c = alvo.RectTransform!.Rect.Center;
        _in.Touches.Add((1, new Vector2(c.X, 720 - c.Y)));
        _driver!.Frame();
        _in.Touches.Clear();
        _driver.Frame();
    }

    [Fact]
    public void A_clicked_shop_button_takes_the_selection_so_enter_repeats_it_and_the_arrows_go_on_from_it()
    {
        PlayerPrefs.SetInt(SaveKeys.Dinheiro, 100_000);
        Abrir();
        M.ShowUpgrades();
        _driver!.Frame();
        Assert.Equal(Up._btnVelocidade!.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        // The click both buys motor level 1 and has to move the selection away from the speed
        // button, which the shop selects when it opens.
        Clicar(Up._btnMotor!);
        Assert.Equal(1, Up._motor);
        Tecla(Key.Enter);
        // Enter buys what was clicked, not the track the keyboard had before.
        Assert.Equal(2, Up._motor);
        Assert.Equal(0, Up._velocidade);

        M.ShowCoresAdesivos();
        _driver.Frame();
        Clicar(Loja._btn[2]);
        Assert.Equal(2, Loja._pinturaID);
        Assert.Equal(Loja._btn[2].GameObject, EventSystem.Current.CurrentSelectedGameObject);
        // The arrow only moves the selection; the paint changes on Enter. From button 2 that gives
        // paint 3, whereas a selection left on button 0 would end on paint 1.
        Tecla(Key.RightArrow);
        Tecla(Key.Enter);
        Assert.Equal(3, Loja._pinturaID);
    }

    [Fact]
    public void The_money_video_clicked_beside_an_open_shop_hands_the_keyboard_back_to_the_shop()
    {
        Ads.Provider = new AnunciosLocais(5f, 3f, 5f);
        Abrir();
        M.ShowUpgrades();
        _driver!.Frame();
        Clicar(GoogleAdmob._googleadmob!._botao!.GetComponent<Button>()!);
        Assert.NotNull(CartaoAnuncio.Aberto);
        // Long enough for the card to run its course and close by itself; the test never closes
        // it.
        _driver.Frames(400);
        Assert.Null(CartaoAnuncio.Aberto);
        Assert.Equal(2500, Dinheiro);
        // The video's button hid itself while it had the selection: the open shop takes it, not Start behind it.
        Assert.True(M._upgrade!.GetComponent<ModalPanel>()!.Holds(EventSystem.Current!.CurrentSelectedGameObject),
            $"selection on {EventSystem.Current.CurrentSelectedGameObject?.Name}");
        // The 2500 just earned pays for the first speed level, so a level of 1 shows that Enter
        // reached the shop.
        Tecla(Key.Enter);
        Assert.Equal(1, Up._velocidade);
    }

    // ------------------------------------------------------------------ upgrades

    [Fact]
    public void A_level_costs_its_price_the_label_moves_on_and_the_last_step_shows_Completo()
    {
        // precos[i] is the price of going from level i to level i + 1, so the array's length is
        // also the highest level. Taking prices from the catalogue keeps the test valid when they
        // change.
        var precos = Garagem.Current.Upgrades[UpgradeTrack.Velocidade];
        PlayerPrefs.SetInt(SaveKeys.Dinheiro, precos[0] - 1);
        Abrir();
        M.ShowUpgrades();
        Assert.Equal(Moeda(precos[0]), Up._velocidadePreçoText!.text);
        Up.AddVelocidade(false);
        Assert.True(M._mensagemComprarDinheiro!.ActiveSelf);
        Assert.Equal(0, Up._velocidade);
        Assert.Equal(precos[0] - 1, Dinheiro);

        PlayerPrefs.SetInt(SaveKeys.Dinheiro, precos[0]);
        Up.AddVelocidade(false);
        Assert.Equal(1, Up._velocidade);
        // Levels are stored under the truck's name followed directly by the track's name, with no
        // separator.
        Assert.Equal(1, PlayerPrefs.GetInt("Ferrovane FHVelocidade"));
        Assert.Equal(0, Dinheiro);
        Assert.Equal(Moeda(0), M._dinheiroTotalText!.text);
        Assert.Equal(Moeda(precos[1]), Up._velocidadePreçoText.text);
        Assert.Equal(1f, Up._SliderVelocidade!.value);

        // Puts the truck one level below full without buying each step; the open shop does not
        // know about it yet.
        PlayerPrefs.SetInt("Ferrovane FHVelocidade", precos.Length - 1);
        PlayerPrefs.SetInt(SaveKeys.Dinheiro, 1_000_000);
        // The first call closes the open shop and the second opens it again, which makes it read
        // the level just stored.
        M.ShowUpgrades();
        M.ShowUpgrades();
        Up.AddVelocidade(false);
        Assert.Equal(Upgrade.Completo, Up._velocidadePreçoText.text);
        int depois = Dinheiro;
        // At the full level another purchase must be a no-op: neither the money nor the stored
        // level may move.
        Up.AddVelocidade(false);
        Assert.Equal(depois, Dinheiro);
        Assert.Equal(precos.Length, PlayerPrefs.GetInt("Ferrovane FHVelocidade"));
    }

    [Fact]
    public void Each_truck_shows_its_own_levels_and_a_gifted_level_of_ten_shows_complete()
    {
        PlayerPrefs.SetInt("Ferrovane Rota", 1);
        PlayerPrefs.SetInt("Ferrovane FHMotor", 3);
        PlayerPrefs.SetInt("Ferrovane RotaMotor", 10);
        Abrir();
        M.ShowUpgrades();
        Assert.Equal(3, Up._motor);
        Assert.Equal(3f, Up._SliderMotor!.value);
        Cat.NextTruck();
        // One call is enough here, because stepping to another truck has already closed the shop.
        M.ShowUpgrades();
        Assert.Equal(10, Up._motor);
        Assert.Equal(Upgrade.Completo, Up._motorPreçoText!.text);
        // Freio has no stored level for this truck, so it shows the first price; the motor's 10
        // must not spill over to another track.
        Assert.Equal(Moeda(Garagem.Current.Upgrades[UpgradeTrack.Freio][0]), Up._freioPreçoText!.text);
    }

    // ------------------------------------------------------------------ paint

    private static Material Corpo => CoresAdesivos._coresAdesivos!._pintura!;

    /// <summary>
    /// The lock is a child object of the paint button, looked up by name, and it is active while
    /// the paint is not bought.
    /// </summary>
    private static bool Trancado(int n) => Loja._btn[n].Transform.Find(Personalizacao.Cadeado)!.GameObject.ActiveSelf;

    [Fact]
    public void A_truck_never_painted_shows_its_default_colour_and_every_lock_but_the_first()
    {
        Abrir();
        M.ShowCoresAdesivos();
        Assert.Null(Corpo.MainTexture);
        Assert.Equal(Caminhoes.Modelos[0].Cor, Corpo.Color);
        Assert.False(Trancado(0));
        // Paint 0 is the truck's own colour and needs no purchase, so the locks are counted from
        // 1.
        for (int n = 1; n < Loja._btn.Count; n++) Assert.True(Trancado(n));
        // The list may hold more buttons than there are paints; those beyond _quantidade have to
        // be inactive.
        Assert.Equal(CoresAdesivos._coresAdesivos!._quantidade, Loja._btn.Count(b => b.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_sticker_previews_white_with_its_picture_and_paint_zero_takes_it_off()
    {
        Abrir();
        M.ShowCoresAdesivos();
        // Adesivo 0 marks a plain colour, so this finds the first paint that carries a picture,
        // wherever the catalogue puts it.
        int adesivo = Garagem.Current.Pinturas.ToList().FindIndex(p => p.Adesivo != 0);
        Loja.SetPintura(adesivo);
        // White is the neutral tint: the truck's own colour left here would stain the sticker.
        Assert.Equal(Color.White, Corpo.Color);
        Assert.NotNull(Corpo.MainTexture);
        Assert.True(Loja._btnComprar!.GameObject.ActiveSelf);
        Loja.SetPintura(0);
        Assert.Null(Corpo.MainTexture);
        Assert.Equal(Caminhoes.Modelos[0].Cor, Corpo.Color);
        Assert.False(Loja._btnComprar.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_paint_bought_stays_the_trucks_paint_through_a_stage_start_and_short_money_records_nothing()
    {
        int n = Garagem.Current.Pinturas.ToList().FindIndex(p => p.Adesivo != 0);
        int preco = Garagem.Current.Pinturas[n].Preco;
        PlayerPrefs.SetInt(SaveKeys.Dinheiro, preco - 1);
        Abrir();
        M.ShowCoresAdesivos();
        Loja.SetPintura(n);
        Loja.ComprarCor();
        Assert.True(Loja._mensagemComprarDinheiro!.ActiveSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(SaveKeys.PaintBought("Ferrovane FH", n)));
        Assert.Equal(preco - 1, Dinheiro);
        // Selecting the paint again after the refusal must still offer the buy button, which shows
        // that the failed attempt did not mark it as bought.
        Loja.SetPintura(n);
        Assert.True(Loja._btnComprar!.GameObject.ActiveSelf);

        PlayerPrefs.SetInt(SaveKeys.Dinheiro, preco);
        // Buys the paint last given to SetPintura, which is still n.
        Loja.ComprarCor();
        Assert.Equal(0, Dinheiro);
        Assert.Equal(n, PlayerPrefs.GetInt(SaveKeys.PaintChosen("Ferrovane FH")));
        Assert.False(Trancado(n));

        // A colour previewed and not bought is dropped when the stage starts; the bought sticker comes back.
        Loja.SetPintura(3);
        M.Iniciar();
        // Checked before any frame runs: Iniciar itself puts the bought sticker back on the
        // display truck, so the preview of paint 3 is gone before the stage loads.
        Assert.NotNull(Corpo.MainTexture);
        // Waits up to three seconds for the stage. The singleton can still point at the menu's
        // truck during the change, so the condition also demands that it belongs to the active
        // scene and has its material.
        _driver!.RunFor(3, () => SceneManager.GetActiveScene().BuildIndex >= 2 && CoresAdesivos._coresAdesivos is { _pintura: not null } c && c.GameObject.Scene == SceneManager.GetActiveScene());
        _driver.Frames(2);
        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(n, CoresAdesivos._coresAdesivos!._pinturaID);
        Assert.NotNull(Corpo.MainTexture);
    }

    [Fact]
    public void The_paint_buttons_show_the_stickers_in_the_colours_of_the_truck_on_display()
    {
        PlayerPrefs.SetInt("Ferrovane Rota", 1);
        Abrir();
        Cat.NextTruck();
        _driver!.Frame();
        M.ShowCoresAdesivos();
        int n = Garagem.Current.Pinturas.ToList().FindIndex(p => p.Adesivo != 0);
        var amostra = Loja._btn[n].Transform.Find(Personalizacao.Amostra)!.GameObject.GetComponent<Image>()!;
        // Compares references, not contents: the button must use the very texture from the sticker
        // set of truck 1, and a set made for truck 0 would fail.
        Assert.Same(Adesivos.Para(Caminhoes.Modelos[1])[Garagem.Current.Pinturas[n].Adesivo], amostra.Texture);
        // Button 0 has no sticker, so its sample shows the plain default colour of the same truck.
        Assert.Equal(Caminhoes.Modelos[1].Cor, Loja._btn[0].Transform.Find(Personalizacao.Amostra)!.GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Selecting_the_last_paint_button_slides_the_list_a_tenth_of_the_way_each_frame()
    {
        Abrir();
        M.ShowCoresAdesivos();
        _driver!.Frame();
        var conteudo = Loja._btn[0].Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        var scroll = conteudo.Transform.Parent!.GameObject.GetComponent<AutoScroll>()!;
        EventSystem.Current!.SetSelectedGameObject(Loja._btn[^1].GameObject);
        _driver.Frame();
        // One step covers 10 % of the way and two cover 10 + 9 = 19 %, so the bounds of 9 % and 20
        // % accept either and reject a jump straight to the end.
        float primeiro = conteudo.AnchoredPosition.Y;
        // A step of a tenth of the way (the frame's selection pass may already have moved it once).
        Assert.InRange(primeiro, scroll._limiteInferior * 0.09f, scroll._limiteInferior * 0.2f);
        // Each step leaves nine tenths of the distance, so the list only approaches its limit;
        // after three seconds the rest is small enough to vanish when compared in whole units.
        _driver.RunFor(3);
        Assert.Equal(scroll._limiteInferior, conteudo.AnchoredPosition.Y, 0);
        EventSystem.Current.SetSelectedGameObject(Loja._btn[0].GameObject);
        _driver.RunFor(3);
        // Back up to the first row: the content stands at that button's own height.
        Assert.Equal(MathF.Abs(Loja._btn[0].GameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y), conteudo.AnchoredPosition.Y, 0);
    }

    // ------------------------------------------------------------------ gifted accounts

    private sealed class Jogador(string nome) : IGameServicesClient
    {
        public void Configure() { }
        public void Initialize() { }
        public void Activate() { }
        /// <summary>
        /// Answers at once and with success, so the signed-in name is available without waiting for
        /// a callback.
        /// </summary>
        public void Authenticate(Action<bool> onComplete) => onComplete(true);
        public bool IsSignedIn => true;
        public string PlayerDisplayName { get; } = nome;
        public void ReportAchievementProgress(string achievementId, double percent) { }
        public void IncrementAchievement(string achievementId, int steps) { }
        public void ReportScore(long score, string leaderboardId) { }
        public void IncrementEvent(string eventId, uint steps) { }
        public void ShowAchievementsUI() { }
        public void ShowLeaderboardsUI() { }
    }

    [Theory]
    [InlineData("Frota Azul", true)]
    [InlineData("frota azul", false)]     // letter case counts
    [InlineData("Someone", false)]
    public void A_listed_account_receives_the_gift_once_and_only_by_its_exact_name(string nome, bool presenteado)
    {
        GameServices.Client = new Jogador(nome);
        Abrir();
        var p = PremioUsuario._premioUsuario!;
        // Replaces the scene's list, so the outcome depends only on the names written here.
        p._nomes = ["Frota Azul", "Rota Norte"];
        p.VerificarAgora();
        // The second check stands for a later visit: a gift paid twice would show as double the
        // money below.
        p.VerificarAgora();
        // Gives a grant that arrives later time to land, which also makes the negative case
        // meaningful.
        _driver!.RunFor(1.5);
        if (!presenteado)
        {
            Assert.Equal(0, Dinheiro);
            // An unlisted player must not be marked as having used the gift either.
            Assert.Equal(0, PlayerPrefs.GetInt(SaveKeys.Utilizado));
            return;
        }
        Assert.Equal(PremioUsuario.Dinheiro, Dinheiro);
        Assert.Equal(1, PlayerPrefs.GetInt(SaveKeys.Utilizado));
        Assert.Equal(1, PlayerPrefs.GetInt(Caminhoes.Nomes[2]));
        for (int e = 1; e <= 30; e++) Assert.Equal(1, PlayerPrefs.GetInt(SaveKeys.Stage(e)));
        // Trucks 0 and 2 get each track at level 10; truck 1 is checked afterwards to show that
        // the gift skips it.
        foreach (int t in (int[])[0, 2])
            foreach (var trilha in Enum.GetValues<UpgradeTrack>())
                Assert.Equal(10, PlayerPrefs.GetInt(SaveKeys.Upgrade(Caminhoes.Nomes[t], trilha)));
        Assert.Equal(0, PlayerPrefs.GetInt(SaveKeys.Upgrade(Caminhoes.Nomes[1], UpgradeTrack.Motor)));
        Assert.Equal(Moeda(PremioUsuario.Dinheiro), M._dinheiroTotalText!.text);
    }

    // ------------------------------------------------------------------ orbit camera

    private static Rotate R => Rotate._rotateInstance!;

    [Fact]
    public void The_wheel_far_out_stops_the_zoom_at_80_and_the_view_settles_there_far_in_at_20()
    {
        Abrir();
        _in.MouseWheel = -100f; // down: zoom out
        _driver!.Frame();
        // The backend keeps the wheel value, so without this reset each further frame would zoom
        // again.
        _in.MouseWheel = 0f;
        _driver.Frame();
        // _zoom is the target and is clamped at once; the camera's field of view only drifts
        // towards it, which is why it is checked after four more seconds.
        Assert.Equal(80f, R._zoom);
        _driver.RunFor(4);
        Assert.Equal(80f, R._camera!.FieldOfView, 1);
        _in.MouseWheel = 100f;
        _driver.Frame();
        _in.MouseWheel = 0f;
        _driver.Frame();
        Assert.Equal(20f, R._zoom);
        _driver.RunFor(4);
        Assert.Equal(20f, R._camera.FieldOfView, 1);
        // One notch is `speed` degrees.
        _in.MouseWheel = -1f;
        _driver.Frame();
        _in.MouseWheel = 0f;
        Assert.Equal(20f + R.speed, R._zoom, 3);
    }

    [Fact]
    public void With_a_shop_open_the_camera_jumps_aside_in_one_frame_while_the_view_moves_gradually()
    {
        Abrir();
        // Lets the view settle first, so that a change measured after one frame comes from opening
        // the shop.
        _driver!.RunFor(2);
        float antes = R._camera!.FieldOfView;
        M.ShowCoresAdesivos();
        _driver.Frame();
        Assert.Equal(R._pan2, R._camera.Transform.LocalPosition);
        Assert.NotEqual(R._zoomPopup, R._camera.FieldOfView);
        // The position has already arrived after this frame, while the field of view may have
        // moved by 2 degrees at most.
        Assert.InRange(MathF.Abs(R._camera.FieldOfView - antes), 0f, 2f);
        // The same call closes the open shop, and the camera has to be back in its usual place one
        // frame later.
        M.ShowCoresAdesivos();
        _driver.Frame();
        Assert.Equal(R._pan1, R._camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_drag_down_on_a_steep_pivot_keeps_the_pitch_at_353_and_only_turns_the_yaw()
    {
        Abrir();
        // Steep: a local pitch strictly between 90 and 353 (300 reads back as itself; 100 would read as 80 and a turned yaw).
        R.Transform.LocalEulerAngles = new Vector3(300f, 40f, 0f);
        // Touche(1) and Touche(0) bracket a drag; the pivot has to be told that it is held before
        // finger movement turns it.
        R.Touche(1);
        _in.Touches.Add((7, new Vector2(600, 300)));
        _driver!.Frame();
        // The first frame only gives the finger a starting point. Keeping id 7 makes this the same
        // finger moved by 30 across and 40 down, not a new touch.
        _in.Touches[0] = (7, new Vector2(630, 340));
        _driver.Frame();
        // _rotate is the target, not the current angle: from a pitch of 300 it goes straight to
        // 353 whatever the drag's vertical part.
        Assert.Equal(353f, R._rotate.X, 3);
        float yaw = R._rotate.Y;
        // Held still, the pivot glides on towards that target instead of stopping.
        var a = R.Transform.LocalEulerAngles;
        _driver.Frame();
        var b = R.Transform.LocalEulerAngles;
        Assert.NotEqual(a.X, b.X);
        // A finger that does not move adds nothing, so the target's yaw stays while the pivot is
        // still turning towards it.
        Assert.Equal(yaw, R._rotate.Y, 3);
        _in.Touches.Clear();
        R.Touche(0);
    }

    [Fact]
    public void Dragging_the_view_to_its_lowest_keeps_the_camera_above_the_floor_and_a_drag_back_raises_it_again()
    {
        Abrir();
        R.Touche(1);
        var dedo = new Vector2(640, 300);
        _in.Touches.Add((7, dedo));
        _driver!.Frame();
        float maisBaixa = float.MaxValue;
        // Moves the finger by dy pixels on each frame and records the lowest camera height on each
        // of them, so a short dip through the floor is caught even if the final position is fine.
        // Negative dy goes up the screen.
        void Arrastar(float dy, int quadros)
        {
            for (int i = 0; i < quadros; i++)
            {
                dedo += new Vector2(0, dy);
                _in.Touches[0] = (7, dedo);
                _driver.Frame();
                maisBaixa = MathF.Min(maisBaixa, R._camera!.Transform.Position.Y);
            }
        }
        // Up the screen: the camera sinks to the lowest pitch and stays there while the drag goes on.
        Arrastar(-10f, 120);
        float pitchBaixo = R.Transform.LocalEulerAngles.X;
        // Euler angles read back between 0 and 360, so a pitch slightly below level appears just
        // under 360: 350 means 10 degrees down.
        Assert.InRange(pitchBaixo, 340f, 360f);
        Assert.True(maisBaixa >= 0.3f, $"the camera went down to y = {maisBaixa:F2}, at or under the floor");
        // Down the screen: the view climbs back.
        Arrastar(10f, 60);
        float pitch = R.Transform.LocalEulerAngles.X;
        Assert.True(pitch is > 10f and < 90f, $"the pitch stayed at {pitch:F3} after dragging back down");
        _in.Touches.Clear();
        R.Touche(0);
    }

    [Fact]
    public void After_letting_go_the_pivot_waits_its_hold_time_then_turns_slowly_at_first()
    {
        Abrir();
        R.Touche(1);
        _driver!.Frame();
        R.Touche(0);
        // The wait is armed when the finger is lifted, not when it was put down.
        Assert.Equal(3, R._timeHold);
        // 2.8 seconds stay within the wait of 3, so the pivot must not turn yet. The next half
        // second brings the total to 3.3, leaving 0.3 seconds of turning and a speed that is still
        // low.
        _driver.RunFor(2.8);
        Assert.Equal(0f, R.speedRotation);
        _driver.RunFor(0.5);
        Assert.InRange(R.speedRotation, 0.05f, 1f);
        _driver.RunFor(10);
        // The speed builds up towards R.speed; the extra 0.1 allows for a slight overshoot or
        // rounding.
        Assert.InRange(R.speedRotation, 1f, R.speed + 0.1f);
    }

    // ------------------------------------------------------------------ ads

    /// <summary>An ads network the test controls: the interstitial's readiness, counts of shows, a video it rewards at once.</summary>
    private sealed class Rede : IAdsProvider
    {
        /// <summary>
        /// Plain fields, because tests switch readiness in the middle of a run and the ads read it
        /// at each query.
        /// </summary>
        public bool Carregado = true;
        public int Mostrados;
        public readonly VideoTeste Video = new();
        public void Initialize(string applicationId) { }
        public IInterstitialAd CreateInterstitial(string unitId) => new Inter(this);
        public IRewardedVideo RewardedVideo => Video;

        private sealed class Inter(Rede r) : IInterstitialAd
        {
            public void Load() { }
            public bool IsLoaded => r.Carregado;
            /// <summary>
            /// Counts the call even when Carregado is false, so a test can see that the game asked
            /// for an ad without checking its readiness.
            /// </summary>
            public void Show() => r.Mostrados++;
        }

        public sealed class VideoTeste : IRewardedVideo
        {
            public bool Carregado = true;
            public event Action? Rewarded;
            public void Load(string unitId) { }
            public bool IsLoaded => Carregado;
            /// <summary>
            /// Rewards during the call itself, with no card and no frames, so a test can check the
            /// payout on the next line. It does not look at IsLoaded; that is left to the caller.
            /// </summary>
            public void Show() => Rewarded?.Invoke();
        }
    }

    [Fact]
    public void With_an_interval_of_three_the_third_start_shows_an_interstitial_and_a_loss_shows_one_whatever_the_count()
    {
        var rede = new Rede();
        Ads.Provider = rede;
        Abrir(); // start 1
        var ads = GoogleAdmob._googleadmob!;
        Assert.Equal(3, ads._intervaloIntertitial);
        ads.GameOver();
        Assert.Equal(0, rede.Mostrados);
        // Called by hand to stand for another scene start: the counter goes from 1 after Abrir to
        // 2 here and 3 below, where the interval of three is reached.
        ads.Start(); // start 2
        ads.GameOver();
        Assert.Equal(0, rede.Mostrados);
        ads.Start(); // start 3
        ads.GameOver();
        Assert.Equal(1, rede.Mostrados);
        Assert.Equal(0, PlayerPrefs.GetInt(SaveKeys.Contador));
        // The show set the counter back to 0, so a second GameOver without a new start shows
        // nothing.
        ads.GameOver();
        Assert.Equal(1, rede.Mostrados);
        Gm._perdeu = true;
        // Nothing is loaded and the counter is at 0, yet a loss must still ask for an ad, which
        // takes the count to 2.
        rede.Carregado = false;
        ads.GameOver();
        Assert.Equal(2, rede.Mostrados);
    }

    [Fact]
    public void The_doubling_video_doubles_exactly_one_payout_and_hides_its_button_until_the_next_stage_end()
    {
        var rede = new Rede();
        Ads.Provider = rede;
        Abrir();
        var ads = GoogleAdmob._googleadmob!;
        _driver!.Frame();
        Assert.True(ads._botao!.ActiveSelf);
        Gm._dinheiroTotal = 1250;
        ads.GanheDobrado();
        // The fake video rewards at once, so 1250 has already become 2500 when GanheDobrado
        // returns.
        Assert.Equal(2500, Gm._dinheiroTotal);
        Assert.Equal(2500.ToString("C", SystemLanguage.Culture), ads._UItext!.text);
        // The button is hidden by a frame update and not by the press itself.
        _driver.Frame();
        Assert.False(ads._botao.ActiveSelf);
        ads.GanheDobrado(); // a second press pays nothing more: the button is gone, and the flag only doubles once per video
        Assert.True(ads._assistido);
        // Going back to the main menu clears the watched flag, so a later payout can be doubled
        // again.
        M.MenuPrincipal();
        Assert.False(ads._assistido);
    }

    [Fact]
    public void Doubling_asked_while_no_video_is_loaded_stays_asked_and_a_money_video_adds_its_reward()
    {
        var rede = new Rede();
        rede.Video.Carregado = false;
        Ads.Provider = rede;
        PlayerPrefs.SetInt(SaveKeys.Dinheiro, 100);
        Abrir();
        var ads = GoogleAdmob._googleadmob!;
        Gm._dinheiroTotal = 700;
        ads.GanheDobrado();
        // The request is remembered as a flag and the payout stays at 700 until a video is
        // actually rewarded.
        Assert.True(ads._ganheDobrado);
        Assert.Equal(700, Gm._dinheiroTotal);
        rede.Video.Carregado = true;
        // One video settles both requests: the wallet gets 100 plus its reward, the waiting payout
        // goes from 700 to 1400, and both flags are cleared so the next video does not pay them
        // again.
        ads.Recompensa();
        Assert.Equal(100 + ads._valorRecompensa, Dinheiro);
        Assert.Equal(1400, Gm._dinheiroTotal);
        Assert.False(ads._videoRecompensa);
        Assert.False(ads._ganheDobrado);
    }

    [Fact]
    public void Turned_off_in_the_settings_no_interstitial_shows_even_after_a_loss()
    {
        var rede = new Rede();
        Ads.Provider = rede;
        Abrir();
        var ads = GoogleAdmob._googleadmob!;
        ads._intersticiaisLigados = false;
        Gm._perdeu = true;
        ads.Start();
        // Set once more because Start may load the field anew from the settings.
        ads._intersticiaisLigados = false;
        // Each of these calls is a loss, which would otherwise show an ad whatever the counter
        // says.
        for (int i = 0; i < 5; i++) ads.GameOver();
        Assert.Equal(0, rede.Mostrados);
    }

    /// <summary>
    /// An ads network that never has anything loaded. Dispose installs it so that no provider from
    /// a finished test stays behind; its event drops subscribers, so it keeps no components alive.
    /// </summary>
    private sealed class NullAdsForTests : IAdsProvider
    {
        public void Initialize(string applicationId) { }
        public IInterstitialAd CreateInterstitial(string unitId) => new I();
        public IRewardedVideo RewardedVideo { get; } = new V();
        private sealed class I : IInterstitialAd { public void Load() { } public bool IsLoaded => false; public void Show() { } }
        private sealed class V : IRewardedVideo
        {
            public event Action? Rewarded { add { } remove { } }
            public void Load(string unitId) { }
            public bool IsLoaded => false;
            public void Show() { }
        }
    }
}

/// <summary>The command line's stage start plays any truck, under its own name, and only for that start.</summary>
public sealed class CommandLineTruckTests : IDisposable
{
    public CommandLineTruckTests()
    {
        // The reset comes before the language, so it cannot undo the override.
        Ferrovane.Tests.Support.FreshGame.Reset();
        SystemLanguage.Override = Language.English;
    }

    public void Dispose()
    {
        SystemLanguage.Override = null;
        Time.TimeScale = 1f;
        PlayerPrefs.DeleteAll();
    }

    [Fact]
    public void A_truck_not_owned_starts_from_the_command_line_with_its_own_keys_and_the_garage_rule_holds_afterwards()
    {
        using var rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        var d = new HeadlessDriver(rt);
        d.Frames(2);
        // The last argument is the truck's index in the catalogue, which the names below confirm;
        // stage 1 is the scene with build index 2.
        Assert.True(Ferrovane.Desktop.StageRun.Begin(1, 0, 3));
        // The permission to drive any truck is already withdrawn when Begin returns, before the
        // stage has loaded, so later starts from the garage meet the ownership rule again.
        Assert.False(Menu.QualquerCaminhao);
        // The menu's display truck can still be the current one while scenes change, so the wait
        // asks for a truck that belongs to the active stage scene.
        d.RunFor(3, () => Ferrovane.Vehicle.Truck._truck is { } t && t.GameObject.Scene == SceneManager.GetActiveScene() && SceneManager.GetActiveScene().BuildIndex == 2);
        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(Caminhoes.Nomes[3], GameManager._gameManager!._caminhaoName);
        Assert.Equal(Caminhoes.Nomes[3], Ferrovane.Vehicle.Truck._truck!.GameObject.Name);
    }
}
