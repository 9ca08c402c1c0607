/*
 * Builds widget trees from GameObjects and components. Most builders call Element to create and
 * place the object under its parent, add a graphic to it, and return that component so the caller
 * can adjust it further. Button and Slider are composites: they put Label or Image children under
 * their own object and hand those to the control component. Nothing is remembered between calls;
 * only the colour defaults are shared.
 */
using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.UI;

/// <summary>Builders for the common widgets in the game's look: big rounded, high-contrast buttons and bars.</summary>
public static class Ui
{
    public static readonly Color PanelColor = new(0.10f, 0.13f, 0.18f, 0.88f);
    public static readonly Color ButtonColor = new(0.18f, 0.42f, 0.78f);
    public static readonly Color BarBack = new(0.08f, 0.09f, 0.11f, 0.85f);
    public static readonly Color BarFill = new(0.35f, 0.80f, 0.35f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>A canvas with an event system beside it (one per scene is enough).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool withEventSystem = true)
    {
        // The object has to exist first, because the event system search goes through its Runtime.
        // A second canvas in the same runtime finds the first one's event system and adds none.
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        // Components added while a scene is being built are not awake yet, so look among all of them.
        if (withEventSystem && go.Runtime.FindObjectOfType<EventSystem>(includeInactive: true) is null)
            new GameObject("EventSystem").AddComponent<EventSystem>();
        return c;
    }

    /// <summary>
    /// Gives the object a placed RectTransform and nothing visible; the caller adds the graphic.
    /// </summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go;
    }

    /// <summary>
    /// The colour is nullable because a Color can't be a compile-time default; null falls back to
    /// PanelColor.
    /// </summary>
    public static Panel Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float radius = 18f)
    {
        var go = Element(name, parent, anchor, position, size);
        var p = go.AddComponent<Panel>();
        p.Color = color ?? PanelColor;
        p.CornerRadius = radius;
        p.Shadow = true;
        return p;
    }

    /// <summary>A panel over the whole canvas that darkens what is behind it.</summary>
    public static Panel Overlay(string name, Transform parent, Color? color = null)
    {
        // Skips Element because it fills its parent instead of taking an anchor and size. Corner
        // radius and shadow stay at the component's own defaults, unlike in Panel.
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var p = go.AddComponent<Panel>();
        p.Color = color ?? Dim;
        return p;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var go = Element(name, parent, anchor, position, size);
        var i = go.AddComponent<Image>();
        i.Color = color;
        i.CornerRadius = radius;
        return i;
    }

    public static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 26f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = Element(name, parent, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A button with a centred label as its first child.</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float fontSize = 28f)
    {
        var go = Element(name, parent, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Color = color ?? ButtonColor;
        // Corners follow the height up to a cap: a height of 60 gives 18, while 100 would give 30
        // and is held to 22.
        img.CornerRadius = MathF.Min(size.Y * 0.3f, 22f);
        img.Shadow = true;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        // The zero placement only fills the arguments; the Stretch below lays the label out inside
        // the button with insets of 12 and 6.
        var t = Label("Text", go.Transform, label, Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize);
        t.RectTransform.Stretch(12f, 6f, 12f, 6f);
        t.Bold = true;
        return b;
    }

    /// <summary>A value bar: child 0 the background, child 1 the fill (stretched to the value), optional handle as child 2.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false, bool handle = false, Color? fill = null)
    {
        var go = Element(name, parent, anchor, position, size);
        // Created before the fill to be child 0. A radius of half the height rounds the ends
        // fully: height 20 gives 10.
        var back = Image("Background", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, BarBack, size.Y * 0.5f);
        back.RectTransform.Stretch();
        var fillImg = Image("Fill", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, fill ?? BarFill, size.Y * 0.5f);
        // Keeps the fill from taking pointer hits over the background, which is the slider's
        // target graphic.
        fillImg.RaycastTarget = false;
        var s = go.AddComponent<Slider>();
        s.TargetGraphic = back;
        s.FillRect = fillImg.RectTransform;
        if (handle)
        {
            // A radius of half the side makes the square a circle: on a bar 20 high it is 28
            // across with radius 14, so it overhangs by 4 above and below.
            var h = Image("Handle", go.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.4f, size.Y * 1.4f), Color.White, size.Y * 0.7f);
            h.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            h.Shadow = true;
            s.HandleRect = h.RectTransform;
        }
        // Range and rounding mode go in before the value, so the value is set against the caller's
        // limits and not the defaults.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        // Sets the starting value without raising a change event; the visuals are then refreshed
        // explicitly, once the fill and handle rects are assigned.
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }
}
