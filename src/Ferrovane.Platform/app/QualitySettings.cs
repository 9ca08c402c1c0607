namespace Ferrovane.Platform.App;

/// <summary>One rendering quality level. <see cref="AntiAliasing"/> is the multisample count (taken when the window opens).</summary>
public sealed record QualityLevel(
    string Name,
    float ResolutionScale,
    int AntiAliasing,
    bool Shadows,
    int ShadowMapSize,
    float DrawDistance,
    bool SoftShadows)
{
    /// <summary>Skip what lies wholly past the fog's end (it would be drawn in the fog's colour only).</summary>
    public bool CullFogged { get; init; }
}

/// <summary>
/// The quality levels, lowest first. Switching applies at once: the renderer reads <see cref="Current"/> every frame.
/// </summary>
public static class QualitySettings
{
    // Five levels, so that level 3, which a first run applies, is "Alto": sun shadows without the
    // multisampling that halves the frame rate of software drawing. The two lowest draw less, not
    // fewer pixels: software drawing pays for an off-screen picture and its copy more than a smaller
    // picture saves (measured: 0.6 of the resolution drew slower than the whole).
    private static readonly QualityLevel[] Levels =
    [
        new("Mínimo", 1f, 0, false, 0, 300f, false) { CullFogged = true },
        new("Baixo", 1f, 0, false, 0, 350f, false) { CullFogged = true },
        new("Médio", 1f, 0, false, 0, 500f, false),
        new("Alto", 1f, 0, true, 1024, 700f, false),
        new("Ultra", 1f, 4, true, 2048, 900f, true),
    ];

    private static int _current = 3;

    public static IReadOnlyList<QualityLevel> All => Levels;

    public static string[] Names => [.. Levels.Select(l => l.Name)];

    public static int Count => Levels.Length;

    public static QualityLevel Current => Levels[_current];

    /// <summary>Raised after the level changes, with the new index and whether expensive changes (anti-aliasing) were asked for.</summary>
    public static event Action<int, bool>? Changed;

    public static int GetQualityLevel() => _current;

    /// <summary>Switches to level <paramref name="index"/>, clamped into the list.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int i = Math.Clamp(index, 0, Levels.Length - 1);
        if (i != index) Log.Warn($"quality level {index} is not in the list; using {i}");
        bool changed = i != _current;
        _current = i;
        if (changed || applyExpensiveChanges) Changed?.Invoke(i, applyExpensiveChanges);
    }

    /// <summary>Draw distance of the current level, also the far plane the renderer uses at most.</summary>
    public static float DrawDistance => Current.DrawDistance;

}
