/*
 * Turns the words of the command line into an Options object or a one-line error, never both.
 * Parse walks the words once: a dashed word must be in Declared, then a switch stores it, with the
 * local function Value fetching what follows and Int or Seconds checking numbers. Rules that tie
 * options together run after the walk, and the output files are looked at last.
 * CheckAgainstContent is a second stage that takes the parsed Options and the real counts of
 * configurations and trucks, so Parse can use wider limits for these. ParseStoreWriter serves
 * separate tools and shares Int with the rest.
 */
using System.Globalization;
using Ferrovane.Game;
using Ferrovane.Platform.App;

namespace Ferrovane.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class Options
{
    public bool Help;
    public bool Bench;
    /// <summary>
    /// Stays null when "bench" has no figure name after it, or when the next word is not one of
    /// BenchCommand.Figures.
    /// </summary>
    public string? BenchWhich;
    public string? DataDir;
    /// <summary>
    /// A null here, as in the other nullable fields, means the option was not given, which the
    /// checks at the end of Parse rely on.
    /// </summary>
    public Language? Lang;
    public int? Stage;
    /// <summary>
    /// Config and Truck count from 0 while Stage counts from 1. Parse refuses either of them
    /// without a stage.
    /// </summary>
    public int? Config;
    public int? Truck;
    public bool Autopilot;
    /// <summary>
    /// Keeps the enum's zero value unless a name follows --autopilot, so it says nothing on its own
    /// about whether the autopilot is on; Autopilot does.
    /// </summary>
    public PerfilPiloto Profile;
    public bool Headless;
    public double? MaxSeconds;
    public string? Screenshot;
    public double? After;
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds, so no int could stand for "not
    /// given".
    /// </summary>
    public int? Seed;
    public bool List;
    public bool Cheats;
    public bool Soak;
    public string? Record;
    public string? Replay;
    public string? AudioOut;
}

/// <summary>A small parser for the game's options: every mistake gives one line that says what is wrong.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The limits and names in this text are written by hand. A change to the stage range in Parse,
    /// the profile names or Declared has to be repeated here.
    /// </summary>
    public const string Usage = """
        usage: ferrovane [options]
          (no options)                      opens the window on the main menu
          --data-dir DIR                    saved progress, services store and log go here
          --lang pt|en|es|fr                overrides the system language
          --stage N [--config K] [--truck I]  starts stage N (1-30) directly
          --autopilot [careful|novice|reckless|floored]  the built-in driver plays every stage started (from the menu
                                            too), with that profile (careful by default)
          --headless                        no window and no audio; fixed 1/60 s frames, as fast as the CPU allows
          --max-seconds S                   stop after S seconds of game time
          --screenshot FILE --after S       saves a PNG of the window after S seconds of game time, then exits
          --audio-out FILE.wav              writes what the mixer plays into a WAV file (headless too)
          --seed N                          seed of every random draw
          --list                            one JSON line per stage: number, scene, group, configurations
          --cheats                          turns on the debug keys
          --soak                            memory soak: 50 restarts and 30 stage changes in one window, resident memory printed
          --record FILE                     also writes each run's replay to FILE (the last run is always kept in the data folder)
          --replay FILE                     plays a recorded run (window or headless; headless prints its outcome line)
          --help                            this text
          bench [physics|frame|stages|quality]  prints the physics and frame timing lines
        """;

    /// <summary>What an option takes after it.</summary>
    internal enum Takes { Nothing, Value, OptionalValue }

    /// <summary>
    /// Every option and whether it takes a value: a flag given one ("--list=x") is refused. A new
    /// option is declared here as well as read in the switch of <see cref="Parse"/>; numbers go
    /// through <see cref="Int"/> or <see cref="Seconds"/> with their range.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, Takes> Declared = new Dictionary<string, Takes>(StringComparer.Ordinal)
    {
        ["--help"] = Takes.Nothing,
        ["-h"] = Takes.Nothing,
        ["--data-dir"] = Takes.Value,
        ["--lang"] = Takes.Value,
        ["--stage"] = Takes.Value,
        ["--config"] = Takes.Value,
        ["--truck"] = Takes.Value,
        ["--seed"] = Takes.Value,
        ["--max-seconds"] = Takes.Value,
        ["--after"] = Takes.Value,
        ["--screenshot"] = Takes.Value,
        ["--audio-out"] = Takes.Value,
        ["--record"] = Takes.Value,
        ["--replay"] = Takes.Value,
        ["--autopilot"] = Takes.OptionalValue,
        ["--headless"] = Takes.Nothing,
        ["--list"] = Takes.Nothing,
        ["--cheats"] = Takes.Nothing,
        ["--soak"] = Takes.Nothing,
    };

    /// <summary>
    /// Returns at the first mistake, so a line with several mistakes reports one of them. An empty
    /// list gives Options with nothing set.
    /// </summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            // Splits at the first '=', so "--record=a=b" gives the name "--record" and the value
            // "a=b". "--record=" gives an empty string rather than null, which stops Value from
            // taking the next word instead. Single-dash words are not split, so "-h=x" stays whole
            // and is refused as unknown.
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains('=', StringComparison.Ordinal))
            {
                inlineValue = a[(a.IndexOf('=', StringComparison.Ordinal) + 1)..];
                a = a[..a.IndexOf('=', StringComparison.Ordinal)];
            }
            if (a.StartsWith('-'))
            {
                // Looked up before the switch, so an option with a case but no entry in Declared
                // is still refused.
                if (!Declared.TryGetValue(a, out var takes)) return (null, $"unknown option '{Shown(a)}' (see --help)");
                if (takes == Takes.Nothing && inlineValue is not null) return (null, $"option {a} takes no value, not '{Shown(inlineValue)}'");
            }

            // Shares a, inlineValue and i with the loop: taking the next word moves i on, so that
            // word is not read again as an argument. Call it once per option.
            string? Value(out string? err)
            {
                err = null;
                if (inlineValue is not null) return inlineValue;
                // A word that starts with two dashes is left for the loop, so "--record --list"
                // says that --record needs a value. A single dash is let through, which is what
                // makes "--seed -5" work.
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
                // Recognised as the first word alone; later on, "bench" reaches the default case
                // as an unexpected argument. The word after it is taken when it names a figure,
                // otherwise the loop reads it as usual.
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
                        if (o.Lang is null) error = $"option --lang takes pt, en, es or fr, not '{Shown(v!)}'";
                    }
                    break;
                }
                case "--stage":
                    // Arguments are evaluated from left to right, so Value has set error before
                    // Int sees it. When the value is missing, Int returns null and leaves that
                    // message as it is.
                    o.Stage = Int(a, Value(out error), 1, 30, ref error);
                    break;
                case "--config":
                    // 99 is a loose upper limit, as the number of configurations depends on the
                    // stage; CheckAgainstContent applies the real one.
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
                    // Set before the profile is read, since the option is complete without one.
                    o.Autopilot = true;
                    // The profile is optional: a following word that is not an option names it.
                    string? nome = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith('-') && args[i + 1] != "bench" ? args[++i] : null);
                    // Leaves the switch with error still null. A following "bench" is not taken as
                    // a name either, so "--autopilot bench" reports an unexpected argument instead
                    // of a bad profile.
                    if (nome is null) break;
                    if (PerfisPiloto.Ler(nome) is PerfilPiloto p) o.Profile = p;
                    else error = $"option --autopilot takes careful, novice, reckless or floored, not '{Shown(nome)}'";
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
                case "--soak":
                    o.Soak = true;
                    break;
                default:
                    // Dashed words that reach this point are in Declared but have no case above.
                    // The others are stray words, such as a second value after an option.
                    error = a.StartsWith('-') ? $"unknown option '{Shown(a)}' (see --help)" : $"unexpected argument '{Shown(a)}' (see --help)";
                    break;
            }
            if (error is not null) return (null, error);
        }

        // Tested after the loop so that the order of the options is free: "--config 1 --stage 3"
        // passes.
        if ((o.Config is not null || o.Truck is not null) && o.Stage is null)
            return (null, "options --config and --truck need --stage N");
        if (o.Replay is not null && (o.Stage is not null || o.Autopilot || o.Seed is not null || o.Record is not null))
            return (null, "option --replay takes its stage, rig and seed from the file; it cannot be used with --stage, --autopilot, --seed or --record");
        // The reverse is allowed: --screenshot without --after leaves After null.
        if (o.After is not null && o.Screenshot is null)
            return (null, "option --after needs --screenshot FILE");
        if (o.Soak && (o.Headless || o.Stage is not null || o.Screenshot is not null))
            return (null, "option --soak runs its own stages in the window; it cannot be used with --headless, --stage or --screenshot");
        if (o.Screenshot is not null && o.Headless)
            return (null, "option --screenshot needs the window; it cannot be used with --headless");
        // A file the run cannot write is found out now, not after the window has played.
        if ((OutputFileProblem("--screenshot", o.Screenshot) ?? OutputFileProblem("--audio-out", o.AudioOut) ?? OutputFileProblem("--record", o.Record)) is string bad)
            return (null, bad);
        return (o, null);
    }

    /// <summary>A whole number written plainly (digits, an optional minus; no spaces, signs or separators) within [min, max].</summary>
    internal static int? Int(string name, string? v, int min, int max, ref string? error)
    {
        // Passes on an earlier failure: the message already in error is kept and null returned.
        if (error is not null || v is null) return null;
        // The shape test comes first because it limits the digits to 18, which a long can hold.
        // "99999999999" therefore parses and gets the range message below, while "+5" or "5 "
        // fails here.
        if (!IsPlainWhole(v) || !long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            error = $"option {name} takes a whole number from {min} to {max}, not '{Shown(v)}'";
            return null;
        }
        if (n < min || n > max)
        {
            error = $"option {name} takes a number from {min} to {max}, not {Shown(v)}";
            return null;
        }
        // The cast loses nothing, as n lies between two int limits by now.
        return (int)n;
    }

    /// <summary>Seconds written plainly: digits with an optional fraction ("2", "2.5").</summary>
    internal static double? Seconds(string name, string? v, bool allowZero, ref string? error)
    {
        // As in Int, an earlier message is kept.
        if (error is not null || v is null) return null;
        // No minus sign passes the shape test, so the result is 0 or more. With allowZero false,
        // "0" and "0.0" are both refused.
        if (!IsPlainDecimal(v) || !double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) ||
            !double.IsFinite(s) || (!allowZero && s == 0))
        {
            error = $"option {name} takes a number of seconds{(allowZero ? "" : " above 0")}, not '{Shown(v)}'";
            return null;
        }
        return s;
    }

    /// <summary>
    /// Accepts "-12" and "007"; refuses "", "-" and "+1". At most 18 digits, leading zeros
    /// included, because the largest long has 19.
    /// </summary>
    private static bool IsPlainWhole(string v)
    {
        int start = v.StartsWith('-') ? 1 : 0;
        if (v.Length == start || v.Length - start > 18) return false;
        for (int k = start; k < v.Length; k++)
            if (v[k] is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// Needs digits on both sides of a dot: "2" and "2.5" pass, "2." and ".5" do not. In "1.2.3"
    /// the split falls at the first dot, and the second one fails the digit test.
    /// </summary>
    private static bool IsPlainDecimal(string v)
    {
        int dot = v.IndexOf('.', StringComparison.Ordinal);
        string whole = dot < 0 ? v : v[..dot], frac = dot < 0 ? "0" : v[(dot + 1)..];
        return whole.Length is > 0 and <= 12 && frac.Length > 0 && whole.All(char.IsAsciiDigit) && frac.All(char.IsAsciiDigit);
    }

    /// <summary>Null when FILE can be created where it is named: its folder exists and it is not itself a folder.</summary>
    internal static string? OutputFileProblem(string option, string? file)
    {
        // An option that was not given has no problem, which lets Parse chain the three checks
        // with ??.
        if (file is null) return null;
        try
        {
            // Relative names are resolved against the current directory, so "shot.png" is checked
            // there. Nothing is created or opened; an existing file of that name passes.
            string full = Path.GetFullPath(file);
            if (Directory.Exists(full)) return $"option {option}: '{Shown(file)}' is a folder, not a file";
            string? folder = Path.GetDirectoryName(full);
            if (folder is not null && !Directory.Exists(folder)) return $"option {option}: cannot write '{Shown(file)}': the folder '{Shown(folder)}' does not exist";
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"option {option}: '{Shown(file)}' is not a usable file name";
        }
    }

    /// <summary>A value as it can be shown on one line: control characters written as escapes.</summary>
    internal static string Shown(string v)
    {
        var sb = new System.Text.StringBuilder(v.Length);
        foreach (char c in v)
        {
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Checks the stage's configuration and the truck against what the game has, before anything is
    /// stored: a value it lacks is one line naming the valid range.
    /// </summary>
    public static string? CheckAgainstContent(Options o, int configurations, int trucks)
    {
        // An option left out is null and skips its test. With 3 configurations, --config 2 passes
        // and --config 3 is told "from 0 to 2". The message can name the stage because Parse
        // demands one with --config.
        if (o.Config is int k && (k < 0 || k >= configurations))
            return $"option --config takes a configuration from 0 to {configurations - 1} for stage {o.Stage}, not {k}";
        if (o.Truck is int t && (t < 0 || t >= trucks))
            return $"option --truck takes a truck from 0 to {trucks - 1}, not {t}";
        return null;
    }

    /// <summary>The arguments of the store-writer and purchase-writer maintenance tools: a folder and a count (1 or more).</summary>
    public static (string? dir, int count, string? error) ParseStoreWriter(IReadOnlyList<string> args)
    {
        // The first word is the tool's own name, so a valid call has three words. The fallback
        // name is for an empty list.
        string tool = args.Count > 0 ? args[0] : "store-writer";
        string use = $"{tool} takes a folder and a count: {tool} DIR COUNT";
        if (args.Count != 3) return (null, 0, use);
        string? error = null;
        // The name handed over becomes part of Int's message. The count is checked before the
        // folder, so when both are wrong the count is reported.
        int? n = Int($"{tool} COUNT", args[2], 1, int.MaxValue, ref error);
        if (n is null) return (null, 0, error);
        if (string.IsNullOrWhiteSpace(args[1])) return (null, 0, use);
        return (args[1], n.Value, null);
    }
}
