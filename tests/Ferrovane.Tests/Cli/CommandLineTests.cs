/*
 * Checks the desktop program's command line at two levels. Parser tests call CommandLine directly
 * and look at the options or the error text it returns, while run tests go through RunGame, which
 * starts the built program as a child process and hands back its exit code and both output
 * streams. The shared contract is that a mistake gives one line of error and, in a run, exit code
 * 2, whereas a good run exits 0. Runs that need a data folder get a fresh temporary one, so no
 * stored state passes between tests.
 */
using System.Diagnostics;
using Ferrovane.Desktop;
using Ferrovane.Game;
using Ferrovane.Platform.App;

namespace Ferrovane.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// Rows are cut at single spaces, so no argument here can contain one. Each expected text is
    /// only a fragment of the message, which leaves the rest of the wording free to change.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--stage", "needs a value")]
    [InlineData("--stage 0", "from 1 to 30")]
    [InlineData("--stage 31", "from 1 to 30")]
    [InlineData("--stage x", "whole number")]
    [InlineData("--lang de", "pt, en, es or fr")]
    [InlineData("--max-seconds -1", "seconds")]
    [InlineData("--max-seconds 0", "above 0")]
    [InlineData("--max-seconds NaN", "seconds")]
    [InlineData("--config 1", "need --stage")]
    [InlineData("--truck 1", "need --stage")]
    [InlineData("--after 2", "needs --screenshot")]
    [InlineData("--headless --screenshot a.png", "needs the window")]
    [InlineData("stray", "unexpected argument")]
    [InlineData("--autopilot sloppy", "careful, novice, reckless or floored")]
    public void Bad_arguments_give_one_clear_line(string args, string expected)
    {
        var (o, error) = CommandLine.Parse(args.Split(' '));
        Assert.Null(o);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("\n", error!, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bar separates an option from its value, which lets a value carry a tab or newline:
    /// "--stage|5\n" becomes "--stage" and a "5" with a line break still attached. Spaces still
    /// separate pairs, so "--stage|2 --config|-1" yields four arguments.
    /// </summary>
    [Theory]
    [InlineData("--list=x", "--list takes no value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--help=1", "takes no value")]
    [InlineData("--stage|5\n", "whole number")]
    [InlineData("--stage| 5", "whole number")]
    [InlineData("--stage|+5", "whole number")]
    [InlineData("--stage|5.0", "whole number")]
    [InlineData("--stage|1e1", "whole number")]
    [InlineData("--stage|\u0665", "whole number")]          // an Arabic-Indic five
    [InlineData("--stage|99999999999999999999", "whole number")]
    [InlineData("--stage|2 --config|-1", "from 0 to 99")]
    [InlineData("--seed|0x10", "whole number")]
    [InlineData("--max-seconds|1e3", "seconds")]
    [InlineData("--max-seconds|Infinity", "seconds")]
    [InlineData("--max-seconds|5\t", "seconds")]
    [InlineData("--max-seconds|.5", "seconds")]
    [InlineData("--screenshot|/no/such/folder/a.png", "does not exist")]
    [InlineData("--screenshot|/tmp", "is a folder")]
    [InlineData("--audio-out|/no/such/folder/a.wav", "does not exist")]
    public void Flags_refuse_values_and_numbers_are_whole_plain_and_in_range(string args, string expected)
    {
        var split = args.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal)
            .Replace("\\u0665", "\u0665", StringComparison.Ordinal).Split(' ').SelectMany(p => p.Split('|')).ToArray();
        var (o, error) = CommandLine.Parse(split);
        Assert.Null(o);
        Assert.Contains(expected, error);
        // Some rows put a newline or tab in the refused value, so these two checks prove that the
        // message does not echo such characters raw.
        Assert.DoesNotContain("\n", error!, StringComparison.Ordinal);
        Assert.DoesNotContain("\t", error!, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_in_the_help_is_declared_and_read()
    {
        // The option names are taken from the help text itself, so an option added there is
        // covered without touching this test.
        var named = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, @"--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        Assert.NotEmpty(named);
        foreach (var name in named) Assert.True(CommandLine.Declared.ContainsKey(name), $"{name} is in the help but not declared");
        foreach (var (name, takes) in CommandLine.Declared)
        {
            // A declared option that takes a value gets "1" merely to get past the missing-value
            // error. Other complaints are accepted, such as --config needing --stage, because only
            // "unknown option" shows that the parser does not read the name.
            string[] args = takes == CommandLine.Takes.Value ? [name, "1"] : [name];
            var (_, error) = CommandLine.Parse(args);
            Assert.False(error?.Contains("unknown option", StringComparison.Ordinal) ?? false, $"{name} is declared but not read");
        }
    }

    [Theory]
    [InlineData("--stage 1 --config {C}", "--config takes a configuration from 0 to {C-1} for stage 1, not {C}")]
    [InlineData("--stage 1 --config 99", "from 0 to {C-1}")]
    [InlineData("--stage 1 --truck {T}", "--truck takes a truck from 0 to {T-1}, not {T}")]
    [InlineData("--stage 1 --truck 99", "from 0 to {T-1}")]
    public void A_configuration_or_truck_the_game_lacks_is_named_with_the_valid_range(string args, string expected)
    {
        // The counts come from the game's content, so the rows follow it as it grows. With 6
        // configurations, for example, "--config {C}" becomes "--config 6" and the expected range
        // reads "from 0 to 5". The rows with 99 hold only while both counts stay at 99 or below.
        int c = Ferrovane.Content.Estagios.Configuracoes, t = Ferrovane.Content.Caminhoes.Lista.Count;
        string Fill(string x) => x.Replace("{C-1}", $"{c - 1}", StringComparison.Ordinal).Replace("{C}", $"{c}", StringComparison.Ordinal)
            .Replace("{T-1}", $"{t - 1}", StringComparison.Ordinal).Replace("{T}", $"{t}", StringComparison.Ordinal);
        var (o, error) = CommandLine.Parse(Fill(args).Split(' '));
        // Parsing must succeed here: the parser checks only its own fixed range, and the real
        // counts are applied afterwards by CheckAgainstContent.
        Assert.Null(error);
        Assert.Contains(Fill(expected), CommandLine.CheckAgainstContent(o!, c, t));
        // The last valid index of both lists must pass, which pins the upper edge: count - 1 is
        // accepted and count is refused.
        Assert.Null(CommandLine.CheckAgainstContent(CommandLine.Parse($"--stage 1 --config {c - 1} --truck {t - 1}".Split(' ')).options!, c, t));
    }

    [Theory]
    [InlineData("store-writer", "DIR COUNT")]
    [InlineData("store-writer /tmp/x", "DIR COUNT")]
    [InlineData("store-writer /tmp/x 5 6", "DIR COUNT")]
    [InlineData("store-writer /tmp/x -5", "from 1 to")]
    [InlineData("store-writer /tmp/x 0", "from 1 to")]
    [InlineData("store-writer /tmp/x many", "whole number")]
    public void The_store_writer_names_each_mistake(string args, string expected)
    {
        // The command word stays in the array as its first element. The folder comes back null on
        // any mistake, even when the row named one and only the count was wrong.
        var (dir, _, error) = CommandLine.ParseStoreWriter(args.Split(' '));
        Assert.Null(dir);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Mistakes_found_before_the_run_exit_2_with_one_line_and_store_nothing()
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-cli-").FullName;
        // The first element is written with new[] because it gives the outer array its type; the
        // bracketed lists after it have none of their own. The --config 7 case relies on stage 1
        // having at most seven configurations.
        foreach (var args in new[]
        {
            new[] { "--headless", "--stage", "1", "--config", "7", "--data-dir", dir },
            ["--headless", "--stage", "1", "--truck", "99", "--data-dir", dir],
            ["--screenshot", Path.Combine(dir, "missing", "a.png"), "--after", "1", "--data-dir", dir],
            ["store-writer", dir, "-5"],
            ["store-writer", dir],
        })
        {
            var r = RunGame(args);
            Assert.True(r.code == 2, $"{string.Join(' ', args)}: exit {r.code}");
            Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        // All the cases above share one folder, so a single look at the end shows that none of
        // them created the store.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")));
    }

    [Fact]
    public void Without_a_display_the_window_run_exits_2_with_one_line_before_opening_it()
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-cli-").FullName;
        // Two ways of having no display: an empty name, and a name where no server is expected to
        // listen. WAYLAND_DISPLAY is null in both, which removes it from the child so that a
        // Wayland session on the test machine cannot be used instead.
        foreach (var display in new[] { "", ":9876" })
        {
            var r = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--data-dir", dir, "--max-seconds", "1");
            Assert.True(r.code == 2, $"DISPLAY='{display}': exit {r.code} {r.stderr}");
            var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("no display was found", lines[0]);
            Assert.Contains("--headless", lines[0]);
        }
        // The same machine without a display still plays headless.
        var ok = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = "" }, "--headless", "--max-seconds", "1", "--data-dir", dir);
        Assert.True(ok.code == 0, ok.stderr);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        // Mixes the forms that are easy to break: a value joined with "=", a negative number after
        // --seed that must not be taken for an option, and a bare --autopilot followed by another
        // option.
        var (o, error) = CommandLine.Parse("--stage 3 --config=1 --truck 2 --autopilot --headless --data-dir /tmp/x --lang fr --seed -4 --max-seconds 2.5 --audio-out a.wav".Split(' '));
        Assert.Null(error);
        Assert.Equal(3, o!.Stage);
        Assert.Equal(1, o.Config);
        Assert.Equal(2, o.Truck);
        Assert.True(o.Autopilot && o.Headless);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(Language.French, o.Lang);
        Assert.Equal(-4, o.Seed);
        Assert.Equal(2.5, o.MaxSeconds);
        Assert.Equal("a.wav", o.AudioOut);
    }

    /// <summary>
    /// The profile is optional, so the parser has to look at the next argument: "novice" is taken
    /// as the profile, while "--stage" is left alone and the default Cuidadoso applies.
    /// </summary>
    [Theory]
    [InlineData("--autopilot", PerfilPiloto.Cuidadoso)]
    [InlineData("--autopilot careful --headless", PerfilPiloto.Cuidadoso)]
    [InlineData("--autopilot novice --stage 1", PerfilPiloto.Novato)]
    [InlineData("--autopilot=reckless", PerfilPiloto.Imprudente)]
    [InlineData("--autopilot floored", PerfilPiloto.PeEmbaixo)]
    [InlineData("--autopilot --stage 2", PerfilPiloto.Cuidadoso)]
    public void The_autopilot_takes_an_optional_profile(string args, PerfilPiloto expected)
    {
        var (o, error) = CommandLine.Parse(args.Split(' '));
        Assert.Null(error);
        Assert.True(o!.Autopilot);
        Assert.Equal(expected, o.Profile);
    }

    [Fact]
    public void A_seeded_novice_run_repeats_exactly_and_its_line_names_the_profile()
    {
        // Each run gets its own new folder, so nothing saved by the first can influence the
        // second. Cutting the output at commas gives one entry per field, which lets the timing
        // field be dropped before comparing.
        string[] Run() => RunGame("--headless", "--stage", "1", "--config", "1", "--autopilot", "novice", "--seed", "2",
            "--data-dir", Directory.CreateTempSubdirectory("ferrovane-cli-").FullName).stdout.Trim().Split(',');
        var a = Run();
        var b = Run();
        // On an array this looks for an entry equal to the whole text, not for a substring. The
        // next check uses a prefix because the damage value is not fixed.
        Assert.Contains("\"profile\":\"novice\"", a);
        Assert.Contains(a, x => x.StartsWith("\"couplingDamage\":", StringComparison.Ordinal));
        // Everything but the wall-clock time is the same.
        Assert.Equal(a.Where(x => !x.Contains("wallSeconds", StringComparison.Ordinal)), b.Where(x => !x.Contains("wallSeconds", StringComparison.Ordinal)));
    }

    internal static (int code, string stdout, string stderr) RunGame(params string[] args) => RunGame(null, args);

    /// <summary>
    /// Needs dotnet on the path and the program's dll beside the test assembly. Entries in env are
    /// laid over the inherited environment; a null value removes that variable, and a null env
    /// changes nothing.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunGame(Dictionary<string, string?>? env, params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Ferrovane.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env ?? []) psi.Environment[k] = v;
        // The dll must come first, since dotnet passes what follows it to the program.
        // ArgumentList keeps each entry as one argument, so paths with spaces need no quoting.
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock, with the child blocked on a full error
        // pipe.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void The_game_exits_2_on_a_bad_option_and_0_after_a_short_headless_run()
    {
        var bad = RunGame("--bogus");
        Assert.Equal(2, bad.code);
        Assert.Single(bad.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        string dir = Directory.CreateTempSubdirectory("ferrovane-cli-").FullName;
        var ok = RunGame("--headless", "--max-seconds", "5", "--data-dir", dir);
        Assert.True(ok.code == 0, ok.stderr);
        // The counterpart of the refused runs: a run that does start leaves its store and its log
        // in the given folder.
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
        Assert.True(File.Exists(Path.Combine(dir, "ferrovane.log")));
    }

    [Fact]
    public void A_headless_run_writes_its_sound_into_a_wav_of_its_length()
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-cli-").FullName;
        string wav = Path.Combine(dir, "run.wav");
        var r = RunGame("--headless", "--stage", "1", "--max-seconds", "4", "--data-dir", dir, "--audio-out", wav);
        Assert.True(r.code == 0, r.stderr);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // In the plain 44-byte WAV header the sample rate sits at byte 24 and the length of the
        // sound data at byte 40. The equality below therefore also rules out extra chunks before
        // or after the sound.
        int rate = BitConverter.ToInt32(bytes, 24);
        int data = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, data);
        // Bytes ÷ 2 ÷ rate is the length in seconds for 16-bit mono. At a rate of 44100, for
        // example, 352800 bytes would give 4.0.
        Assert.InRange(data / 2.0 / rate, 3.9, 4.1);
        // The engine idles from the start: the file is not silent.
        long energy = 0;
        // Widening to int before Abs matters: the lowest 16-bit value, -32768, has no positive
        // counterpart as a short and would throw.
        for (int i = 44; i + 1 < bytes.Length; i += 2) energy += Math.Abs((int)BitConverter.ToInt16(bytes, i));
        // data / 2 is the number of samples, so the mean absolute sample must exceed 100.
        Assert.True(energy > data / 2 * 100L, "the recorded run is silent");

        var bad = RunGame("--headless", "--max-seconds", "1", "--data-dir", dir, "--audio-out", Path.Combine(dir, "missing", "x.wav"));
        Assert.Equal(2, bad.code);
        Assert.Contains("x.wav", bad.stderr);
    }

    [Fact]
    public void An_unwritable_data_folder_is_named_and_exits_2()
    {
        // An ordinary file stands where the folder should be, which makes it unusable whatever
        // rights the test user has.
        string file = Path.Combine(Directory.CreateTempSubdirectory("ferrovane-cli-").FullName, "not-a-folder");
        File.WriteAllText(file, "x");
        var r = RunGame("--headless", "--max-seconds", "1", "--data-dir", file);
        Assert.Equal(2, r.code);
        Assert.Contains(file, r.stderr);
        // Null means success here: a folder whose parent is also missing is accepted.
        Assert.Null(DataFolder.Prepare(Path.Combine(Path.GetDirectoryName(file)!, "new", "nested")));
    }

    [Theory]
    [InlineData("https://example.org/ferrovane", true)]
    [InlineData("http://example.org", true)]
    [InlineData("market://details?id=x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_web_and_store_links_are_opened(string link, bool allowed)
    {
        Uri? opened = null;
        Links.Opener = u => opened = u;
        try
        {
            Assert.Equal(allowed, Links.Open(link));
            // The return value alone is not enough: a refused link must also never have reached
            // the opener.
            Assert.Equal(allowed, opened is not null);
        }
        finally
        {
            Links.Opener = null;
        }
    }
}
