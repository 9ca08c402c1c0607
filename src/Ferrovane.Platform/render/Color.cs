/*
 * Holds the colour value used for tints and vertex colours, and a keyed ramp that blends such
 * colours over a parameter. Channels are plain floats that nothing clamps on construction or
 * multiplication; limiting to 0..1 happens only when a channel is read back as a byte. Gradient
 * sorts its keys when they are set, and Evaluate relies on that order to find the two neighbours
 * it passes to Color.Lerp.
 */
using System.Numerics;

namespace Ferrovane.Platform.Render;

/// <summary>A linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>The standard yellow of the damage bar (1, 0.92, 0.016).</summary>
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f);

    /// <summary>The one warm accent of the screens: the selected button.</summary>
    public static readonly Color Accent = new(1f, 0.55f, 0.1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#rrggbb" or "#rrggbbaa"; a malformed string gives magenta so it shows.</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return new Color(1f, 0f, 1f);
        // Six digits carry no alpha, so they move up a byte and gain 0xFF: "#ff8000" becomes
        // 0xFF8000FF, the same layout as eight digits.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales brightness only; alpha is kept, unlike the colour product above.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest instead of truncating, so 0.5 gives 128.
    /// </summary>
    private static byte B8(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
    public byte R8 => B8(R);
    public byte G8 => B8(G);
    public byte B8b => B8(B);
    public byte A8 => B8(A);
}

/// <summary>A colour over a 0..1 parameter (a particle's age), from sorted keys; alpha is part of each key.</summary>
public sealed class Gradient
{
    private readonly List<(float t, Color c)> _keys = [];

    public Gradient() { }

    public Gradient(params (float t, Color c)[] keys) => SetKeys(keys);

    public static Gradient Constant(Color c) => new((0f, c), (1f, c));

    public IReadOnlyList<(float t, Color c)> Keys => _keys;

    public void SetKeys(params (float t, Color c)[] keys)
    {
        _keys.Clear();
        _keys.AddRange(keys);
        // List.Sort is not stable, so keys sharing a t may end up in either order.
        _keys.Sort(static (a, b) => a.t.CompareTo(b.t));
    }

    /// <summary>
    /// Outside the keys the end colours hold, and no keys gives white. With keys at 0.2 and 0.6, t
    /// = 0.3 blends a quarter of the way.
    /// </summary>
    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.White;
        if (t <= _keys[0].t) return _keys[0].c;
        for (int i = 1; i < _keys.Count; i++)
        {
            if (t > _keys[i].t) continue;
            var (t0, c0) = _keys[i - 1];
            var (t1, c1) = _keys[i];
            return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
        }
        return _keys[^1].c;
    }
}
