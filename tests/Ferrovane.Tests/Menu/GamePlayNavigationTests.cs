using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Game;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.MenuScreens;

/// <summary>Stage 1 headless, driven by a gamepad and keyboard that the test holds.</summary>
public sealed class GamePlayNavigationTests : IDisposable
{
    private readonly StageFixture _f = new(1, 0, autopilot: false);
    private readonly NullInputBackend _in = new();

    public GamePlayNavigationTests()
    {
        Input.SetBackend(_in);
        // Past the moments after the course opens in which a pause press is still the menu's.
        _f.RunUntil(() => false, TeclasJogo.PausaApos);
    }

    public void Dispose()
    {
        Input.SetBackend(new NullInputBackend());
        _f.Dispose();
    }

    private static Menu M => Menu._menu!;
    private static Comandos C => Comandos._comandos!;
    private GameObject PausaUI => _f.Hud._pausaUI!;
    private static bool SlidIn => C._animatorSliding!.GetBool(Comandos.SlideIn);

    private void Press(GamepadButton b)
    {
        _in.SetGamepadButton(b, true);
        _f.Driver.Frame();
        _in.SetGamepadButton(b, false);
        _f.Driver.Frame();
    }

    private void Press(Key k)
    {
        _in.SetKey(k, true);
        _f.Driver.Frame();
        _in.SetKey(k, false);
        _f.Driver.Frame();
    }

    private static (bool, bool, bool, bool) Vista()
    {
        var c = CameraPosition._cameraPosition!;
        return (c._camera01, c._camera02, c._camera03, c._camera04);
    }

    [Fact]
    public void Start_pauses_with_the_back_button_selected_and_a_second_start_resumes()
    {
        var nav = ButtonNavigationGamePlay._buttonNavigationGamePlay;
        Assert.NotNull(nav);
        Assert.False(M._pausado);

        Press(GamepadButton.Start);
        Assert.True(M._pausado);
        Assert.True(PausaUI.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Same(nav._voltar3, EventSystem.Current!.CurrentSelectedGameObject);
        Assert.Equal("Voltar", nav._voltar3!.Name);

        Press(GamepadButton.Start);
        Assert.False(M._pausado);
        Assert.False(PausaUI.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Driving_on_the_arrows_and_the_pad_selects_no_on_screen_control_so_enter_still_pauses()
    {
        // The arrows drive and the d-pad sets the suspension: neither may walk the selection onto
        // the touch pedals, where Enter would press turbo instead of pausing.
        foreach (var k in new[] { Key.DownArrow, Key.DownArrow, Key.RightArrow, Key.UpArrow, Key.LeftArrow })
            Press(k);
        Press(GamepadButton.DPadDown);
        Press(GamepadButton.DPadRight);
        Assert.Null(EventSystem.Current!.CurrentSelectable is { CanTakeSelection: true } s ? s.GameObject.Name : null);
        Assert.False(C.turbo);

        Press(Key.Enter);
        Assert.True(M._pausado);
        Assert.False(C.turbo);
    }

    [Fact]
    public void Enter_on_the_selected_back_button_resumes_once_and_does_not_count_as_start()
    {
        Press(Key.Escape);
        Assert.True(M._pausado);

        // Enter presses the selected "Back" button; were it also "Start" the game would pause again.
        Press(Key.Enter);
        Assert.False(M._pausado);
        Assert.False(PausaUI.ActiveSelf);

        Press(Key.Escape);
        Assert.True(M._pausado);
        Press(Key.Escape);
        Assert.False(M._pausado);
    }

    [Fact]
    public void The_arrows_walk_onto_the_volume_bars_and_every_shown_control_draws_its_selection()
    {
        Press(Key.Escape);
        Press(Key.UpArrow);
        var musica = Assert.IsType<Slider>(EventSystem.Current!.CurrentSelectable);
        Assert.Equal("Musica", musica.GameObject.Name);
        float antes = musica.value;
        Press(Key.LeftArrow);
        Assert.True(musica.value < antes);

        // A bar's look sits on its background, a child of the bar: the drawing must find the bar there,
        // or the player cannot see that the arrows now move a volume.
        foreach (var s in Selectable.All)
        {
            if (!s.Navigable || !s.CanTakeSelection || s.TargetGraphic is null) continue;
            Assert.Same(s, Selectable.ShownBy(s.TargetGraphic));
        }
    }

    [Fact]
    public void Enter_on_a_win_panel_without_next_leaves_for_the_garage_with_the_payout_instead_of_restarting_without_it()
    {
        // Too damaged to open the next stage, as the last stage never has one: no Next button.
        var pecas = _f.Hud.cargas.Select(c => c.GetComponent<Ferrovane.Trailer.Carga>()!).ToList();
        foreach (var p in pecas)
        {
            p._dano = (int)(0.8f * _f.Hud._danoCarga!.maxValue / pecas.Count);
            p._cargaEntregue = true;
        }
        _f.Hud.DanoCarga();
        _f.Gm._cargasEntregue = pecas.Count;
        _f.Gm.CalculandoPontos();
        _f.Driver.Frame();
        Assert.True(_f.Gm._venceu);
        Assert.False(_f.Hud._buttonProximo!.ActiveSelf);
        int antes = Ferrovane.Platform.Storage.PlayerPrefs.GetInt("dinheiro");

        // Enter as on every win before: through the payout video when it is offered, then once more.
        if (EventSystem.Current!.CurrentSelectedGameObject?.Name == "VideoDobrar")
        {
            Press(Key.Enter);
            _f.RunUntil(() => Ferrovane.Services.CartaoAnuncio.Aberto is null && EventSystem.Current!.CurrentSelectedGameObject?.Name != "VideoDobrar", 10);
        }
        int payout = _f.Gm._dinheiroTotal;
        Assert.True(payout > 0);
        Press(Key.Enter);
        Assert.True(_f.RunUntil(() => _f.Runtime.ActiveScene.BuildIndex == 0, 5), "Enter restarted the stage and dropped its payout");
        Assert.Equal(antes + payout, Ferrovane.Platform.Storage.PlayerPrefs.GetInt("dinheiro"));
    }

    [Fact]
    public void Next_pressed_by_enter_and_the_mouse_in_one_frame_goes_on_one_stage()
    {
        foreach (var g in _f.Hud.cargas) g.GetComponent<Ferrovane.Trailer.Carga>()!._cargaEntregue = true;
        _f.Gm._cargasEntregue = _f.Hud.cargas.Count;
        _f.Gm.CalculandoPontos();
        _f.Driver.Frame();
        var proximo = _f.Hud._buttonProximo!;
        Assert.True(proximo.ActiveSelf);
        EventSystem.Current!.SetSelectedGameObject(proximo);
        var c = proximo.GetComponent<RectTransform>()!.Rect.Center * Canvas.ScaleFactor;
        _in.MousePosition = new System.Numerics.Vector2(c.X, _in.ScreenSize.height - c.Y);
        _f.Driver.Frame();
        int dinheiro = Ferrovane.Platform.Storage.PlayerPrefs.GetInt("dinheiro") + _f.Gm._dinheiroTotal;
        _in.MouseButtons.Add(MouseButton.Left);
        _f.Driver.Frame();
        _in.SetKey(Key.Enter, true);
        _in.MouseButtons.Remove(MouseButton.Left);
        _f.Driver.Frame();
        _in.SetKey(Key.Enter, false);
        Assert.True(_f.RunUntil(() => _f.Runtime.ActiveScene.BuildIndex > 2 && Truck._truck is { IsDestroyed: false }, 10));
        Assert.Equal(3, _f.Runtime.ActiveScene.BuildIndex);
        Assert.Equal(3, _f.Gm._cenarioID);
        Assert.Equal(dinheiro, Ferrovane.Platform.Storage.PlayerPrefs.GetInt("dinheiro"));
    }

    [Fact]
    public void Enter_skips_the_sponsor_break_over_a_course_and_the_next_escape_pauses()
    {
        var cartao = Ferrovane.Services.CartaoAnuncio.Abrir(Ferrovane.Services.CartaoAnuncio.Tipo.Intervalo, 10f, 0f, null);
        _f.Driver.Frame();
        _f.Driver.Frame();
        Press(Key.Enter);
        Assert.True(cartao.IsDestroyed);
        Assert.False(M._pausado);
        Assert.Equal(1f, Time.TimeScale);
        Press(Key.Escape);
        Assert.True(M._pausado);
        Assert.True(PausaUI.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_keys_wait_while_a_sponsor_break_covers_the_course_so_it_never_runs_under_a_pause_panel()
    {
        var cartao = Ferrovane.Services.CartaoAnuncio.Abrir(Ferrovane.Services.CartaoAnuncio.Tipo.Intervalo, 1f, 0.5f, null);
        _f.Driver.Frame();
        Press(Key.Escape);
        Assert.False(M._pausado);
        Assert.False(PausaUI.ActiveSelf);
        Press(GamepadButton.Start);
        Assert.False(M._pausado);
        Assert.False(PausaUI.ActiveSelf);
        _f.Driver.Frames(90);
        Assert.True(cartao.IsDestroyed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(PausaUI.ActiveSelf);
        Press(Key.Escape);
        Assert.True(M._pausado);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Theory]
    [InlineData(GamepadButton.B)]
    [InlineData(GamepadButton.Back)]
    public void Back_closes_the_pause_panel_and_resumes_and_does_nothing_in_play(GamepadButton botao)
    {
        Press(botao);
        Assert.False(M._pausado);
        Assert.False(PausaUI.ActiveSelf);

        Press(GamepadButton.Start);
        Press(botao);
        Assert.False(M._pausado);
        Assert.False(PausaUI.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Keyboard_b_and_backspace_close_the_pause_panel_too()
    {
        foreach (var k in new[] { Key.B, Key.Backspace })
        {
            Press(Key.Escape);
            Assert.True(M._pausado);
            Press(k);
            Assert.False(M._pausado);
            Assert.False(PausaUI.ActiveSelf);
        }
    }

    [Fact]
    public void Two_open_panels_are_both_closed_and_each_flips_the_pause()
    {
        var extra = new GameObject("Extra");
        var nav = ButtonNavigationGamePlay._buttonNavigationGamePlay!;
        nav._submenus = [PausaUI, extra];
        Press(GamepadButton.Start);
        Assert.True(M._pausado);

        Press(GamepadButton.B);
        Assert.False(extra.ActiveSelf);
        // Resumed by the first, paused again by the second, which shows the pause panel once more.
        Assert.True(M._pausado);
        Assert.True(PausaUI.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_key_and_y_each_step_the_view_once(bool teclado)
    {
        // The truck view; a second step would go back to it on a single-trailer stage.
        var c = CameraPosition._cameraPosition!;
        (c._camera01, c._camera02, c._camera03, c._camera04) = (true, false, false, false);
        if (teclado) Press(Key.C);
        else Press(GamepadButton.Y);
        Assert.Equal((false, true, false, false), Vista());
    }

    [Fact]
    public void Start_does_not_pause_over_the_loss_panel()
    {
        _f.Hud._vocePerdeu!.SetActive(true);
        Press(GamepadButton.Start);
        Press(Key.Escape);
        Assert.False(M._pausado);
        Assert.False(PausaUI.ActiveSelf);
    }

    [Fact]
    public void The_right_stick_moves_the_bars_and_slides_the_panel_in_for_three_seconds()
    {
        var nav = ButtonNavigationGamePlay._buttonNavigationGamePlay!;
        float tras = nav._suspTras!.value, diant = nav._suspDiant!.value;
        Assert.False(SlidIn);

        // Half a second right and up: the rear bar rises by about 0.5, the front one falls.
        _in.SetAxis(GamepadAxis.RightX, 1f);
        _in.SetAxis(GamepadAxis.RightY, 1f);
        _f.Driver.Frame();
        Assert.True(SlidIn);
        _f.Driver.RunFor(0.5 - 1 / 60.0);
        _in.SetAxis(GamepadAxis.RightX, 0f);
        _in.SetAxis(GamepadAxis.RightY, 0f);
        _f.Driver.Frame();
        Assert.InRange(nav._suspTras.value - tras, 0.45f, 0.52f);
        Assert.InRange(diant - nav._suspDiant.value, 0.45f, 0.52f);
        Assert.Same(C._suspTras, nav._suspTras);

        // The panel stays in with the stick at rest, then slides out by itself after three seconds.
        _f.Driver.RunFor(2.3);
        Assert.True(SlidIn);
        _f.Driver.RunFor(0.4);
        Assert.False(SlidIn);
        Assert.Equal(nav._timer, nav._countdown);

        // A bar held at its end stays there.
        _in.SetAxis(GamepadAxis.RightX, 1f);
        _f.Driver.RunFor(2.0);
        Assert.Equal(nav._suspTras.maxValue, nav._suspTras.value);
    }

    [Fact]
    public void A_panel_slid_in_by_its_button_stays_in_for_three_seconds_and_its_button_closes_it_again()
    {
        // The on-screen button's first press used to be undone on the next frame.
        C.ShowAjusteSuspensao();
        Assert.True(SlidIn);
        _f.Driver.RunFor(2.5);
        Assert.True(SlidIn);
        _f.Driver.RunFor(0.7);
        Assert.False(SlidIn);

        // Opened again and closed by its button before the three seconds: the next opening counts afresh.
        C.ShowAjusteSuspensao();
        _f.Driver.RunFor(1.5);
        C.ShowAjusteSuspensao();
        _f.Driver.Frame();
        Assert.False(SlidIn);
        C.ShowAjusteSuspensao();
        _f.Driver.RunFor(2.5);
        Assert.True(SlidIn);
    }
}
