using Ferrovane.Content;
using Ferrovane.Desktop.Bench;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Services;
using Ferrovane.Services;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;

namespace Ferrovane.Desktop;

internal static class Program
{
    /// <summary>Exit codes: 0 the run finished, 1 a crash, 2 bad arguments or data folder, 3 bad content.</summary>
    private static int Main(string[] args)
    {
        // Before anything hashes: the same inputs must give the same run in every process.
        HashSeed.Pin();
        if (args.Length > 0 && args[0] is "store-writer" or "purchase-writer")
        {
            var (dir, count, wrong) = CommandLine.ParseStoreWriter(args);
            if (dir is null)
            {
                Console.Error.WriteLine($"ferrovane: {wrong}");
                return 2;
            }
            return args[0] == "store-writer" ? StoreWriter(dir, count) : PurchaseWriter(dir, count);
        }
        if (args.Length > 0 && args[0] == "demo-ghost")
        {
            if (args.Length == 3) return Replays.DemoGhost(args[1], args[2]);
            Console.Error.WriteLine("ferrovane: usage: demo-ghost RECORDED.fvreplay DEMO.fvreplay");
            return 2;
        }
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"ferrovane: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Bench)
        {
            return BenchCommand.Run(options.BenchWhich);
        }
        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ferrovane: crashed: {e.GetType().Name}: {e.Message}");
            Log.Error(e.ToString());
            return 1;
        }
    }

    /// <summary>
    /// Maintenance tool for the crash-safety test: writes COUNT keys to a store in DIR and prints each
    /// key's number once its write call has returned, so a killed run shows what was confirmed.
    /// </summary>
    private static int StoreWriter(string dir, int n)
    {
        if (DataFolder.Prepare(dir) is string problem)
        {
            Console.Error.WriteLine($"ferrovane: {problem}");
            return 2;
        }
        Log.ToStderr = false;
        using var store = PreferenceStore.Open(Path.Combine(dir, "prefs.db"));
        for (int k = 0; k < n; k++)
        {
            store.SetInt("k" + k, k);
            store.SetFloat("f" + k, k * 0.5f);
            Console.Out.WriteLine(k);
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>Money a fresh purchase-writer store starts with, and the price of each of its purchases.</summary>
    internal const int PurchaseStart = 1_000_000_000, PurchasePrice = 13;

    /// <summary>
    /// Maintenance tool for the purchase kill test: buys COUNT more items through the garage's purchase
    /// (item k costs the same price) in a store in DIR, carrying on after the items already bought, and
    /// prints each item's number once its purchase has returned.
    /// </summary>
    private static int PurchaseWriter(string dir, int n)
    {
        if (DataFolder.Prepare(dir) is string problem)
        {
            Console.Error.WriteLine($"ferrovane: {problem}");
            return 2;
        }
        Log.ToStderr = false;
        using var store = PreferenceStore.Open(Path.Combine(dir, "prefs.db"));
        PlayerPrefs.Store = store;
        if (!store.HasKey(Ferrovane.Game.SaveKeys.Dinheiro)) store.SetInt(Ferrovane.Game.SaveKeys.Dinheiro, PurchaseStart);
        int primeiro = 0;
        while (store.GetInt("item" + primeiro) == 1) primeiro++;
        for (int k = primeiro; k < primeiro + n; k++)
        {
            if (!Ferrovane.Garage.GarageRules.Comprar(PurchasePrice, ("item" + k, 1))) return 1;
            Console.Out.WriteLine(k);
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>The WAV recorder for --audio-out; null (with the reason on stderr) when the file cannot be made.</summary>
    private static AudioRecorder? OpenRecorder(string? path)
    {
        if (path is null) return null;
        try
        {
            return AudioRecorder.ToFile(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"ferrovane: the sound file '{path}' cannot be written: {e.Message}");
            return null;
        }
    }

    private static int Run(Options options)
    {
        string folder = Path.GetFullPath(options.DataDir ?? DataFolder.Default);
        if (DataFolder.Prepare(folder) is string problem)
        {
            Console.Error.WriteLine($"ferrovane: {problem}");
            return 2;
        }
        DataFolder.Current = folder;
        WarmUp.Start(store: options.Replay is null, outcome: options.Headless);
        if (!options.Headless) StartupProfile.Start(folder, "window.jitprofile");
        Log.OpenFile(DataFolder.PathOf("ferrovane.log"));
        if (options.Lang is Language lang) SystemLanguage.Override = lang;
        Application.IsHeadless = options.Headless;

        try
        {
            Settings.LoadDefault();
            TabelaEstagios.LoadDefault();
            _ = Garagem.Current;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"ferrovane: {e.Message}");
            return 3;
        }

        if (options.List)
        {
            foreach (var line in StageRun.List()) Console.WriteLine(line);
            return 0;
        }
        // Before anything is stored: a configuration or truck the game lacks is a mistake, not configuration 0.
        if (CommandLine.CheckAgainstContent(options, Estagios.Configuracoes, Caminhoes.Lista.Count) is string notThere)
        {
            Console.Error.WriteLine($"ferrovane: {notThere}");
            return 2;
        }
        if (!options.Headless && Display.Problem() is string noDisplay)
        {
            Console.Error.WriteLine($"ferrovane: {noDisplay}");
            return 2;
        }
        if (options.Seed is int seed) GameRandom.Seed(seed);
        Telas.Cheats = options.Cheats;
        Scenes.Autopilot = options.Autopilot;
        Scenes.PerfilPiloto = options.Profile;
        Scenes.SementePiloto = options.Seed ?? 0;

        ReplayFile? replay = null;
        if (options.Replay is string replayPath)
        {
            if (Replays.Open(replayPath, out replay) is string why)
            {
                Console.Error.WriteLine($"ferrovane: {why}");
                return 2;
            }
        }

        // A replay plays on a throwaway copy of the rig's upgrades: it neither reads nor changes the player's progress.
        PreferenceStore? store = null;
        if (replay is null)
        {
            try
            {
                store = PreferenceStore.Open(DataFolder.PathOf("prefs.db"));
            }
            catch (StoreUnavailableException e)
            {
                Console.Error.WriteLine($"ferrovane: {e.Message}");
                return 2;
            }
        }
        using var storeInUse = store;
        PlayerPrefs.Store = store;
        if (replay is not null) Replays.PrepareProgress(replay);
        Ferrovane.Platform.Input.Controls.Load();
        using var services = replay is null ? FerrovaneServices.CreateLocalClient(folder) : null;
        GameServices.Client = services is null ? NullGameServices.Instance : services;
        if (replay is null)
        {
            GravadorReplay.Pasta = DataFolder.PathOf("replays");
            GravadorReplay.GravarTambem = options.Record is null ? null : Path.GetFullPath(options.Record);
            GravadorReplay.Motorista = options.Autopilot ? PerfisPiloto.Nome(options.Profile) : "";
        }
        // No ads network on the desktop: a window shows our own sponsor cards, a headless run none.
        if (!options.Headless)
        {
            var g = Garagem.Current;
            Ads.Provider = new AnunciosLocais(g.SegundosIntersticial, g.PularIntersticialApos, g.SegundosVideo);
        }
        bool headlessStage = options.Headless && (options.Stage is not null || replay is not null);
        Ferrovane.Garage.InstanciarCaminhaoMenu.Exibir = !headlessStage;
        Application.Unseen = headlessStage;
        using var runtime = new Runtime(Scenes.All());
        using var recorder = OpenRecorder(options.AudioOut);
        if (options.AudioOut is not null && recorder is null) return 2;
        recorder?.Attach(runtime);
        // Headless there is no sound card: the recorder is the device.
        if (recorder is not null && options.Headless) AudioDevice.Backend = recorder.Mixer;

        // Uneven frames on request (a check of replays), which the recording must not call fixed.
        var frames = headlessStage ? StageRun.FramesFromEnvironment() : null;
        GravadorReplay.QuadrosFixos = frames is null;
        if (headlessStage)
        {
            // Headless stage runs print their outcome as the one line on stdout; the log keeps to the file.
            Log.ToStderr = false;
            var h = replay?.Header;
            var report = StageRun.RunHeadless(runtime, h?.Stage ?? options.Stage!.Value, h?.Config ?? options.Config, h?.Truck ?? options.Truck ?? 0,
                options.MaxSeconds ?? (replay is null ? 900 : Math.Max(900, replay.Steps * 0.02 + 60)), frames);
            if (replay is not null) report = Replays.Annotate(replay, report);
            string line = StageRun.ToJson(report);
            Console.WriteLine(line);
            if (replay is not null) Replays.Compare(replay, report);
            else if (GravadorReplay.Ultima is { } rec)
            {
                rec.Outcome = StageRun.ToJson(report with { WallSeconds = 0 });
                GravadorReplay.Guardar(rec);
            }
            runtime.RunApplicationQuit();
            return 0;
        }

        if (options.Headless)
        {
            // Without a stage or a limit an idle headless run would never end; a minute of game time is plenty.
            double limit = options.MaxSeconds ?? 60;
            var driver = new HeadlessDriver(runtime);
            driver.RunFor(limit);
            runtime.RunApplicationQuit();
            return 0;
        }

        var desktop = new DesktopOptions
        {
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            ScreenshotAfterSeconds = options.After ?? 0,
            MaxSeconds = options.MaxSeconds ?? 0,
            Recorder = recorder,
        };
        if (options.Soak)
        {
            int soak = Soak.Run(runtime, desktop);
            runtime.RunApplicationQuit();
            return soak;
        }
        if (options.Stage is int windowStage)
        {
            // The menu scene wakes the game manager first; the stage starts from it on the second frame.
            runtime.RunFrame(1f / 60f);
            StageRun.Begin(windowStage, options.Config, options.Truck ?? 0);
        }
        else if (replay is not null)
        {
            runtime.RunFrame(1f / 60f);
            StageRun.Begin(replay.Header.Stage, replay.Header.Config, replay.Header.Truck);
        }
        int code = DesktopApp.Run(runtime, desktop);
        runtime.RunApplicationQuit();
        return code;
    }
}
