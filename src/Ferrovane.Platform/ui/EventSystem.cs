using Ferrovane.Platform.App;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.UI;

/// <summary>
/// Holds the current selection. Arrows, the d-pad and the left stick move it between shown,
/// interactable widgets by screen position; Enter or the gamepad's A presses the selected button.
/// Mouse and touches press the topmost widget under them. Runs before the per-frame steps.
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? _current;
    private GameObject? _selected;

    /// <summary>The event system of the running scene (the last one enabled).</summary>
    public static EventSystem? Current
    {
        get => _current is { IsDestroyed: false } c && c.Runtime == Runtime.Current ? c : null;
        private set => _current = value;
    }

    public static EventSystem? current => Current;

    /// <summary>Seconds a held direction waits before it repeats, then between repeats.</summary>
    public float RepeatDelay = 0.4f;
    public float RepeatInterval = 0.12f;

    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } s ? s : null;
    public GameObject? currentSelectedGameObject => CurrentSelectedGameObject;

    public Selectable? CurrentSelectable => CurrentSelectedGameObject?.GetComponent<Selectable>();

    public override void OnEnable()
    {
        Current = this;
        UiSystem.EnsureInstalled(Runtime);
    }

    public override void OnDisable()
    {
        if (_current == this) _current = null;
    }

    public void SetSelectedGameObject(GameObject? go) => _selected = go;

    /// <summary>Selects the first shown button under <paramref name="panel"/> (itself included); returns it, or null when there is none.</summary>
    public Button? SelectFirstButtonUnder(GameObject panel)
    {
        var b = panel.GetComponentInChildren<Button>();
        if (b is not null) _selected = b.GameObject;
        return b;
    }

    /// <summary>The selection after a move from <paramref name="from"/> in <paramref name="direction"/>; null when nothing lies that way.</summary>
    public static Selectable? FindNeighbour(Selectable from, Vector2 direction)
    {
        var modal = ModalPanel.Top(from.Runtime);
        var rt = from.RectTransform;
        if (rt is null) return null;
        var origin = rt.Rect.Center;
        direction = Vector2.Normalize(direction);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in Selectable.All)
        {
            if (s == from || !s.CanTakeSelection || !s.Navigable || s.Runtime != from.Runtime || s.RectTransform is not { } srt) continue;
            // An open pop-up keeps the selection among its own widgets.
            if (modal is not null && !modal.Holds(s.GameObject)) continue;
            var d = srt.Rect.Center - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            // Prefer near and well-aligned widgets.
            float score = along / d.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    internal Vector2 _heldDirection;
    internal float _repeatAt;
}

/// <summary>Delivers pointer, touch and navigation input to the widgets each frame.</summary>
internal sealed class UiSystem : IFrameSystem
{
    private readonly Dictionary<int, Selectable> _pressed = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _graphics = [];
    private readonly List<int> _drop = [];
    private Selectable? _hovered;

    public static void EnsureInstalled(Runtime runtime)
    {
        foreach (var s in runtime.FrameSystems)
            if (s is UiSystem) return;
        runtime.FrameSystems.Add(new UiSystem());
    }

    public void BeforeUpdate()
    {
        Input.Input.EnsureSampled();
        var (w, h) = Input.Input.ScreenSize;
        if (w > 0 && h > 0) Canvas.ScreenSize = (w, h);
        // Widgets are gathered only when a pointer needs a hit test this frame.
        _collectedFrame = -1;
        Pointers();
        Navigate();
        var all = Selectable.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].FlashFrames > 0) all[i].FlashFrames--;
    }

    private long _collectedFrame = -1;

    private void CollectGraphics()
    {
        if (_collectedFrame == Time.FrameCount) return;
        _collectedFrame = Time.FrameCount;
        _graphics.Clear();
        Canvas.Sorted(_canvases);
        foreach (var c in _canvases)
            if (c.Runtime == Runtime.Current && c.IsActiveAndEnabled) c.CollectGraphics(_graphics);
    }

    /// <summary>The topmost usable widget under a canvas point; a hit on a graphic of a non-interactable widget blocks those below.</summary>
    private Selectable? HitTest(Vector2 p) => HitTest(p, out _);

    /// <summary>As <see cref="HitTest(Vector2)"/>; <paramref name="locked"/> is the shown but non-interactable widget that took the hit, if one did.</summary>
    private Selectable? HitTest(Vector2 p, out Selectable? locked)
    {
        locked = null;
        CollectGraphics();
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            var rt = g.GameObject.GetComponent<RectTransform>();
            if (rt is null || !rt.Rect.Contains(p)) continue;
            if (RectMask.ClipFor(g.GameObject, out var clip) && !clip.Contains(p)) continue;
            var s = g.GameObject.GetComponentInParent<Selectable>();
            if (s is null) return null;
            if (!s.IsUsable && s.IsActiveAndEnabled) locked = s;
            return s.IsUsable ? s : null;
        }
        return null;
    }

    private void Pointers()
    {
        float scale = Canvas.ScaleFactor;
        var touches = Input.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = t.Position / scale;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    var hit = HitTest(p, out var locked);
                    if (hit is not null)
                    {
                        // A pressed widget takes the selection, so Enter and the arrows go on from where
                        // the pointer was (a paint clicked, then Enter, is that paint). On-screen pedals
                        // and drag areas are not navigable and leave it where it is.
                        if (hit.Navigable && EventSystem.Current is { } es && es.Runtime == hit.Runtime) es.SetSelectedGameObject(hit.GameObject);
                        _pressed[t.FingerId] = hit;
                        hit.PointerDown(p);
                    }
                    else if (locked is Button lb) lb.onLockedClick.Invoke();
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_pressed.TryGetValue(t.FingerId, out var held)) held.PointerDrag(p);
                    break;
                default:
                    if (_pressed.Remove(t.FingerId, out var up)) up.PointerUp(HitTest(p) == up);
                    break;
            }
        }
        // A held widget that disappears or is locked lets go, so a pedal never sticks.
        _drop.Clear();
        foreach (var (id, s) in _pressed)
            if (!s.IsUsable) _drop.Add(id);
        foreach (var id in _drop)
            if (_pressed.Remove(id, out var s)) s.PointerUp(false);

        // Hover only tints a widget: with no window nothing shows it, and the hit test gathers every canvas.
        if (Application.IsHeadless) return;
        var hover = HitTest(Input.Input.MousePosition / scale);
        if (hover != _hovered)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = hover;
        }
        if (_hovered is not null) _hovered.IsHovered = true;
    }

    private void Navigate()
    {
        var es = EventSystem.Current;
        if (es is null || !es.IsActiveAndEnabled) return;

        var selected = es.CurrentSelectable;
        var modal = ModalPanel.Top(es.Runtime);
        if (modal is not null && (selected is null || !selected.CanTakeSelection || !modal.Holds(selected.GameObject)))
        {
            // The selection was left behind an open pop-up (or on nothing): the pop-up's first
            // widget takes it, and this frame's Enter or arrow only does that.
            bool key = Input.Input.GetKeyDown(Key.Enter) || Input.Input.GetKeyDown(Key.KeypadEnter) || Input.Input.GetGamepadButtonDown(GamepadButton.A)
                || ReadDirection(es) != Vector2.Zero;
            if (!key) return;
            Input.Input.ConsumeKey(Key.Enter);
            Input.Input.ConsumeKey(Key.KeypadEnter);
            var first = FirstUsableUnder(modal.GameObject);
            es.SetSelectedGameObject(first?.GameObject);
            return;
        }
        if (Input.Input.GetKeyDown(Key.Enter) || Input.Input.GetKeyDown(Key.KeypadEnter) || Input.Input.GetGamepadButtonDown(GamepadButton.A))
        {
            if (selected is Button b && b.IsUsable)
            {
                Input.Input.ConsumeKey(Key.Enter);
                Input.Input.ConsumeKey(Key.KeypadEnter);
                b.Submit();
            }
            else if (selected is Button locked && locked.CanTakeSelection)
            {
                // A padlocked button pressed from the keyboard or pad says what opens it, as a tap does.
                Input.Input.ConsumeKey(Key.Enter);
                Input.Input.ConsumeKey(Key.KeypadEnter);
                locked.onLockedClick.Invoke();
            }
        }

        var dir = ReadDirection(es);
        if (dir == Vector2.Zero) return;
        selected = es.CurrentSelectable;
        if (selected is null || !selected.CanTakeSelection)
        {
            // Nothing (or a hidden widget) selected: the first usable widget on screen takes the selection.
            CollectGraphics();
            for (int i = 0; i < _graphics.Count; i++)
            {
                var s = _graphics[i].GameObject.GetComponent<Selectable>();
                if (s is not null && s.IsUsable && s.Navigable)
                {
                    es.SetSelectedGameObject(s.GameObject);
                    return;
                }
            }
            return;
        }
        if (selected.Move(dir)) return;
        var next = EventSystem.FindNeighbour(selected, dir);
        if (next is not null) es.SetSelectedGameObject(next.GameObject);
    }

    private static Selectable? FirstUsableUnder(GameObject panel)
    {
        foreach (var s in panel.GetComponentsInChildren<Selectable>())
            if (s.IsUsable && s.Navigable) return s;
        return null;
    }

    private static Vector2 ReadDirection(EventSystem es)
    {
        var held = Vector2.Zero;
        if (Input.Input.GetKey(Key.UpArrow) || Input.Input.GetGamepadButton(GamepadButton.DPadUp)) held = Vector2.UnitY;
        else if (Input.Input.GetKey(Key.DownArrow) || Input.Input.GetGamepadButton(GamepadButton.DPadDown)) held = -Vector2.UnitY;
        else if (Input.Input.GetKey(Key.LeftArrow) || Input.Input.GetGamepadButton(GamepadButton.DPadLeft)) held = -Vector2.UnitX;
        else if (Input.Input.GetKey(Key.RightArrow) || Input.Input.GetGamepadButton(GamepadButton.DPadRight)) held = Vector2.UnitX;
        else
        {
            float x = Input.Input.GetGamepadAxis(GamepadAxis.LeftX), y = Input.Input.GetGamepadAxis(GamepadAxis.LeftY);
            if (MathF.Abs(x) > 0.6f || MathF.Abs(y) > 0.6f)
                held = MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
        }
        float now = Time.RealTime;
        if (held == Vector2.Zero)
        {
            es._heldDirection = Vector2.Zero;
            return Vector2.Zero;
        }
        if (held != es._heldDirection)
        {
            es._heldDirection = held;
            es._repeatAt = now + es.RepeatDelay;
            return held;
        }
        if (now >= es._repeatAt)
        {
            es._repeatAt = now + es.RepeatInterval;
            return held;
        }
        return Vector2.Zero;
    }
}
