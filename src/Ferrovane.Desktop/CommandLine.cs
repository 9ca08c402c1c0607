using System.Globalization;
using Ferrovane.Game;
using Ferrovane.Platform.App;

namespace Ferrovane.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class Options
{
    public bool Help;
    public bool Bench;
    public string? BenchWhich;
    public string? DataDir;
    public Language? Lang;
    public int? Stage;
    public int? Config;
    public int? Truck;
    public bool Autopilot;
    public PerfilPiloto Profile;
    public bool Headless;
    public double? MaxSeconds;
    public string? Screenshot;
    public double? After;
    public int? Seed;
    public bool List;
    public bool Cheats;
    public string? Record;
    public string? Replay;
    public string? AudioOut;
}

/// <summary>A small parser for the game's options: every mistake gives one line that says what is wrong.</summary>
internal static class CommandLine
{
    public const string Usage = """
        usage: ferrovane [options]
          (no options)                      opens the window on the main menu
          --data-dir DIR                    saved progress, services store and log go here
          --lang pt|en|es|fr                overrides the system language
          --stage N [--config K] [--truck I]  starts stage N (1-30) directly
          --autopilot [careful|novice|reckless]  the built-in driver plays every stage started (from the menu
                                            too), with that profile (careful by default)
          --headless                        no window and no audio; fixed 1/60 s frames, as fast as the CPU allows
          --max-seconds S                   stop after S seconds of game time
          --screenshot FILE --after S       saves a PNG of the window after S seconds of game time, then exits
          --audio-out FILE.wav              writes what the mixer plays into a WAV file (headless too)
          --seed N                          seed of every random draw
          --list                            one JSON line per stage: number, scene, group, configurations
          --cheats                          turns on the debug keys
          --record FILE                     also writes each run's replay to FILE (the last run is always kept in the data folder)
          --replay FILE                     plays a recorded run (window or headless; headless prints its outcome line)
          --help                            this text
          bench [physics|frame|stages|quality]  prints the physics and frame timing lines
        """;

    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains('=', StringComparison.Ordinal))
            {
                inlineValue = a[(a.IndexOf('=', StringComparison.Ordinal) + 1)..];
                a = a[..a.IndexOf('=', StringComparison.Ordinal)];
            }

            string? Value(out string? err)
            {
                err = null;
                if (inlineValue is not null) return inlineValue;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                err = $"option {a} needs a value";
                return null;
            }

            string? error = null;
            switch (a)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "bench" when i == 0:
                    o.Bench = true;
                    if (i + 1 < args.Count && Bench.BenchCommand.Figures.Contains(args[i + 1])) o.BenchWhich = args[++i];
                    break;
                case "--data-dir":
                    o.DataDir = Value(out error);
                    if (error is null && string.IsNullOrWhiteSpace(o.DataDir)) error = "option --data-dir needs a folder";
                    break;
                case "--lang":
                {
                    var v = Value(out error);
                    if (error is null)
                    {
                        o.Lang = SystemLanguage.Parse(v!);
                        if (o.Lang is null) error = $"option --lang takes pt, en, es or fr, not '{v}'";
                    }
                    break;
                }
                case "--stage":
                    o.Stage = Int(a, Value(out error), 1, 30, ref error);
                    break;
                case "--config":
                    o.Config = Int(a, Value(out error), 0, 99, ref error);
                    break;
                case "--truck":
                    o.Truck = Int(a, Value(out error), 0, 99, ref error);
                    break;
                case "--seed":
                    o.Seed = Int(a, Value(out error), int.MinValue, int.MaxValue, ref error);
                    break;
                case "--max-seconds":
                    o.MaxSeconds = Seconds(a, Value(out error), allowZero: false, ref error);
                    break;
                case "--after":
                    o.After = Seconds(a, Value(out error), allowZero: true, ref error);
                    break;
                case "--screenshot":
                    o.Screenshot = Value(out error);
                    if (error is null && string.IsNullOrWhiteSpace(o.Screenshot)) error = "option --screenshot needs a file name";
                    break;
                case "--record":
                    o.Record = Value(out error);
                    if (error is null && string.IsNullOrWhiteSpace(o.Record)) error = "option --record needs a file name";
                    break;
                case "--replay":
                    o.Replay = Value(out error);
                    if (error is null && string.IsNullOrWhiteSpace(o.Replay)) error = "option --replay needs a file name";
                    break;
                case "--audio-out":
                    o.AudioOut = Value(out error);
                    if (error is null && string.IsNullOrWhiteSpace(o.AudioOut)) error = "option --audio-out needs a file name";
                    break;
                case "--autopilot":
                {
                    o.Autopilot = true;
                    // The profile is optional: a following word that is not an option names it.
                    string? nome = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith('-') && args[i + 1] != "bench" ? args[++i] : null);
                    if (nome is null) break;
                    if (PerfisPiloto.Ler(nome) is PerfilPiloto p) o.Profile = p;
                    else error = $"option --autopilot takes careful, novice or reckless, not '{nome}'";
                    break;
                }
                case "--headless":
                    o.Headless = true;
                    break;
                case "--list":
                    o.List = true;
                    break;
                case "--cheats":
                    o.Cheats = true;
                    break;
                default:
                    error = a.StartsWith('-') ? $"unknown option '{a}' (see --help)" : $"unexpected argument '{a}' (see --help)";
                    break;
            }
            if (error is not null) return (null, error);
        }

        if ((o.Config is not null || o.Truck is not null) && o.Stage is null)
            return (null, "options --config and --truck need --stage N");
        if (o.Replay is not null && (o.Stage is not null || o.Autopilot || o.Seed is not null || o.Record is not null))
            return (null, "option --replay takes its stage, rig and seed from the file; it cannot be used with --stage, --autopilot, --seed or --record");
        if (o.After is not null && o.Screenshot is null)
            return (null, "option --after needs --screenshot FILE");
        if (o.Screenshot is not null && o.Headless)
            return (null, "option --screenshot needs the window; it cannot be used with --headless");
        return (o, null);
    }

    private static int? Int(string name, string? v, int min, int max, ref string? error)
    {
        if (error is not null || v is null) return null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            error = $"option {name} takes a whole number, not '{v}'";
            return null;
        }
        if (n < min || n > max)
        {
            error = $"option {name} takes a number from {min} to {max}, not {n}";
            return null;
        }
        return n;
    }

    private static double? Seconds(string name, string? v, bool allowZero, ref string? error)
    {
        if (error is not null || v is null) return null;
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0 || (!allowZero && s == 0))
        {
            error = $"option {name} takes a number of seconds{(allowZero ? "" : " above 0")}, not '{v}'";
            return null;
        }
        return s;
    }
}
