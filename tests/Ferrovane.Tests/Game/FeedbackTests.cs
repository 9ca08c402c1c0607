/*
 * Runs the game without a window and checks the texts it shows against what has just happened.
 * Most tests play a stage through StageFixture, either with the built-in driver or by setting
 * commands and fields directly, and step it with RunUntil until a notice appears or the time is
 * up. The menu test builds its own runtime and feeds it a fake mouse and simulated keys. Notices,
 * screen size, language, input backend and saved progress are reached through static members, so
 * tests that override the screen size, language or backend put them back in a finally block.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Trailer;
using Ferrovane.Tests.Support;
using Ferrovane.UI;

namespace Ferrovane.Tests.Game;

/// <summary>What the player is told while playing: couplings, a lost trailer or piece, the fuel gauge, why a win left a lock, what opens a lock.</summary>
public sealed class FeedbackTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Each_coupling_shows_coupled_once(int config, int couplings)
    {
        using var f = new StageFixture(1, config, autopilot: true);
        var aviso = Aviso.Atual!;
        Assert.Null(Aviso.Texto);
        // The coupling clunk too, once per coupling.
        int sons = 0;
        bool tocava = false;
        // Counts starts of the sound, not frames in which it plays: off, on, on, off, on gives 2.
        // It returns false so that it can also serve as a RunUntil condition that never stops
        // early.
        bool Conta()
        {
            bool toca = Ferrovane.Vehicle.SomMotor.Atual?._engate?.IsPlaying ?? false;
            if (toca && !tocava) sons++;
            tocava = toca;
            return false;
        }
        // Conta stands first so that it samples on every check; as it returns false, the notice
        // count still decides when to stop.
        bool feito = f.RunUntil(() => Conta() || aviso._vezes >= couplings, 90);
        Assert.True(feito, $"{aviso._vezes} notices");
        Assert.Equal("Coupled!", Aviso.Texto);
        // Three more seconds give the notice time to go, and would let a surplus notice or clunk
        // show up in the exact counts below.
        f.RunUntil(Conta, 3);
        Assert.Equal(couplings, aviso._vezes);
        Assert.Equal(couplings, sons);
        // It goes away by itself.
        Assert.Null(Aviso.Texto);
    }

    [Fact]
    public void A_trailer_breaking_away_and_a_piece_on_the_road_are_each_told()
    {
        using var f = new StageFixture(1, 0, autopilot: true);
        // The joint exists only once the trailer is coupled, and there must be one before it can
        // be broken.
        Assert.True(f.RunUntil(() => Reboque._reboque?.joint is { IsDestroyed: false }, 90));
        f.RunUntil(() => false, 3);
        // With so low a limit the ordinary pull of driving is enough to break the joint.
        Reboque._reboque!.joint!.breakForce = 1f;
        Assert.True(f.RunUntil(() => Aviso.Texto == "The trailer broke away!", 2));

        // Placed 3 units above the truck's position and 12 along Z, so it has to drop before it
        // can be reported.
        var peca = GameObject.Instantiate(Cargas.Tipos[0], f.Truck.Transform.Position + new Vector3(0f, 3f, 12f), Quaternion.Identity);
        peca.GetComponent<Carga>()!._alinharComChao = false;
        Assert.True(f.RunUntil(() => Aviso.Texto == "A piece of cargo fell on the road!", 4));
    }

    [Theory]
    [InlineData(1)] // two trailers of the same kind
    [InlineData(5)] // a rear trailer of its own kind, loading its own pieces
    public void Driving_off_with_only_the_front_trailer_of_a_b_double_says_to_reverse_under_the_rear_one(int config)
    {
        using var f = new StageFixture(1, config, autopilot: false);
        var cmd = Ferrovane.Vehicle.Comandos._comandos!;
        // No built-in driver here: the truck backs up until the front trailer couples, and the
        // rear one must still be loose when it drives off.
        cmd.MachaRe(true);
        Assert.True(f.RunUntil(() => Reboque._engatado, 30), "the front trailer never coupled");
        cmd.MachaRe(false);
        f.RunUntil(() => false, 1.5); // the coupling notice goes
        Assert.False(f.Truck._bitremEngatado);

        cmd.Acelerar(true);
        // Taken from the game's own texts for the player's controls, so the test holds whatever
        // wording those controls get.
        string dica = TextosControles.DoJogador.Dica;
        Assert.True(f.RunUntil(() => Aviso.Texto == dica, 20), $"no notice; the notice reads {Aviso.Texto ?? "nothing"}");
        // Still uncoupled, so the notice came while the rear trailer was really left behind.
        Assert.False(f.Truck._bitremEngatado);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1000, 300)]
    [InlineData(1024, 768)]
    public void The_notice_clears_the_keys_hint_and_the_suspension_panel(int w, int h)
    {
        // "Your trailer is behind you…" with the suspension panel slid in covered the panel's title.
        using var f = new StageFixture(1, 0, autopilot: false);
        var antes = Canvas.ScreenSize;
        try
        {
            // Set before any rectangle is read, as the layout depends on the screen size.
            Canvas.ScreenSize = (w, h);
            var aviso = Aviso.Atual!._painel!.GetComponent<RectTransform>()!.Rect;
            var painel = Ferrovane.Vehicle.Comandos._comandos!._slideMenu!;
            var deslize = painel.GetComponent<PainelDeslizante>()!;
            var rt = painel.GetComponent<RectTransform>()!;
            var fora = rt.AnchoredPosition;
            // Moves the panel to its slid-in place just long enough to measure it. No frame runs
            // in between, so the sliding component cannot move it meanwhile.
            rt.AnchoredPosition = deslize._dentro;
            var suspensao = rt.Rect;
            rt.AnchoredPosition = fora;
            var teclas = GameObject.Find("Teclas")!.GetComponent<RectTransform>()!.Rect;
            // Strict comparisons let edges touch: spans 0 to 10 and 10 to 20 do not cross.
            static bool Cruzam(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
            Assert.False(Cruzam(aviso, suspensao), $"notice {aviso} over the suspension panel {suspensao}");
            Assert.False(Cruzam(aviso, teclas), $"notice {aviso} over the keys hint {teclas}");
        }
        finally { Canvas.ScreenSize = antes; }
    }

    [Fact]
    public void The_fuel_gauge_is_labelled_and_the_win_panel_says_why_the_next_cargo_stayed_locked()
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        var bar = f.Hud._indicadorCombustivel!;
        var rotulo = Assert.Single(bar.GameObject.GetComponentsInChildren<Text>(true), t => t.text == "Fuel");
        // The label spans the whole bar: it must read over the fill and over the empty bar alike,
        // above all when the tank runs low and the fill has left most of it.
        var fundo = Assert.IsType<Image>(bar.TargetGraphic);
        // Brightness as the eye weighs it, green most and blue least: pure green gives 0.7152,
        // pure blue 0.0722.
        static float Luz(Platform.Render.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        // An outline is enough by itself. Otherwise the worse of the two contrasts counts: a label
        // at 1.0 over a bar at 0.1 and a fill at 0.8 differs by 0.9 and 0.2, and 0.2 fails.
        Assert.True(rotulo.Outline || Math.Min(Math.Abs(Luz(rotulo.Color) - Luz(fundo.Color)), Math.Abs(Luz(rotulo.Color) - Luz(bar.FillImage!.Color))) > 0.3f);

        var pecas = f.Hud.cargas.Select(c => c.GetComponent<Carga>()!).ToList();
        // The damage is set and DanoCarga called before the points are worked out; the clean win
        // further down leaves out both steps and gets no reason.
        pecas[0]._dano = 40;
        f.Hud.DanoCarga();
        f.Gm._cargasEntregue = 1;
        f.Gm.CalculandoPontos();
        f.Driver.Frame();
        var motivo = f.Hud._voceganhou!.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "Motivo");
        Assert.Equal("The next cargo stays locked: damage 40 is above its limit of 5.", motivo.text);
        // The same key reads 1 after a clean win, so 0 means the next cargo was not opened.
        Assert.Equal(0, PlayerPrefs.GetInt("cenario_01_Modo_1"));
    }

    [Fact]
    public void Every_hud_label_drawn_straight_over_the_course_has_an_outline()
    {
        // Sky, snow and dust are pale and a coloured label over them barely reads; a label on a panel has its own ground.
        using var f = new StageFixture(1, 0, autopilot: false);
        // Climbs from the label's parent to the root looking for an image more than half opaque.
        // An image on the label's own object does not count, nor does one with alpha of exactly
        // 0.5.
        static bool SobrePainel(Text t)
        {
            for (var p = t.Transform.Parent; p is not null; p = p.Parent)
                if (p.GameObject.GetComponent<Image>() is { } fundo && fundo.Color.A > 0.5f) return true;
            return false;
        }
        var soltos = f.Runtime.FindObjectsOfType<Text>(true).Where(t => !SobrePainel(t)).ToList();
        // Guards the check below, which would pass on an empty list, by requiring one label known
        // to lie straight over the course.
        Assert.Contains(soltos, t => t.GameObject.Name == "DiferencaFantasma");
        Assert.All(soltos, t => Assert.True(t.Outline, t.GameObject.Name));
    }

    [Fact]
    public void A_clean_win_leaves_the_reason_line_empty()
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        f.Gm._cargasEntregue = 1;
        f.Gm.CalculandoPontos();
        f.Driver.Frame();
        var motivo = f.Hud._voceganhou!.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "Motivo");
        Assert.Equal("", motivo.text);
        Assert.Equal(1, PlayerPrefs.GetInt("cenario_01_Modo_1"));
    }

    [Fact]
    public void Pressing_a_padlocked_stage_or_cargo_says_what_opens_it()
    {
        FreshGame.Reset();
        // The expected notices are English, so the language must not depend on the machine.
        SystemLanguage.Override = Language.English;
        var mouse = new NullInputBackend();
        Input.SetBackend(mouse);
        using var rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        var d = new HeadlessDriver(rt);
        try
        {
            d.Frames(2);
            var menu = UI.Menu._menu!;
            menu.ShowCenario();
            d.Frame();
            // Clicks the centre of a button. Canvas units times the scale factor give pixels from
            // the bottom, while the mouse counts from the top: at height 720, a centre at 200
            // becomes 520. Move, press and release each get a frame, so the menu sees them as
            // separate steps.
            void Clique(GameObject alvo)
            {
                var c = alvo.GetComponent<RectTransform>()!.Rect.Center * Ferrovane.Platform.UI.Canvas.ScaleFactor;
                mouse.MousePosition = new Vector2(c.X, mouse.ScreenSize.height - c.Y);
                d.Frame();
                mouse.MouseButtons.Add(MouseButton.Left);
                d.Frame();
                mouse.MouseButtons.Remove(MouseButton.Left);
                d.Frame();
            }
            // Indexes start at 0, so this is stage 5, and the notice names stage 4 as the one to
            // win.
            Clique(menu._botoes[4]);
            Assert.Equal("Win stage 4 with the damage below the marker to open this stage.", Aviso.Texto);
            Assert.False(menu._menuConfigCarga!.ActiveSelf);

            Clique(menu._botoes[0]);
            Assert.True(menu._menuConfigCarga.ActiveSelf);
            d.Frame(); // the grid places its buttons once shown
            Clique(menu._btnConfigCarga[2]);
            Assert.Equal("Win the cargo before this one in the list with damage of 5 or less to open it.", Aviso.Texto);
            Assert.Equal(0, rt.ActiveScene.BuildIndex);

            // From the keyboard (or pad): the arrows rest on a padlocked stage and Enter says what opens it.
            void Tecla(Key k)
            {
                Input.SetSimulatedKey(k, true);
                d.Frame();
                Input.SetSimulatedKey(k, false);
                d.Frame();
            }
            // Escape goes back from the cargo list to the stages, with the selection on the stage
            // it was opened from.
            Tecla(Key.Escape);
            Assert.True(menu._menuCenario!.ActiveSelf);
            Assert.Equal(menu._botoes[0], EventSystem.Current!.CurrentSelectedGameObject);
            Tecla(Key.RightArrow);
            Assert.Equal(menu._botoes[1], EventSystem.Current!.CurrentSelectedGameObject);
            Tecla(Key.Enter);
            Assert.Equal("Win stage 1 with the damage below the marker to open this stage.", Aviso.Texto);
            Assert.True(menu._menuCenario.ActiveSelf);
            // Scene 0 is still the active one, so Enter on the locked stage loaded nothing.
            Assert.Equal(0, rt.ActiveScene.BuildIndex);
        }
        finally
        {
            // The backend is static; a fresh one keeps this test's pointer position out of later
            // tests.
            Input.SetBackend(new NullInputBackend());
            SystemLanguage.Override = null;
        }
    }
}
