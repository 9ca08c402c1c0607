using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.UI;

/// <summary>
/// A widget the pointer can press and the event system can select: buttons and value bars.
/// Its look (hover, pressed, selected, disabled) tints its target graphic.
/// </summary>
public abstract class Selectable : Component
{
    private static readonly List<Selectable> Live = [];
    internal static IReadOnlyList<Selectable> All => Live;

    private bool _interactable = true;

    /// <summary>Whether it reacts to the pointer, navigation and code clicks.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public bool interactable { get => _interactable; set => _interactable = value; }

    /// <summary>Whether arrows and the d-pad may move the selection onto it (off for an invisible drag area).</summary>
    public bool Navigable = true;

    /// <summary>The graphic that shows its state; by default the image on the same object.</summary>
    public Graphic? TargetGraphic;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Frames left of the short pressed look after a keyboard or gamepad press.</summary>
    internal int FlashFrames;

    public bool IsSelected => EventSystem.Current?.CurrentSelectedGameObject == GameObject;

    /// <summary>Can take part right now: enabled, shown and interactable.</summary>
    public bool IsUsable => _interactable && IsActiveAndEnabled;

    /// <summary>Arrows may rest on it while it is not interactable (a padlocked stage, which then says what opens it).</summary>
    public bool SelectableWhileLocked;

    /// <summary>Can hold the selection now: usable, or shown and <see cref="SelectableWhileLocked"/>.</summary>
    public bool CanTakeSelection => IsActiveAndEnabled && (_interactable || SelectableWhileLocked);

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// The widget whose state a graphic shows: the one on its own object (a button's image), or the
    /// parent's when the graphic is its target (a bar's background sits on a child of the bar). A bar
    /// that only shows a figure (fuel, damage) is not interactable and keeps its plain look.
    /// </summary>
    public static Selectable? ShownBy(Graphic g)
    {
        var own = g.GameObject.GetComponent<Selectable>();
        if (own is not null) return own.TargetGraphic == g || own.TargetGraphic is null ? own : null;
        var up = g.Transform.Parent?.GameObject.GetComponent<Selectable>();
        return up is not null && up.TargetGraphic == g && up.Interactable ? up : null;
    }

    public override void Awake() => TargetGraphic ??= GameObject.GetComponent<Image>();

    public override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    public override void OnDisable()
    {
        Live.Remove(this);
        IsHovered = false;
    }

    public override void OnDestroy() => Live.Remove(this);

    /// <summary>Multiplier for the target graphic's colour in the current state.</summary>
    public Color StateTint()
    {
        if (!_interactable) return new Color(0.62f, 0.62f, 0.62f, 0.75f);
        if (IsPressed || FlashFrames > 0) return new Color(0.78f, 0.78f, 0.78f);
        if (IsHovered) return new Color(1.12f, 1.12f, 1.12f);
        return Color.White;
    }

    internal virtual void PointerDown(Vector2 canvasPoint) => IsPressed = true;
    internal virtual void PointerDrag(Vector2 canvasPoint) { }
    internal virtual void PointerUp(bool inside) => IsPressed = false;
    internal virtual void Submit() { }

    /// <summary>A navigation move while selected; true when the widget used it itself (a bar moving its value).</summary>
    internal virtual bool Move(Vector2 direction) => false;
}

/// <summary>
/// A button: <see cref="onClick"/> fires when a press is released over it, on a keyboard or gamepad press
/// while selected, or when code calls <see cref="Click"/>; never while not interactable. Held buttons
/// (pedals) report <see cref="onPress"/> and <see cref="onRelease"/>.
/// </summary>
public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();
    public readonly UiEvent onPress = new();
    public readonly UiEvent onRelease = new();

    /// <summary>Fires when the pointer presses it while it is shown but not interactable (a padlocked stage), so it can say what opens it.</summary>
    public readonly UiEvent onLockedClick = new();

    /// <summary>Fires the click as if pressed; does nothing when not interactable or hidden.</summary>
    public void Click()
    {
        if (!IsUsable) return;
        onClick.Invoke();
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        base.PointerDown(canvasPoint);
        onPress.Invoke();
    }

    internal override void PointerUp(bool inside)
    {
        base.PointerUp(inside);
        onRelease.Invoke();
        if (inside) Click();
    }

    internal override void Submit()
    {
        FlashFrames = 6;
        Click();
    }
}

/// <summary>
/// A horizontal value bar with minimum, maximum and value; the value is clamped into the range (and
/// rounded with <see cref="WholeNumbers"/>) on every write. Dragging along it sets the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>The fill, stretched from the left to the value's fraction.</summary>
    public RectTransform? FillRect;

    /// <summary>The knob, placed at the value's fraction (optional).</summary>
    public RectTransform? HandleRect;

    public Image? FillImage => FillRect?.GameObject.GetComponent<Image>();

    public float MinValue
    {
        get => _min;
        set { if (float.IsFinite(value)) { _min = value; Set(_value, true); } }
    }

    public float MaxValue
    {
        get => _max;
        set { if (float.IsFinite(value)) { _max = value; Set(_value, true); } }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float value { get => Value; set => Value = value; }
    public float maxValue { get => MaxValue; set => MaxValue = value; }
    public float minValue { get => MinValue; set => MinValue = value; }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * MathEx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        // A range set backwards keeps its minimum, as the bar then has no length.
        if (_max < _min) hi = lo = _min;
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0f, 0f);
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
            FillRect.Pivot = new Vector2(0f, 0.5f);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMax = new Vector2(t, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    private float FractionAt(Vector2 canvasPoint)
    {
        var area = FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
        if (area is null) return NormalizedValue;
        var r = area.Rect;
        return r.Width > 0f ? MathEx.Clamp01((canvasPoint.X - r.X) / r.Width) : 0f;
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        base.PointerDown(canvasPoint);
        NormalizedValue = FractionAt(canvasPoint);
    }

    internal override void PointerDrag(Vector2 canvasPoint)
    {
        if (IsUsable) NormalizedValue = FractionAt(canvasPoint);
    }

    internal override bool Move(Vector2 direction)
    {
        if (MathF.Abs(direction.X) < 0.5f) return false;
        float step = _whole ? 1f : (_max - _min) * 0.1f;
        Value = _value + MathF.Sign(direction.X) * step;
        return true;
    }
}
