using System.Globalization;
using System.Numerics;

namespace Ferrovane.Course;

/// <summary>A parsed course recipe: the block index of every block of the chain, block 0 first.</summary>
public sealed record Recipe(IReadOnlyList<int> Blocks);

/// <summary>Where the course generator puts blocks, backdrop and pickups, and where pickups settle.</summary>
public static class CoursePlacement
{
    /// <summary>Pickups are dropped this high on the course line and settle onto the road later.</summary>
    public const float SpawnHeight = 1000f;

    /// <summary>The backdrop sits this far below the lowest block.</summary>
    public const float LandscapeDrop = 50f;

    /// <summary>A fuel can fills the tank to this absolute amount.</summary>
    public const float FullTank = 100f;

    /// <summary>The recipe in use: from the chosen stage, or the generator's own index.</summary>
    public static int RecipeIndex(bool pegarIdMenu, int cenarioID, int valorSubtrair, int seedID) =>
        pegarIdMenu ? cenarioID - valorSubtrair : seedID;

    /// <summary>
    /// Parses "7,2,2": entry 0 is a placeholder (block 0 is always the scene's first block), each
    /// later entry indexes the block list. A blank or non-integer entry, or an index outside
    /// 1..blockCount − 1, makes the recipe invalid: the error names the entry.
    /// </summary>
    public static bool TryParseRecipe(string? recipe, int blockCount, out Recipe parsed, out string error)
    {
        parsed = new Recipe([0]);
        error = "";
        if (recipe is null)
        {
            error = "recipe is missing";
            return false;
        }
        string[] entries = recipe.Split(',');
        var blocks = new int[entries.Length];
        for (int k = 1; k < entries.Length; k++)
        {
            string entry = entries[k].Trim();
            if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            {
                error = $"entry {k} \"{entry}\" is not a whole number";
                return false;
            }
            if (index < 1 || index >= blockCount)
            {
                error = $"entry {k} names block {index}, but blocks run from 1 to {blockCount - 1}";
                return false;
            }
            blocks[k] = index;
        }
        parsed = new Recipe(blocks);
        return true;
    }

    /// <summary>
    /// The entries of a recipe up to (not including) its first invalid one, so a broken recipe
    /// still builds the course as far as it is sound. Block 0 is always there.
    /// </summary>
    public static Recipe ValidPrefix(string? recipe, int blockCount)
    {
        var blocks = new List<int> { 0 };
        if (recipe is null) return new Recipe(blocks);
        string[] entries = recipe.Split(',');
        for (int k = 1; k < entries.Length; k++)
        {
            if (!int.TryParse(entries[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) ||
                index < 1 || index >= blockCount)
                break;
            blocks.Add(index);
        }
        return new Recipe(blocks);
    }

    /// <summary>A new block goes where its entry point meets the previous block's exit point.</summary>
    public static Vector3 BlockPosition(Vector3 previousSnapFim, Vector3 newSnapInicio) =>
        previousSnapFim - newSnapInicio;

    /// <summary>Indices of the highest and the lowest block by Y; ties keep the earlier block.</summary>
    public static (int Highest, int Lowest) Extremes(IReadOnlyList<float> blockYs)
    {
        int hi = 0, lo = 0;
        for (int k = 1; k < blockYs.Count; k++)
        {
            if (blockYs[k] > blockYs[hi]) hi = k;
            if (blockYs[k] < blockYs[lo]) lo = k;
        }
        return (hi, lo);
    }

    /// <summary>Straight-line length D between the first and the last block.</summary>
    public static float CourseLength(Vector3 first, Vector3 last) => Vector3.Distance(first, last);

    /// <summary>The backdrop keeps its X, drops 50 below the lowest block and centres on the chain in Z.</summary>
    public static Vector3 LandscapePosition(Vector3 landscape, Vector3 first, Vector3 last, float lowestY)
    {
        Vector3 mid = first + (last - first) * 0.5f;
        return new Vector3(landscape.X, lowestY - LandscapeDrop, mid.Z);
    }

    /// <summary>
    /// Fuel cans: the stretch S = D ÷ (quantidadeGalao + 1) holds trunc(S ÷ intervaloGalao) cans,
    /// spread evenly with the last at Zg + S. The count is what the generator stores back. A
    /// spacing of 0 or less places none; a negative divisor acts as 0.
    /// </summary>
    public static IReadOnlyList<Vector3> FuelCans(float courseLength, int quantidadeGalao, int intervaloGalao, float generatorZ)
    {
        if (intervaloGalao <= 0 || !(courseLength > 0f) || !float.IsFinite(courseLength))
            return [];
        float stretch = courseLength / (Math.Max(quantidadeGalao, 0) + 1f);
        float count = MathF.Truncate(stretch / intervaloGalao);
        if (!(count >= 1f))
            return [];
        int c = count >= int.MaxValue ? int.MaxValue : (int)count;
        var cans = new Vector3[c];
        float spacing = stretch / c;
        for (int j = 1; j <= c; j++)
            cans[j - 1] = new Vector3(0f, SpawnHeight, generatorZ + spacing * j);
        return cans;
    }

    /// <summary>Money: n bags divide the stretch from Zg to Zg + D into n + 1 equal parts.</summary>
    public static IReadOnlyList<Vector3> MoneyBags(float courseLength, int quantidadeMoeda, float generatorZ)
    {
        if (quantidadeMoeda <= 0)
            return [];
        float d = float.IsFinite(courseLength) ? courseLength : 0f;
        float part = d / (quantidadeMoeda + 1f);
        var bags = new Vector3[quantidadeMoeda];
        for (int j = 1; j <= quantidadeMoeda; j++)
            bags[j - 1] = new Vector3(0f, SpawnHeight, generatorZ + part * j);
        return bags;
    }

    /// <summary>A settled pickup stands its own height above the ground hit; with no ground it stays up high.</summary>
    public static float PickupHeight(float? groundY, float distanciaDoChao) =>
        groundY is float y ? y + distanciaDoChao : SpawnHeight;

    /// <summary>Degrees a pickup turns in one physics step.</summary>
    public static float SpinDegrees(bool girar, int speed, float stepTime) => girar ? speed * stepTime : 0f;
}
