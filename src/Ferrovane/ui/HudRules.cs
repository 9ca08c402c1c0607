using System.Globalization;
using System.Numerics;

namespace Ferrovane.UI;

/// <summary>The cargo-damage bar and the texts the HUD composes.</summary>
public static class HudRules
{
    /// <summary>Fill below the tolerance: the engine's standard yellow.</summary>
    public static readonly Vector4 Yellow = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>Fill at or past the tolerance.</summary>
    public static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    /// <summary>The scene maximum stands for one piece at full damage; the bar holds every piece.</summary>
    public static float DamageBarMaximum(float sceneMaximum, int pieces) => sceneMaximum * pieces;

    /// <summary>The tolerance marker's anchored x, from the unscaled maximum so it agrees with the colour for any piece count.</summary>
    public static float MarkerX(float sceneMaximum, float toleranciaDano) => sceneMaximum * toleranciaDano;

    /// <summary>The bar's value: each piece's damage added in turn, clamped after every addition.</summary>
    public static float DamageBarValue(IEnumerable<int> danos, float minimum, float maximum)
    {
        float v = Clamp(0f, minimum, maximum);
        foreach (int d in danos)
            v = Clamp(v + d, minimum, maximum);
        return v;
    }

    /// <summary>Red from the tolerance on (a bar of maximum 0 is red); yellow below it.</summary>
    public static bool IsDamageRed(float value, float maximum, float toleranciaDano) => !(value < maximum * toleranciaDano);

    public static Vector4 DamageColour(float value, float maximum, float toleranciaDano) =>
        IsDamageRed(value, maximum, toleranciaDano) ? Red : Yellow;

    /// <summary>
    /// The reward label after each piece is counted: the running sums, the last being the total.
    /// No pieces: nothing is written and the label keeps its scene text.
    /// </summary>
    public static IReadOnlyList<string> RewardTexts(IEnumerable<int> valores, CultureInfo culture)
    {
        var texts = new List<string>();
        long sum = 0;
        foreach (int v in valores)
        {
            sum += v;
            texts.Add(Formats.Money((int)Math.Clamp(sum, int.MinValue, int.MaxValue), culture));
        }
        return texts;
    }

    /// <summary>The next-stage button stands at start only when a further stage exists.</summary>
    public static bool ShowsNextButton(int buildIndex, int sceneCount) => buildIndex < sceneCount - 1;

    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
