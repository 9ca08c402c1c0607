using Ferrovane.Content;
using Ferrovane.Desktop;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;
using Ferrovane.UI;

namespace Ferrovane.Tests.Replay;

/// <summary>
/// A recorded run plays back exactly: the built-in driver's run of each trailer kind is recorded,
/// then played twice without it; every outcome field (wall time aside) and every second's pose
/// hash must agree.
/// </summary>
[Collection("Replays")]
public sealed class ReplayTests : IDisposable
{
    private readonly bool _autopilot = Scenes.Autopilot;
    private readonly bool _headless = Application.IsHeadless;

    public ReplayTests()
    {
        FreshGame.Reset();
        Settings.LoadDefault();
        GravadorReplay.Reproducao = null;
        GravadorReplay.Pasta = null;
        Application.IsHeadless = true;
    }

    public void Dispose()
    {
        Scenes.Autopilot = _autopilot;
        Application.IsHeadless = _headless;
        GravadorReplay.Reproducao = null;
    }

    /// <summary>A window's uneven frames; from frame <paramref name="pauseAt"/> on, if given, the course is paused for sixty frames.</summary>
    private static Func<float> Uneven(int seed, int pauseAt = 0)
    {
        var frames = StageRun.UnevenFrames(seed);
        int n = 0;
        return () =>
        {
            n++;
            if (pauseAt > 0 && (n == pauseAt || n == pauseAt + 60)) Menu._menu?.Pausar();
            return frames();
        };
    }

    private static (StageRun.Report report, ReplayFile rec) Record(int stage, int config, Func<float>? frames = null)
    {
        FreshGame.Reset();
        Scenes.Autopilot = true;
        GravadorReplay.Reproducao = null;
        GameRandom.Seed(7);
        using var runtime = new Runtime(Scenes.All());
        var r = StageRun.RunHeadless(runtime, stage, config, 0, 400, frames);
        runtime.RunApplicationQuit();
        return (r, GravadorReplay.Ultima!);
    }

    private static (StageRun.Report report, int? diverged) Play(ReplayFile f, Func<float>? frames = null)
    {
        FreshGame.Reset();
        Scenes.Autopilot = false;
        // Through the file format, as a replay from disk would come.
        using var ms = new MemoryStream();
        f.Write(ms);
        var back = ReplayFile.Read(ms.ToArray());
        GravadorReplay.Reproducao = back;
        try
        {
            using var runtime = new Runtime(Scenes.All());
            var r = StageRun.RunHeadless(runtime, back.Header.Stage, back.Header.Config, back.Header.Truck, 400, frames);
            return (r, GravadorReplay.Divergiu);
        }
        finally { GravadorReplay.Reproducao = null; }
    }

    [Theory]
    [InlineData(1, 0)] // single trailer
    [InlineData(2, 3)] // B-double
    [InlineData(3, 6)] // the long blade trailer
    public void A_recorded_run_plays_back_the_same_twice(int stage, int config)
    {
        var (recorded, file) = Record(stage, config);
        Assert.Equal("won", recorded.Result);
        Assert.True(file.Checks.Count > 10, "a pose hash every second");
        Assert.True(file.GhostSamples > 5 * 30, "a ghost sample five times a second");
        Assert.Equal(config is 1 or 3 or 5 ? 3 : 2, file.GhostBodies);

        for (int k = 0; k < 2; k++)
        {
            var (played, diverged) = Play(file);
            Assert.Null(diverged);
            // The driver's own figures (its profile, the damage it saw at coupling) are not the playback's to give.
            Assert.Equal(recorded with { WallSeconds = 0 }, played with { WallSeconds = 0, Profile = recorded.Profile, CouplingDamage = recorded.CouplingDamage });
        }
    }

    [Theory]
    [InlineData(1, 0, 11, 0, 12, 0)]     // a window's run played back on another machine's frames
    [InlineData(2, 3, 13, 0, 0, 0)]      // a window's B-double run played back headless
    [InlineData(1, 0, 14, 900, 15, 1500)] // paused while recording, and while watching
    public void A_run_recorded_on_uneven_frames_plays_back_the_same_on_other_frames(int stage, int config, int recordSeed, int recordPause, int playSeed, int playPause)
    {
        var (recorded, file) = Record(stage, config, Uneven(recordSeed, recordPause));
        Assert.Equal("won", recorded.Result);
        var (played, diverged) = Play(file, playSeed == 0 ? null : Uneven(playSeed, playPause));
        Assert.Null(diverged);
        // The menu and loading frames before the course are this machine's own, so the seconds run differ.
        Assert.Equal(recorded with { WallSeconds = 0, GameSeconds = 0 },
            played with { WallSeconds = 0, GameSeconds = 0, Profile = recorded.Profile, CouplingDamage = recorded.CouplingDamage });
        Assert.True(file.Frames.Select(f => f.Unscaled).Distinct().Count() > 100, "the recording's frames were uneven");
    }

    [Theory]
    [InlineData("exit")]    // back to the garage
    [InlineData("next")]    // on to the following stage for real
    [InlineData("restart")] // the run plays again
    public void Watching_the_best_run_from_the_menu_plays_it_and_leaves_the_players_progress_as_it_was(string saida)
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-watch-").FullName;
        using var store = Ferrovane.Platform.Storage.PreferenceStore.Open(Path.Combine(dir, "prefs.db"));
        try
        {
            FreshGame.Reset();
            Ferrovane.Platform.Storage.PlayerPrefs.Store = store;
            Ferrovane.Platform.Storage.PlayerPrefs.SetInt(SaveKeys.Dinheiro, 1234);
            GravadorReplay.Pasta = Path.Combine(dir, "replays");
            Scenes.Autopilot = true;
            // Kept in the Bandeirante; the player drives the FH now, at quality 1, with a record on stage 2.
            using (var rt = new Runtime(Scenes.All()))
                Assert.Equal("won", StageRun.RunHeadless(rt, 1, 0, 2, 400).Result);
            Assert.True(File.Exists(Path.Combine(dir, "replays", GravadorReplay.NomeMelhor(1, 0))), "a record run is kept as the best run");
            Ferrovane.Platform.Storage.PlayerPrefs.SetInt("CaminhaoID", 0);
            Ferrovane.Platform.Storage.PlayerPrefs.SetInt(SaveKeys.QualityLevel, 1);
            Ferrovane.Platform.Storage.PlayerPrefs.SetFloat(SaveKeys.BestTime(2), 12.5f);

            Scenes.Autopilot = false;
            var best = AssistirReplay.Melhor(1, 0, out bool other);
            Assert.NotNull(best);
            Assert.False(other);
            using var runtime = new Runtime(Scenes.All());
            var driver = new HeadlessDriver(runtime);
            driver.Frames(2);
            AssistirReplay.Iniciar(best!);
            driver.RunFor(300, () => GameManager._gameManager is { _venceu: true });
            Assert.True(GameManager._gameManager!._venceu, "the kept run wins again with nobody driving");
            Assert.True(AssistirReplay.Assistindo);

            if (saida == "restart")
            {
                Menu._menu!.Reiniciar();
                driver.RunFor(10, () => runtime.ActiveScene.BuildIndex == 2 && Ferrovane.Vehicle.Truck._truck is { IsDestroyed: false });
                driver.Frames(2);
                Assert.True(AssistirReplay.Assistindo);
                Assert.True(GravadorReplay.Reproduzindo, "a restart of the watched run no longer replays it");
                Assert.NotSame(store, Ferrovane.Platform.Storage.PlayerPrefs.Store);
                return;
            }
            if (saida == "next")
            {
                Menu._menu!.Proximo(); // would bank the payout
                driver.RunFor(10, () => runtime.ActiveScene.BuildIndex == 3 && Ferrovane.Vehicle.Truck._truck is { IsDestroyed: false });
                driver.Frames(2);
                // Stage 2 is the player's own run: not a playback of the watched stage's inputs, in their own truck.
                Assert.False(AssistirReplay.Assistindo);
                Assert.False(GravadorReplay.Reproduzindo, "the next stage played back the watched run's inputs");
                Assert.Same(store, Ferrovane.Platform.Storage.PlayerPrefs.Store);
                Assert.Equal(1234, Ferrovane.Platform.Storage.PlayerPrefs.GetInt(SaveKeys.Dinheiro));
                Assert.Equal("Ferrovane FH", GameManager._gameManager!._caminhaoName);
                return;
            }
            Menu._menu!.MenuPrincipal(); // would bank the payout
            driver.RunFor(5, () => runtime.ActiveScene.BuildIndex == 0);
            driver.Frames(2);
            Assert.False(AssistirReplay.Assistindo);
            Assert.Same(store, Ferrovane.Platform.Storage.PlayerPrefs.Store);
            Assert.Equal(1234, Ferrovane.Platform.Storage.PlayerPrefs.GetInt(SaveKeys.Dinheiro));
            Assert.Null(GravadorReplay.Reproducao);
            // The menu woke on the player's own progress: the records, the quality and the truck are theirs.
            var recorde = Menu._menu!._botoes[1].GetComponentsInChildren<Ferrovane.Platform.UI.Text>(true).Single(t => t.GameObject.Name == "Recorde");
            Assert.True(recorde.GameObject.ActiveSelf, "the stage list lost the record of a stage the watched run never played");
            Assert.Equal(GameManager.TextoRecorde(12.5f), recorde.text);
            Assert.Equal(1, QualitySettings.GetQualityLevel());
            Assert.Equal(0, GameManager._gameManager!._caminhaoID);
            Assert.Equal("Ferrovane FH", Ferrovane.Garage.InstanciarCaminhaoMenu._instanciarCaminhaoMenu!._nameTruck!.text);
        }
        finally
        {
            AssistirReplay.Terminar();
            Ferrovane.Platform.Storage.PlayerPrefs.Store = null;
            GravadorReplay.Pasta = null;
        }
    }

    private static ReplayFile Sample() => new()
    {
        Header = new ReplayHeader("1.0", 2, 3, 0, "Ferrovane FH", [0, 1, 2, 3, 4, 5, 0, 1], 4, 12345, "autopilot@fixed"),
        Changes = { new(0, 0, new ReplayInput(ReplayInput.MachaRe, 0.25f, 0.5f, 0.5f, 2)), new(40, 48, new ReplayInput(0, 0f, 0.7f, 0.5f, 2)) },
        Checks = { new(50, 0xDEADBEEFUL), new(100, 42UL) },
        Steps = 123,
        Outcome = "{\"stage\":2}",
        GhostBodies = 1,
        // Clock, then x y z and a rotation: the truck waits at z = 60, reverses to 50, then drives on to 90.
        Ghost = { 0f, 0, 0, 60, 0, 0, 0, 1,   0f, 0, 0, 50, 0, 0, 0, 1,   1f, 0, 0, 50, 0, 0, 0, 1,   3f, 0, 0, 70, 0, 0, 0, 1,   5f, 0, 0, 90, 0, 0, 0, 1 },
        // The first frame, steady frames, a paused one, a slowed one, a stall cut to a third of a second.
        Frames = { new(0f, 0f, 0), new(1 / 60f, 1 / 60f, 1), new(1 / 60f, 1 / 60f, 0), new(0.05f, 0f, 0), new(0.03f, 0.015f, 1), new(1 / 3f, 1 / 3f, 17) },
    };

    [Theory]
    [InlineData(50f, null)]  // where the clock had not started yet
    [InlineData(60f, 2f)]    // halfway from 50 at 1 s to 70 at 3 s
    [InlineData(70f, 3f)]
    [InlineData(80f, 4f)]
    [InlineData(95f, null)]  // past the end of the run
    public void The_ghost_time_at_a_point_of_the_course_comes_from_its_forward_run(float z, float? expected)
    {
        Assert.Equal(expected, Fantasma.TempoNoPonto(Sample(), z));
    }

    [Theory]
    [InlineData("Ferrovane Rota", 8)]        // cab-over: cab, details and six wheels
    [InlineData("Ferrovane Bandeirante", 8)] // long nose
    [InlineData("a truck gone from the catalogue", -1)] // the player's own truck, copied
    public void The_ghost_draws_the_truck_its_run_was_made_in(string truck, int meshes)
    {
        var f = Sample();
        var ghost = new ReplayFile { Header = f.Header with { Stage = 1, Config = 0, TruckName = truck }, GhostBodies = 1, Ghost = { 0f, 0, 0, 60, 0, 0, 0, 1, 5f, 0, 0, 90, 0, 0, 0, 1 } };
        WithGhostOnStage1(ghost, _ =>
        {
            var copy = GameObject.Find("Fantasma0");
            Assert.NotNull(copy);
            int drawn = copy!.GetComponentsInChildren<Ferrovane.Platform.Render.MeshRenderer>(true).Count;
            int players = Ferrovane.Vehicle.Truck._truck!.GetComponentsInChildren<Ferrovane.Platform.Render.MeshRenderer>(false).Count(r => r.Enabled && r.Mesh is not null);
            Assert.Equal(meshes < 0 ? players : meshes, drawn);
        });
    }

    [Fact]
    public void The_ghost_trailer_has_no_kingpin_arrow()
    {
        // Truck and trailer, both standing: the arrow would hover over the ghost's trailer all run long.
        var f = Sample();
        var ghost = new ReplayFile
        {
            Header = f.Header with { Stage = 1, Config = 0 }, GhostBodies = 2,
            Ghost = { 0f, 0, 0, 60, 0, 0, 0, 1, 0, 0, 40, 0, 0, 0, 1,   5f, 0, 0, 90, 0, 0, 0, 1, 0, 0, 70, 0, 0, 0, 1 },
        };
        WithGhostOnStage1(ghost, driver =>
        {
            driver.RunFor(0.2, () => GameObject.Find("Fantasma1") is not null);
            var trailer = GameObject.Find("Fantasma1");
            Assert.NotNull(trailer);
            var arrow = Ferrovane.Trailer.Reboque._reboque!._seta!.GetComponent<Ferrovane.Platform.Render.MeshRenderer>()!.Mesh;
            var meshes = trailer!.GetComponentsInChildren<Ferrovane.Platform.Render.MeshRenderer>(true).Select(r => r.Mesh).ToList();
            Assert.NotEmpty(meshes);
            Assert.DoesNotContain(arrow, meshes);
        });
    }

    /// <summary>Stage 1 started with <paramref name="ghost"/> kept as its best run, run until the ghost is built.</summary>
    private static void WithGhostOnStage1(ReplayFile ghost, Action<HeadlessDriver> then)
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-ghost-").FullName;
        string? demos = Fantasma.PastaDemos;
        try
        {
            ghost.Save(Path.Combine(dir, GravadorReplay.NomeMelhor(1, 0)));
            GravadorReplay.Pasta = dir;
            Fantasma.PastaDemos = null;
            using var runtime = new Runtime(Scenes.All());
            var driver = new HeadlessDriver(runtime);
            driver.Frame();
            Assert.True(StageRun.Begin(1, 0, 0));
            driver.RunFor(5, () => GameObject.Find("Fantasma0") is not null);
            then(driver);
        }
        finally
        {
            Fantasma.PastaDemos = demos;
            GravadorReplay.Pasta = null;
            GameManager._acelerou = false;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_time_against_the_ghost_shows_only_once_the_rig_is_coupled()
    {
        // A ghost that passes every point of the course going forward, as a run does after coupling.
        var f = Sample();
        var ghost = new ReplayFile { Header = f.Header with { Stage = 1, Config = 0 }, GhostBodies = 1, Ghost = { 0f, 0, 0, -1000, 0, 0, 0, 1, 100f, 0, 0, 5000, 0, 0, 0, 1 } };
        WithGhostOnStage1(ghost, driver =>
        {
            GameManager._acelerou = true; // the clock runs from the first pedal press
            driver.RunFor(2);
            var label = Component.FindObjectOfType<Fantasma>()!._diferenca!;
            var truck = Ferrovane.Vehicle.Truck._truck!;
            // Standing at the start, not coupled: the ghost reached this point only on its way on
            // after coupling, so a figure here would call a player who has not moved far ahead.
            Assert.False(truck._engatado);
            Assert.Equal("", label.text);

            truck._engatado = true;
            driver.RunFor(0.5);
            Assert.NotEqual("", label.text);
        });
    }

    [Fact]
    public void The_file_keeps_header_changes_checks_and_outcome()
    {
        var f = Sample();
        using var ms = new MemoryStream();
        f.Write(ms);
        var back = ReplayFile.Read(ms.ToArray());

        Assert.Equal(f.Header, back.Header);
        Assert.Equal(f.Changes, back.Changes);
        Assert.Equal(f.Checks, back.Checks);
        Assert.Equal(123, back.Steps);
        Assert.Equal(f.Outcome, back.Outcome);
        Assert.Equal(f.GhostBodies, back.GhostBodies);
        Assert.Equal(f.Ghost, back.Ghost);
        Assert.Equal(f.Frames, back.Frames);
        int cursor = 0;
        Assert.Equal(f.Changes[0].Input, back.InputAt(39, byFrame: false, ref cursor));
        Assert.Equal(f.Changes[1].Input, back.InputAt(40, byFrame: false, ref cursor));
    }

    [Fact]
    public void A_replay_from_another_game_version_or_with_an_unknown_stage_is_refused_in_one_line()
    {
        string dir = Directory.CreateTempSubdirectory("ferrovane-replay-").FullName;
        try
        {
            string other = Path.Combine(dir, "other.fvreplay");
            Sample().Save(other);
            Assert.Contains("recorded by game version 1.0", Replays.Open(other, out var none));
            Assert.Null(none);

            var f = Sample();
            string unknown = Path.Combine(dir, "unknown.fvreplay");
            new ReplayFile { Header = f.Header with { GameVersion = ReplayFile.CurrentVersion, Stage = 31 } }.Save(unknown);
            Assert.Contains("does not have", Replays.Open(unknown, out _));
            Assert.DoesNotContain('\n', Replays.Open(unknown, out _)!);
        }
        finally
        {
            GravadorReplay.Reproducao = null;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_file_of_the_first_format_without_frames_is_still_read()
    {
        // The first format is this one without the frame list, which ended the file just before its end mark.
        var f = Sample();
        f.Frames.Clear();
        using var ms = new MemoryStream();
        f.Write(ms);
        byte[] now = ms.ToArray();
        int end = now.Length - 8 - 5;
        Assert.Equal(0, now[end - 1]);
        var old = now[..(end - 1)].Concat(now[end..^8]).ToArray();
        old[8] = 1;
        old = [.. old, .. BitConverter.GetBytes(ReplayFile.Fnv(old))];

        var back = ReplayFile.Read(old);
        Assert.Equal(f.Header, back.Header);
        Assert.Equal(f.Ghost, back.Ghost);
        Assert.Empty(back.Frames);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "not a replay file", _ => "PNG\0hello"u8.ToArray() },
        { "not a replay file", _ => [] },
        { "truncated or damaged", b => b[..(b.Length / 2)] },
        { "truncated or damaged", b => b[..^1] },
        { "truncated or damaged", b => { var c = (byte[])b.Clone(); c[20] ^= 0x40; return c; } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_not_a_whole_replay_is_refused_with_a_reason(string reason, Func<byte[], byte[]> spoil)
    {
        using var ms = new MemoryStream();
        Sample().Write(ms);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(spoil(ms.ToArray())));
        Assert.Contains(reason, e.Message);
    }
}
