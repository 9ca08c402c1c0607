using Ferrovane.Content;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Storage;
using Ferrovane.Vehicle;

namespace Ferrovane.Game;

/// <summary>
/// What each saved value may hold. A value outside (negative money, a NaN volume, quality level 40,
/// a negative upgrade level) is clamped when it is read, with one log line for the key, instead
/// of showing up as "-$50,000.00" or reaching the physics. Unlock keys have no range: any value
/// other than 1 simply means locked.
/// </summary>
public static class SaveRanges
{
    private static readonly ValueRange Volume = new(0, 1, Fallback: 1);
    private static readonly ValueRange Seconds = new(0, float.MaxValue);
    private static readonly ValueRange Level = new(0, TruckRules.MaxLevel);
    private static readonly string[] Tracks = Enum.GetNames<UpgradeTrack>();

    /// <summary>Installs the ranges for every read of the saved progress.</summary>
    public static void Install() => PlayerPrefs.Ranges = Of;

    public static ValueRange? Of(string key) => key switch
    {
        SaveKeys.Dinheiro or SaveKeys.Carga or SaveKeys.CargasTotal or SaveKeys.Contador => ValueRange.NonNegative,
        SaveKeys.QualityLevel => new ValueRange(0, QualitySettings.Count - 1),
        SaveKeys.SFXVolume or SaveKeys.MusicaVolume => Volume,
        SaveKeys.Tempo => Seconds,
        _ when key.EndsWith("_melhor_tempo", StringComparison.Ordinal) => Seconds,
        _ when key.EndsWith("_pinturaID", StringComparison.Ordinal) => ValueRange.NonNegative,
        _ when IsUpgrade(key) => Level,
        _ => null,
    };

    // T + track name, for a truck of the catalogue.
    private static bool IsUpgrade(string key)
    {
        foreach (var truck in Caminhoes.Nomes)
        {
            if (!key.StartsWith(truck, StringComparison.Ordinal)) continue;
            var rest = key.AsSpan(truck.Length);
            foreach (var track in Tracks)
                if (rest.SequenceEqual(track)) return true;
        }
        return false;
    }
}
