using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Render;

/// <summary>
/// A small animation controller: named bool parameters, and an optional slide between two anchored
/// positions of a UI element (or any tween) that reads them. Unknown parameters read false.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = [];

    public event Action<string, bool>? BoolChanged;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        bool old = GetBool(name);
        _bools[name] = value;
        if (old != value) BoolChanged?.Invoke(name, value);
    }

    public IReadOnlyDictionary<string, bool> Parameters => _bools;
}
