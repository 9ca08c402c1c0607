namespace Ferrovane.Platform.Render;

/// <summary>
/// How a surface is drawn: a main colour ("_Color") that multiplies the vertex colours and an optional
/// main texture ("_MainTex"). Shared between renderers: changing it repaints every user at once.
/// </summary>
public sealed class Material(string name = "material")
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new() { [ColorProperty] = Color.White };
    private readonly Dictionary<string, Texture2D?> _textures = [];
    private readonly Dictionary<string, float> _floats = [];

    private static int _nextId;

    public string Name { get; set; } = name;

    /// <summary>Stable id; the renderer groups static geometry by it.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>No lighting (glows, pickups' halo, sky cards); fog still applies.</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn with alpha blending after the opaque geometry, casting no shadow.</summary>
    public bool Transparent { get; set; }

    /// <summary>Extra light added regardless of the sun, 0..1 (a soft glow).</summary>
    public float Emission { get; set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetColor(string name, Color c) => _colors[name] = c;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetTexture(string name, Texture2D? t) => _textures[name] = t;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)") { Unlit = Unlit, Transparent = Transparent, Emission = Emission };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}
