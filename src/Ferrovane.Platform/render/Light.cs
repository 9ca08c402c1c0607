using System.Numerics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Render;

/// <summary>The sun: a directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Live = [];

    /// <summary>The first enabled light, or null (the renderer then uses <see cref="RenderSettings"/>' default sun).</summary>
    public static Light? Sun => Live.Count > 0 ? Live[0] : null;

    public Color Color = new(1f, 0.95f, 0.85f);
    public float Intensity = 1.1f;
    public bool Shadows = true;

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    public override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    public override void OnDisable() => Live.Remove(this);
    public override void OnDestroy() => Live.Remove(this);
}

/// <summary>Look of the world shared by every camera: sky gradient, ambient light and distance fog.</summary>
public static class RenderSettings
{
    public static Color SkyZenith = new(0.30f, 0.55f, 0.86f);
    public static Color SkyHorizon = new(0.80f, 0.88f, 0.95f);

    /// <summary>Ambient from above (cool sky) and from below (warm ground bounce).</summary>
    public static Color AmbientSky = new(0.50f, 0.58f, 0.72f);
    public static Color AmbientGround = new(0.36f, 0.32f, 0.27f);

    public static bool Fog = true;
    public static Color FogColor = new(0.80f, 0.88f, 0.95f);
    public static float FogStart = 120f;
    public static float FogEnd = 900f;

    /// <summary>Sun direction used when the scene has no light: from the front-left and above.</summary>
    public static Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
    public static Color DefaultSunColor = new(1f, 0.94f, 0.82f);

    /// <summary>Puts back the default look (a fresh course scene starts from it).</summary>
    public static void Reset()
    {
        SkyZenith = new(0.30f, 0.55f, 0.86f);
        SkyHorizon = new(0.80f, 0.88f, 0.95f);
        AmbientSky = new(0.50f, 0.58f, 0.72f);
        AmbientGround = new(0.36f, 0.32f, 0.27f);
        Fog = true;
        FogColor = SkyHorizon;
        FogStart = 120f;
        FogEnd = 900f;
    }
}

/// <summary>Line segments anyone may add each frame (the physics debug view); the renderer draws and clears them when F3 is on.</summary>
public static class DebugLines
{
    public static readonly List<(Vector3 a, Vector3 b, Color c)> Lines = [];

    /// <summary>Toggled with F3 by the desktop shell.</summary>
    public static bool Visible;

    public static void Add(Vector3 a, Vector3 b, Color c)
    {
        if (Lines.Count < 100_000) Lines.Add((a, b, c));
    }

    /// <summary>Called each frame while the view is on, before the lines are drawn; fill <see cref="Lines"/> here.</summary>
    public static event Action? Collect;

    internal static void RunCollect() => Collect?.Invoke();
}
