using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.UI;

/// <summary>
/// The root of a screen layout: a 1280 × 720 reference canvas scaled to fit the window (the smaller of
/// the two ratios), so a layout made for 1280 × 720 keeps its gaps in any window shape: a narrower or
/// taller window only adds room between the corners. Its children are drawn in sibling order, later on top; canvases by <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private static readonly List<Canvas> Live = [];

    public static IReadOnlyList<Canvas> All => Live;

    public int SortingOrder;

    /// <summary>Window size the canvas is laid out for; the renderer sets it each frame (1280 × 720 headless).</summary>
    public static (float width, float height) ScreenSize = (ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float ScaleFactor
    {
        get
        {
            var (w, h) = ScreenSize;
            if (w <= 0f || h <= 0f) return 1f;
            return MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        }
    }

    /// <summary>The whole canvas in canvas units (the reference size stretched to the window's aspect).</summary>
    public UiRect Rect
    {
        get
        {
            float s = ScaleFactor;
            return new UiRect(0, 0, ScreenSize.width / s, ScreenSize.height / s);
        }
    }

    public static System.Numerics.Vector2 ScreenToCanvas(System.Numerics.Vector2 screen) => screen / ScaleFactor;

    public override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    public override void OnDisable() => Live.Remove(this);
    public override void OnDestroy() => Live.Remove(this);

    /// <summary>The canvases in drawing order.</summary>
    public static void Sorted(List<Canvas> into)
    {
        into.Clear();
        into.AddRange(Live);
        into.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial));
    }

    /// <summary>Walks the widgets of this canvas that are shown, in drawing order (parents before children).</summary>
    public void CollectGraphics(List<Graphic> into) => Collect(Transform, into);

    private static void Collect(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer hits this graphic (and so the button or bar it belongs to).</summary>
    public bool RaycastTarget = true;

    public Color color { get => Color; set => Color = value; }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

/// <summary>A filled rectangle with optional rounded corners and texture: panels, backgrounds, bar fills.</summary>
public class Image : Graphic
{
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius;
    public Texture2D? Texture;

    /// <summary>An outline drawn inside the edge, in canvas units (0 for none).</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0f, 0f, 0f, 0.35f);

    /// <summary>A soft drop shadow under the image (big buttons, panels).</summary>
    public bool Shadow;
}

/// <summary>An image that stands for a screen or a group of widgets shown and hidden together.</summary>
public sealed class Panel : Image
{
}
