using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Storage;

namespace Ferrovane.Desktop;

/// <summary>The command line's side of replays: opening a file with one clear line for every refusal, and comparing a playback with its recording.</summary>
internal static class Replays
{
    /// <summary>Null when the file can be played; otherwise the one line that says why not.</summary>
    public static string? Open(string path, out ReplayFile? replay)
    {
        replay = null;
        ReplayFile f;
        try { f = ReplayFile.Load(path); }
        catch (ReplayFormatException e) { return $"replay {path}: {e.Message}"; }
        var h = f.Header;
        if (h.GameVersion != ReplayFile.CurrentVersion)
            return $"replay {path}: recorded by game version {h.GameVersion}; this is {ReplayFile.CurrentVersion}, which may drive it differently";
        if (h.Stage < 1 || h.Stage > Estagios.Quantidade || h.Config < 0 || h.Config >= Estagios.Configuracoes ||
            h.Truck < 0 || h.Truck >= Caminhoes.Lista.Count || h.Upgrades.Length != Enum.GetValues<UpgradeTrack>().Length)
            return $"replay {path}: names a stage, configuration, truck or upgrade list this game does not have";
        GravadorReplay.Reproducao = f;
        replay = f;
        return null;
    }

    /// <summary>The in-memory progress a playback runs on: the recorded truck with its upgrades and paint.</summary>
    public static void PrepareProgress(ReplayFile f)
    {
        PlayerPrefs.DeleteAll();
        AssistirReplay.PrepararProgresso(f);
    }

    /// <summary>
    /// The playback's line names the recorded driver; the damage at coupling is measured by the
    /// built-in driver, which a playback does not have, so the recorded figure stands.
    /// </summary>
    public static StageRun.Report Annotate(ReplayFile f, StageRun.Report played)
    {
        string driver = f.Header.Driver.Replace(GravadorReplay.HeadlessMark, "", StringComparison.Ordinal);
        int? coupling = null;
        if (f.Outcome.Length > 0)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(f.Outcome);
                if (doc.RootElement.TryGetProperty("couplingDamage", out var c) && c.ValueKind == System.Text.Json.JsonValueKind.Number) coupling = c.GetInt32();
            }
            catch (System.Text.Json.JsonException) { }
        }
        return played with { Profile = driver.Length == 0 ? null : driver, CouplingDamage = coupling };
    }

    /// <summary>Maintenance tool of tools/make-demos.sh: writes the ghost of a recorded run, thinned to 2.5 samples a second, as a shipped demo.</summary>
    public static int DemoGhost(string from, string to)
    {
        try
        {
            ReplayFile.Load(from).GhostOnly(2).Save(to);
            return 0;
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ferrovane: demo-ghost: {e.Message}");
            return 2;
        }
    }

    private static string WithoutGameSeconds(string line) =>
        System.Text.RegularExpressions.Regex.Replace(line, "\"gameSeconds\":[0-9.]+", "\"gameSeconds\":0");

    /// <summary>Says on stderr whether a headless playback ended as its recording did.</summary>
    public static void Compare(ReplayFile f, StageRun.Report played)
    {
        if (GravadorReplay.Divergiu is int step)
            Console.Error.WriteLine($"ferrovane: the replay left its recording at step {step} ({step / 50.0:F0} s of game time)");
        if (f.Outcome.Length == 0) return;
        string mine = StageRun.ToJson(played with { WallSeconds = 0 }), recorded = f.Outcome;
        if (!f.Header.Driver.EndsWith(GravadorReplay.HeadlessMark, StringComparison.Ordinal))
        {
            // A run on uneven frames spent other seconds in the menu before its course: only those may differ.
            mine = WithoutGameSeconds(mine);
            recorded = WithoutGameSeconds(recorded);
        }
        if (mine != recorded) Console.Error.WriteLine($"ferrovane: the replay ended differently from its recording: recorded {f.Outcome}");
    }
}
