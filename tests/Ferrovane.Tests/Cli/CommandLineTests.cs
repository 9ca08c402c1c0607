using System.Diagnostics;
using Ferrovane.Desktop;
using Ferrovane.Game;
using Ferrovane.Platform.App;

namespace Ferrovane.Tests.Cli;

public class CommandLineTests
{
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
    [InlineData("--autopilot sloppy", "careful, novice or reckless")]
    public void Bad_arguments_give_one_clear_line(string args, string expected)
    {
        var (o, error) = CommandLine.Parse(args.Split(' '));
        Assert.Null(o);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("\n", error!, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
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

    [Theory]
    [InlineData("--autopilot", PerfilPiloto.Cuidadoso)]
    [InlineData("--autopilot careful --headless", PerfilPiloto.Cuidadoso)]
    [InlineData("--autopilot novice --stage 1", PerfilPiloto.Novato)]
    [InlineData("--autopilot=reckless", PerfilPiloto.Imprudente)]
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
        string[] Run() => RunGame("--headless", "--stage", "1", "--config", "1", "--autopilot", "novice", "--seed", "2",
            "--data-dir", Directory.CreateTempSubdirectory("ferrovane-cli-").FullName).stdout.Trim().Split(',');
        var a = Run();
        var b = Run();
        Assert.Contains("\"profile\":\"novice\"", a);
        Assert.Contains(a, x => x.StartsWith("\"couplingDamage\":", StringComparison.Ordinal));
        // Everything but the wall-clock time is the same.
        Assert.Equal(a.Where(x => !x.Contains("wallSeconds", StringComparison.Ordinal)), b.Where(x => !x.Contains("wallSeconds", StringComparison.Ordinal)));
    }

    internal static (int code, string stdout, string stderr) RunGame(params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Ferrovane.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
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
        int rate = BitConverter.ToInt32(bytes, 24);
        int data = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, data);
        Assert.InRange(data / 2.0 / rate, 3.9, 4.1);
        // The engine idles from the start: the file is not silent.
        long energy = 0;
        for (int i = 44; i + 1 < bytes.Length; i += 2) energy += Math.Abs((int)BitConverter.ToInt16(bytes, i));
        Assert.True(energy > data / 2 * 100L, "the recorded run is silent");

        var bad = RunGame("--headless", "--max-seconds", "1", "--data-dir", dir, "--audio-out", Path.Combine(dir, "missing", "x.wav"));
        Assert.Equal(2, bad.code);
        Assert.Contains("x.wav", bad.stderr);
    }

    [Fact]
    public void An_unwritable_data_folder_is_named_and_exits_2()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("ferrovane-cli-").FullName, "not-a-folder");
        File.WriteAllText(file, "x");
        var r = RunGame("--headless", "--max-seconds", "1", "--data-dir", file);
        Assert.Equal(2, r.code);
        Assert.Contains(file, r.stderr);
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
            Assert.Equal(allowed, opened is not null);
        }
        finally
        {
            Links.Opener = null;
        }
    }
}
