using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.UI;

/// <summary>Clips the widgets under its object to its rectangle (a scrolling list inside its frame); clipped parts take no pointer hits.</summary>
public sealed class RectMask : Component
{
    /// <summary>The clip rectangle for <paramref name="go"/>: the intersection of every mask above it (itself included); false when none applies.</summary>
    public static bool ClipFor(GameObject go, out UiRect clip)
    {
        clip = default;
        bool any = false;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<RectMask>();
            if (m is null || !m.Enabled) continue;
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            var r = rt.Rect;
            if (!any) { clip = r; any = true; continue; }
            float x0 = MathF.Max(clip.X, r.X), y0 = MathF.Max(clip.Y, r.Y);
            float x1 = MathF.Min(clip.XMax, r.XMax), y1 = MathF.Min(clip.YMax, r.YMax);
            clip = new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        return any;
    }
}
