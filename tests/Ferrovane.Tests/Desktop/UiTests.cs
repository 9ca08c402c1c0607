/*
 * Tests buttons, selection, value bars, anchoring and text layout without opening a window. The
 * button tests build one shared scene, feed a fake input backend and advance the world frame by
 * frame, so a press or release is seen only when a frame runs after the input has changed. The bar
 * and anchor tests make their own empty world and put widgets on a new canvas, while the layout
 * tests call the text code directly with approximate font metrics. Input is global, so a fresh
 * backend is installed after each test.
 */
using System.Numerics;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Desktop;

public sealed class UiTests : IDisposable
{
    /// <summary>
    /// The state set here stays until a test changes it, so a key or mouse button counts as held
    /// over every frame in between.
    /// </summary>
    private readonly NullInputBackend _in = new();
    private TestWorld? _world;
    /// <summary>
    /// Filled by the scene builder from top to bottom. xUnit makes a new instance of the class for
    /// each test, so the list starts empty.
    /// </summary>
    private readonly List<Button> _buttons = [];
    private GameObject _panel = null!;

    public void Dispose()
    {
        _world?.Dispose();
        // Without this, the global input would keep reading this test's backend, with whatever it
        // still holds down.
        Input.SetBackend(new NullInputBackend());
    }

    /// <summary>A canvas with a panel holding three buttons in a column (top to bottom) and a bar.</summary>
    private TestWorld World()
    {
        // Kept in a field so that Dispose can release it; tests that call this method do not
        // dispose the world themselves.
        _world = new TestWorld(("ui", _ =>
        {
            var canvas = Ui.Canvas();
            _panel = Ui.Panel("Panel", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 500)).GameObject;
            // Buttons sit 120 apart and are 80 high, which leaves gaps of 40, so the centre of one
            // never lies on another.
            for (int i = 0; i < 3; i++)
                _buttons.Add(Ui.Button($"B{i}", _panel.Transform, $"B{i}", new Vector2(0.5f, 1f), new Vector2(0, -40 - i * 120), new Vector2(300, 80)));
        }));
        Input.Install(_world.Runtime, _in);
        // One frame passes with nothing pressed, so a later press is a change from the released
        // state.
        _world.Frame();
        return _world;
    }

    /// <summary>
    /// Turns a button's centre into mouse coordinates. UI y grows upwards and mouse y downwards in
    /// a window 720 high, so a centre at y = 500 is tapped at 220.
    /// </summary>
    private static Vector2 WindowPoint(Button b)
    {
        var c = b.RectTransform!.Rect.Center;
        return new Vector2(c.X, 720f - c.Y);
    }

    /// <summary>
    /// Holds the button for two frames and releases it in a third. The second held frame shows that
    /// holding does not count as a further press.
    /// </summary>
    private void Tap(TestWorld w, Vector2 at)
    {
        _in.MousePosition = at;
        _in.MouseButtons.Add(MouseButton.Left);
        w.Frame();
        w.Frame();
        _in.MouseButtons.Clear();
        w.Frame();
    }

    /// <summary>
    /// One frame down and one frame up, so that the next call with the same key is a new press.
    /// </summary>
    private void PressKey(TestWorld w, Key k)
    {
        _in.SetKey(k, true);
        w.Frame();
        _in.SetKey(k, false);
        w.Frame();
    }

    [Fact]
    public void A_tap_clicks_the_button_under_it_once_and_reports_press_and_release()
    {
        var w = World();
        int clicks = 0, presses = 0, releases = 0, others = 0;
        _buttons[1].onClick.AddListener(() => clicks++);
        _buttons[1].onPress.AddListener(() => presses++);
        _buttons[1].onRelease.AddListener(() => releases++);
        _buttons[0].onClick.AddListener(() => others++);
        _buttons[2].onClick.AddListener(() => others++);

        Tap(w, WindowPoint(_buttons[1]));
        // Extra frames with nothing held would reveal a late or repeated event.
        w.Frames(3);

        Assert.Equal((1, 1, 1, 0), (clicks, presses, releases, others));
        // A click from code needs no mouse and no frame, and raises the same event at once.
        _buttons[1].Click();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_release_outside_the_button_does_not_click_it()
    {
        var w = World();
        int clicks = 0;
        _buttons[0].onClick.AddListener(() => clicks++);
        _in.MousePosition = WindowPoint(_buttons[0]);
        _in.MouseButtons.Add(MouseButton.Left);
        w.Frame();
        // The pointer leaves while the mouse button is still down, and a frame runs there, so the
        // release that follows happens at a point far from the button.
        _in.MousePosition = new Vector2(5, 5);
        w.Frame();
        _in.MouseButtons.Clear();
        w.Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_clickable_ignores_taps_keys_and_code()
    {
        var w = World();
        int clicks = 0, presses = 0;
        var b = _buttons[0];
        b.onClick.AddListener(() => clicks++);
        b.onPress.AddListener(() => presses++);
        b.Interactable = false;
        // Selects the disabled button so that Enter would be aimed at it; otherwise the key press
        // would prove nothing.
        EventSystem.Current!.SetSelectedGameObject(b.GameObject);

        Tap(w, WindowPoint(b));
        PressKey(w, Key.Enter);
        b.Click();
        _buttons[1].GameObject.SetActive(false);
        _buttons[1].Click();

        Assert.Equal((0, 0), (clicks, presses));
    }

    [Fact]
    public void A_held_button_that_disappears_reports_its_release()
    {
        var w = World();
        int releases = 0;
        _buttons[2].onRelease.AddListener(() => releases++);
        _in.MousePosition = WindowPoint(_buttons[2]);
        _in.MouseButtons.Add(MouseButton.Left);
        w.Frame();
        // The mouse button stays down here, so the release reported in the next frame can come
        // only from the button being hidden.
        _buttons[2].GameObject.SetActive(false);
        w.Frame();
        Assert.Equal(1, releases);
    }

    [Fact]
    public void Arrows_move_the_selection_to_the_next_shown_button_and_enter_presses_it_without_counting_as_start()
    {
        var w = World();
        var es = EventSystem.Current!;
        Assert.Same(_buttons[0], es.SelectFirstButtonUnder(_panel));
        // With the middle button hidden, Down has to go from the first straight to the third, and
        // Up back again.
        _buttons[1].GameObject.SetActive(false);

        PressKey(w, Key.DownArrow);
        Assert.Same(_buttons[2].GameObject, es.CurrentSelectedGameObject);
        PressKey(w, Key.UpArrow);
        Assert.Same(_buttons[0].GameObject, es.CurrentSelectedGameObject);
        // The gamepad's pad must take the same step as the arrow key.
        _in.SetGamepadButton(GamepadButton.DPadDown, true);
        w.Frame();
        _in.SetGamepadButton(GamepadButton.DPadDown, false);
        w.Frame();
        Assert.Same(_buttons[2].GameObject, es.CurrentSelectedGameObject);

        int clicks = 0;
        bool startSeen = false;
        // Start is looked up both during the click and after the frame, because Enter must not
        // show as Start at either moment.
        _buttons[2].onClick.AddListener(() => { clicks++; startSeen |= Input.GetButtonDown("Start"); });
        _in.SetKey(Key.Enter, true);
        w.Frame();
        startSeen |= Input.GetButtonDown("Start");
        _in.SetKey(Key.Enter, false);
        w.Frame();
        Assert.Equal(1, clicks);
        Assert.False(startSeen);
    }

    [Fact]
    public void A_button_scrolled_out_of_its_masked_list_takes_no_taps()
    {
        var w = World();
        // The panel (400 × 500 around the centre) clips its content; push the first button above it.
        _panel.AddComponent<RectMask>();
        var rt = _buttons[0].RectTransform!;
        rt.AnchoredPosition = new Vector2(0, 200);
        int clicks = 0;
        _buttons[0].onClick.AddListener(() => clicks++);
        Tap(w, WindowPoint(_buttons[0]));
        Assert.Equal(0, clicks);
        // Back in its first place the same button takes the tap, so the mask itself does not block
        // what it shows.
        rt.AnchoredPosition = new Vector2(0, -40);
        Tap(w, WindowPoint(_buttons[0]));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The cases cover a value in range, values beyond either end, rounding to whole numbers (1.6
    /// becomes 2) and a range other than 0 to 1. The bar starts at 0 each time.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.3f, 0.3f)]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 3f, true, 1.6f, 2f)]
    [InlineData(0f, 3f, true, 9f, 3f)]
    [InlineData(0f, 300f, false, 450f, 300f)]
    public void A_value_bar_clamps_and_rounds(float min, float max, bool whole, float set, float expected)
    {
        using var w = new TestWorld(("bar", _ => { }));
        var canvas = Ui.Canvas();
        var bar = Ui.Slider("Bar", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 30), min, max, 0f, whole);
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);
        bar.Value = set;
        Assert.Equal(expected, bar.Value, 4);
        // Listeners hear only real changes, and hear the clamped value: setting -2 ends at 0,
        // where the bar already was, so nothing is reported.
        Assert.Equal(expected == 0f ? [] : new[] { expected }, seen);
        // The fill is drawn by moving its right anchor, so 2 on a bar from 0 to 3 puts it at about
        // 0.6667.
        Assert.Equal(bar.NormalizedValue, bar.FillRect!.AnchorMax.X, 4);
        // NaN is ignored and the earlier value stays; clamping by comparison alone would let it
        // through.
        bar.Value = float.NaN;
        Assert.Equal(expected, bar.Value, 4);
    }

    [Fact]
    public void Lowering_the_maximum_clamps_the_value()
    {
        using var w = new TestWorld(("bar", _ => { }));
        var bar = Ui.Slider("Bar", Ui.Canvas().Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 20), 0f, 300f, 250f);
        // The bar holds 250 at this point, so the new maximum has to pull the value down without
        // anyone setting it.
        bar.MaxValue = 100f;
        Assert.Equal(100f, bar.Value);
    }

    [Fact]
    public void Anchors_place_a_widget_in_its_parent()
    {
        using var w = new TestWorld(("rect", _ => { }));
        var canvas = Ui.Canvas();
        var panel = Ui.Panel("P", canvas.Transform, new Vector2(1, 0), new Vector2(-10, 20), new Vector2(200, 100));
        var child = new GameObject("C", panel.Transform).AddComponent<RectTransform>().Stretch(10, 10, 10, 10);
        // On the 1280 by 720 canvas, anchor (1, 0) is the bottom right corner. The right edge
        // lands at 1280 - 10 = 1270, so a width of 200 starts at 1070.
        Assert.Equal(new UiRect(1070, 20, 200, 100), panel.RectTransform.Rect);
        // Margins of 10 on each side move the corner in by 10 and take 20 off both width and
        // height.
        Assert.Equal(new UiRect(1080, 30, 180, 80), child.Rect);
    }

    [Fact]
    public void Long_labels_wrap_and_shrink_to_fit_their_box()
    {
        var m = ApproximateFontMetrics.Instance;
        var r = TextLayout.Fit("Política de privacidade — Réglage de la suspension", 300, 60, 30, true, true, 10, m);
        Assert.True(r.Lines.Length >= 2);
        Assert.True(r.FontSize < 30);
        // Half a unit of slack allows for rounding in the measured widths.
        Assert.All(r.Widths, w => Assert.True(w <= 300.5f));
        Assert.True(r.Lines.Length * r.LineHeight <= 60.5f);
        // Text that already fits must keep the requested size of 30 and a single line, so
        // shrinking happens only when needed.
        var one = TextLayout.Fit("OK", 300, 60, 30, true, true, 10, m);
        Assert.Equal((1, 30f), (one.Lines.Length, one.FontSize));
    }

    /// <summary>
    /// The texts include a double space, a Windows line break, a plain line break and an unwrapped
    /// number, places where the two layout paths could cut lines differently.
    /// </summary>
    [Theory]
    [InlineData("Entregue a carga  no destino\r\nsem perder nada", 120f, true)]
    [InlineData("12.34", 300f, false)]
    [InlineData("linha um\nlinha dois", 60f, true)]
    public void A_label_set_from_characters_lays_out_as_the_same_text_set_as_a_string(string text, float width, bool wrap)
    {
        var m = ApproximateFontMetrics.Instance;
        var expected = TextLayout.Fit(text, width, 200, 20, wrap, true, 8, m);
        var label = new Text { FontSize = 20, Wrap = wrap, MinFontSize = 8 };
        label.SetText(text.AsSpan());
        var lines = label.LayoutLines(width, 200);
        Assert.Equal(text, label.text);
        Assert.Equal(expected.FontSize, lines.FontSize);
        // The label stores each line as a start and a length within its characters, so the lines
        // are cut out of the source text before they are compared.
        Assert.Equal(expected.Lines, Enumerable.Range(0, lines.Count).Select(k => text.Substring(lines.Range(k).Start, lines.Range(k).Length)));
        // Setting the same characters again keeps the layout; new ones replace it.
        label.SetText(text.AsSpan());
        Assert.Same(lines, label.LayoutLines(width, 200));
        label.text = "OK";
        Assert.Equal(1, label.LayoutLines(width, 200).Count);
        Assert.Equal("OK", label.Chars.ToString());
    }
}
