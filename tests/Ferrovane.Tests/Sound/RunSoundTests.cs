using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Game;
using Ferrovane.Tests.Support;
using Ferrovane.Vehicle;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Sound;

/// <summary>
/// Listens to real runs through the recorder that --audio-out uses: the sound a course plays as the truck idles,
/// speeds up, brakes to a stop and reverses, measured in the recorded samples.
/// </summary>
public sealed class RunSoundTests : IDisposable
{
    private readonly AudioRecorder _rec = AudioRecorder.InMemory();
    private readonly ITestOutputHelper output;

    public RunSoundTests(ITestOutputHelper output)
    {
        this.output = output;
        // The device first: a source that starts before it exists has no voice on it.
        AudioDevice.Backend = _rec.Mixer;
    }

    public void Dispose()
    {
        AudioDevice.Backend = NullAudioBackend.Instance;
        Input.SetSimulatedKey(Key.Space, false);
        _rec.Dispose();
    }

    private int Rate => _rec.SampleRate;
    private ReadOnlySpan<float> Span(double from, double to)
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rec.Kept);
        int a = Math.Clamp((int)(from * Rate), 0, all.Length), b = Math.Clamp((int)(to * Rate), a, all.Length);
        return all[a..b];
    }

    /// <summary>One recorded frame: its time in the recording, the forward speed, the brake flag.</summary>
    private readonly record struct Moment(double T, float V, float Kmh, bool Freio);

    [Fact]
    public void A_short_run_sounds_its_engine_rise_its_brake_hiss_and_its_reverse_alarm_when_they_should()
    {
        using var stage = new StageFixture(1, 0, autopilot: false);
        stage.Gm._musica?.Stop();
        _rec.Attach(stage.Runtime);
        var truck = stage.Truck;
        var cmd = Comandos._comandos!;
        var log = new List<Moment>();
        double T() => _rec.SamplesMixed / (double)Rate;
        void Run(double seconds, Func<bool>? until = null) => stage.RunUntil(() =>
        {
            float v = truck.Transform.InverseTransformDirection(truck._corpo!.velocity).Z;
            log.Add(new Moment(T(), v, truck._velocity, cmd.freio));
            return until?.Invoke() ?? false;
        }, seconds);

        Run(2.5);                                                  // idle at a standstill
        double idleEnd = T();
        cmd.Acelerar(true);
        Run(25, () => truck._velocity > 20);                       // pulling hard
        double loadEnd = T();
        Run(25, () => truck._velocity > truck._velocidadelimiteaplicavel - 3);
        Run(1.0);                                                  // at the top
        double topEnd = T();
        float topKmh = truck._velocity;
        cmd.Turbo(true);                                           // the turbo's whistle over the engine
        Run(1.0);
        double turboEnd = T();
        cmd.Turbo(false);
        Run(0.5);
        cmd.Acelerar(false);
        Input.SetSimulatedKey(Key.Space, true);                    // brake to a stop and hold it there
        Run(20, () => truck._velocity < 0.5f);
        double stopped = T();
        Run(2.5);
        double brakeEnd = T();
        Input.SetSimulatedKey(Key.Space, false);
        Run(0.5);
        cmd.MachaRe(true);                                         // roll backwards
        Run(5);
        cmd.MachaRe(false);
        Input.SetSimulatedKey(Key.Space, true);
        Run(10, () => truck._velocity < 0.5f);
        Input.SetSimulatedKey(Key.Space, false);
        Run(1.5);

        // Engine: the strongest low frequency at idle and at the top speed.
        double idleHz = Spectrum.Dominant(Span(idleEnd - 1.0, idleEnd), Rate, 20, 400);
        double topHz = Spectrum.Dominant(Span(topEnd - 0.5, topEnd), Rate, 20, 400);
        output.WriteLine($"engine: idle {idleHz} Hz, at {topKmh:F0} km/h {topHz} Hz");
        Assert.True(topKmh > 40, $"the truck only reached {topKmh:F0} km/h");
        Assert.InRange(idleHz, 25, 40);
        Assert.True(topHz > idleHz * 2.2, $"the engine did not rise: {idleHz} → {topHz} Hz");

        // Under load the engine labours: its clatter and roar between 0.5 and 1.5 kHz stand out more than at the
        // top speed, where it only holds the speed (relative to the engine's own low notes, so loudness alone does not count).
        double Brightness(double a, double b)
        {
            var w = Span(a, b);
            double high = 0, low = 0;
            for (int f = 500; f <= 1500; f += 50) high += Spectrum.Power(w, f + 7, Rate);
            for (int f = 20; f <= 400; f += 5) low += Spectrum.Power(w, f, Rate);
            return high / low;
        }
        double underLoad = Brightness(loadEnd - 0.5, loadEnd), atTop = Brightness(topEnd - 0.5, topEnd);
        output.WriteLine($"labouring: 0.5-1.5 kHz over the low notes, under load {underLoad:E2}, at the top {atTop:E2}");
        Assert.True(underLoad > atTop * 2, "the engine sounds the same pulling hard and holding its top speed");

        // Turbo: a whistle near 3.9 kHz (2.4 kHz at the engine's pitch) while it is on, not before.
        double Whistle(double a, double b)
        {
            var w = Span(a, b);
            double p = 0;
            for (int f = 3600; f <= 4200; f += 20) p += Spectrum.Power(w, f, Rate);
            return p;
        }
        double withTurbo = Whistle(turboEnd - 0.5, turboEnd), withoutTurbo = Whistle(topEnd - 0.5, topEnd);
        output.WriteLine($"turbo: 3.6-4.2 kHz power {withoutTurbo:E2} without, {withTurbo:E2} with");
        Assert.True(withTurbo > withoutTurbo * 20, "no turbo whistle");

        // Brake hiss: heard in every quarter second of the held stop (longer than one clip: it repeats), not at idle.
        double idleHiss = Spectrum.Hiss(Span(idleEnd - 1.0, idleEnd), Rate);
        var quarters = new List<double>();
        for (double t = stopped + 0.1; t + 0.25 <= brakeEnd; t += 0.25) quarters.Add(Spectrum.Hiss(Span(t, t + 0.25), Rate));
        output.WriteLine($"hiss: idle {idleHiss:E2}, held stop min {quarters.Min():E2} over {quarters.Count} quarters");
        Assert.True(brakeEnd - stopped > 2.0);
        Assert.All(quarters, q => Assert.True(q > idleHiss * 20 && q > 1e-7, $"a quarter second of the stop without hiss ({q:E2})"));

        // Reverse alarm: the beeper's 1 kHz tone standing far above its neighbours 30 Hz away (an engine harmonic
        // passing near 1 kHz stands far less: it moves with the pitch and is spread by the engine's lumpiness), in
        // every second rolling backwards faster than 0.5 m/s, and never otherwise.
        double Tone(ReadOnlySpan<float> w, double f) =>
            Spectrum.Power(w, f, Rate) / (0.5 * (Spectrum.Power(w, f - 30, Rate) + Spectrum.Power(w, f + 30, Rate)) + 1e-12);
        double Beep(double a, double b)
        {
            double m = 0;
            for (double t = a; t + 0.4 <= b; t += 0.1)
            {
                var w = Span(t, t + 0.4);
                m = Math.Max(m, Tone(w, Sounds.BeeperHz));
            }
            return m;
        }
        var backwards = Spans(log, m => m.V < -0.6f);
        var notBackwards = Spans(log, m => m.V > -0.4f);
        Assert.Contains(backwards, s => s.b - s.a >= 1.0);
        double quietest = double.MaxValue, loudest = 0;
        foreach (var (a, b) in backwards)
            for (double t = a + 0.1; t + 1.0 <= b; t += 0.5) quietest = Math.Min(quietest, Beep(t, t + 1.0));
        foreach (var (a, b) in notBackwards)
            if (b - a > 0.6) loudest = Math.Max(loudest, Beep(a + 0.15, b));
        output.WriteLine($"alarm: tone over its neighbours, weakest second backwards {quietest:F0}, strongest otherwise {loudest:F1}");
        Assert.True(quietest > 150, "a second rolling backwards without the alarm");
        Assert.True(loudest < 120, "the alarm sounded while not rolling backwards");
    }

    /// <summary>The stretches of the run (recording times) where the condition holds on every frame.</summary>
    private static List<(double a, double b)> Spans(List<Moment> log, Func<Moment, bool> holds)
    {
        var spans = new List<(double, double)>();
        double? start = null;
        foreach (var m in log)
        {
            if (holds(m)) start ??= m.T;
            else if (start is double s) { spans.Add((s, m.T)); start = null; }
        }
        if (start is double last) spans.Add((last, log[^1].T));
        return spans;
    }

    [Fact]
    public void The_garage_is_silent()
    {
        FreshGame.Reset();
        using var world = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        var driver = new HeadlessDriver(world);
        driver.Frame();
        Assert.True(GameManager._gameManager!._menu);
        GameManager._gameManager._musica?.Stop(); // the menu music is not the garage's
        _rec.Attach(world);
        driver.RunFor(3);
        Assert.NotNull(Truck._truck);
        Assert.True(_rec.SamplesMixed > 2.9 * Rate);
        Assert.Equal(0, Spectrum.Peak(Span(0, 3)));
    }
}

public sealed class CouplingSoundTests
{
    [Fact]
    public void Coupling_plays_the_truck_engine_sounds_clunk()
    {
        using var stage = new StageFixture(1, 0, autopilot: true);
        var som = SomMotor._somMotorClasse!;
        Assert.Same(stage.Truck.GetComponent<SomMotor>(), som);
        Assert.False(som._engate!.IsPlaying);
        Assert.True(stage.RunUntil(() => Ferrovane.Trailer.Reboque._engatado, 60), "the built-in driver did not couple");
        Assert.True(som._engate.IsPlaying);
        Assert.False(som._desengate!.IsPlaying);
    }
}
