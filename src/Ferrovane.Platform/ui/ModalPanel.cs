using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.UI;

/// <summary>
/// A pop-up panel that keeps the keyboard and the gamepad while it is shown: arrows and the d-pad
/// move only among the widgets under it, and Enter or A press only those. The panel shown last
/// holds them when several are open. The pointer is not limited (a side panel leaves the screen
/// beside it to the mouse).
/// </summary>
public sealed class ModalPanel : Component
{
    private static readonly List<ModalPanel> Shown = [];
    private static long _order;
    private long _shownAt;

    // What had the keyboard before this panel opened: closing it hands the selection back there
    // (a notice over a panel returns to the button that raised it, not to nothing).
    private GameObject? _selectedBefore;

    public override void OnEnable()
    {
        _shownAt = ++_order;
        Shown.Remove(this);
        Shown.Add(this);
        var before = EventSystem.Current?.CurrentSelectedGameObject;
        _selectedBefore = Holds(before) ? null : before;
    }

    public override void OnDisable()
    {
        Shown.Remove(this);
        var es = EventSystem.Current;
        var back = _selectedBefore;
        _selectedBefore = null;
        if (es is null || back is null || back.IsDestroyed) return;
        var now = es.CurrentSelectedGameObject;
        if (now is not null && !Holds(now) && now.GetComponent<Selectable>() is { CanTakeSelection: true }) return;
        if (back.GetComponent<Selectable>() is { CanTakeSelection: true }) es.SetSelectedGameObject(back);
    }

    public override void OnDestroy() => Shown.Remove(this);

    /// <summary>The panel holding navigation in <paramref name="runtime"/> now, or null when none is shown.</summary>
    public static ModalPanel? Top(Runtime? runtime)
    {
        ModalPanel? top = null;
        foreach (var m in Shown)
        {
            if (m.IsDestroyed || m.Runtime != runtime || !m.IsActiveAndEnabled) continue;
            if (top is null || m._shownAt > top._shownAt) top = m;
        }
        return top;
    }

    /// <summary>The panel holding navigation in the running scene.</summary>
    public static ModalPanel? Top() => Top(Runtime.Current);

    /// <summary>Whether <paramref name="go"/> is this panel or lies under it.</summary>
    public bool Holds(GameObject? go)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (t.GameObject == GameObject) return true;
        return false;
    }
}
