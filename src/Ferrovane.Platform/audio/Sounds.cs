namespace Ferrovane.Platform.Audio;

/// <summary>
/// The game's sounds, synthesised in code the first time they are asked for (or all at once by
/// <see cref="Preload"/>). Loops are built from whole periods and cross-faded so they repeat without a click.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    private static readonly Lazy<AudioClip> _engine = Later("diesel engine", Loop(1.05f, 0.05f), MakeEngine);
    private static readonly Lazy<AudioClip> _engineLoad = Later("diesel under load", Loop(1.05f, 0.05f), MakeEngineLoad);
    private static readonly Lazy<AudioClip> _turbo = Later("turbo whistle", Loop(1.05f, 0.05f), MakeTurbo);
    private static readonly Lazy<AudioClip> _airBrake = Later("air-brake hiss", Count(0.9f), MakeAirBrake);
    private static readonly Lazy<AudioClip> _reverse = Later("reverse beeper", Count(1.0f), MakeReverseBeeper);
    private static readonly Lazy<AudioClip> _couple = Later("coupling clunk", Count(0.42f), () => MakeClunk("coupling clunk", 1f, 0.42f, 7));
    private static readonly Lazy<AudioClip> _uncouple = Later("uncoupling clunk", Count(0.3f), () => MakeClunk("uncoupling clunk", 0.55f, 0.3f, 11));
    private static readonly Lazy<AudioClip> _coin = Later("coin chime", Count(0.55f), MakeCoin);
    private static readonly Lazy<AudioClip> _fuel = Later("fuel glug", Count(0.62f), MakeFuel);
    private static readonly Lazy<AudioClip> _squeal = Later("tyre squeal", Loop(1.05f, 0.05f), MakeSqueal);
    private static readonly Lazy<AudioClip> _alarm = Later("alarm", Count(1.0f), MakeAlarm);
    private static readonly Lazy<AudioClip> _music = Later("road music", Count(MusicSeconds), MakeMusic);
    private static readonly Lazy<AudioClip> _click = Later("click", Count(0.06f), MakeClick);

    /// <summary>Diesel idle loop; the game moves its pitch with speed and pedal.</summary>
    public static AudioClip Engine => _engine.Value;
    /// <summary>The labouring layer played over <see cref="Engine"/> at the same pitch.</summary>
    public static AudioClip EngineLoad => _engineLoad.Value;
    public static AudioClip TurboWhistle => _turbo.Value;
    public static AudioClip AirBrake => _airBrake.Value;
    public static AudioClip ReverseBeeper => _reverse.Value;
    public static AudioClip Coupling => _couple.Value;
    public static AudioClip Uncoupling => _uncouple.Value;
    public static AudioClip Coin => _coin.Value;
    public static AudioClip Fuel => _fuel.Value;
    public static AudioClip TyreSqueal => _squeal.Value;
    public static AudioClip Alarm => _alarm.Value;
    public static AudioClip Music => _music.Value;
    public static AudioClip Click => _click.Value;

    public static IEnumerable<AudioClip> All =>
        [Engine, EngineLoad, TurboWhistle, AirBrake, ReverseBeeper, Coupling, Uncoupling, Coin, Fuel, TyreSqueal, Alarm, Music, Click];

    public static void Preload()
    {
        foreach (var c in All) _ = c.Samples;
    }

    /// <summary>
    /// A clip synthesised at its first use; the name and the sample count must be those its maker
    /// gives (a test holds every clip to that).
    /// </summary>
    private static Lazy<AudioClip> Later(string name, int samples, Func<AudioClip> make) =>
        new(() => new AudioClip(name, samples, () => make().Samples, Rate));

    /// <summary>Samples in a <see cref="Buffer"/> of that many seconds.</summary>
    private static int Count(float seconds) => (int)(seconds * Rate);

    /// <summary>Samples left of such a buffer once <see cref="CrossfadeLoop"/> has folded its tail in.</summary>
    private static int Loop(float seconds, float fadeSeconds) => Count(seconds) - Math.Min((int)(fadeSeconds * Rate), Count(seconds) / 4);

    // ---------------------------------------------------------------- helpers

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static void Normalise(float[] s, float peak = 0.9f)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Blends the tail into the head so the clip loops without a step.</summary>
    private static float[] CrossfadeLoop(float[] s, float fadeSeconds)
    {
        int f = Math.Min((int)(fadeSeconds * Rate), s.Length / 4);
        var o = new float[s.Length - f];
        Array.Copy(s, o, o.Length);
        for (int i = 0; i < f; i++)
        {
            float t = i / (float)f;
            o[i] = s[i] * t + s[o.Length + i] * (1f - t);
        }
        return o;
    }

    private sealed class Noise(int seed)
    {
        private uint _x = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            _x ^= _x << 13; _x ^= _x >> 17; _x ^= _x << 5;
            return (_x & 0xFFFFFF) / 8388608f - 1f;
        }
    }

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    private static float Lp(float hz) => 1f - MathF.Exp(-MathF.Tau * hz / Rate);

    // ---------------------------------------------------------------- clips

    /// <summary>Firing frequency of the engine loop at pitch 1: a six-cylinder four-stroke diesel idling at 600 rpm.</summary>
    public const float EngineFiringHz = 30f;

    /// <summary>Frequency of the reverse beeper.</summary>
    public const float BeeperHz = 1000f;

    private static AudioClip MakeEngine() => MakeDiesel("diesel engine", labouring: false, seed: 3);

    private static AudioClip MakeEngineLoad() => MakeDiesel("diesel under load", labouring: true, seed: 4);

    /// <summary>
    /// One second of a six-cylinder diesel at its firing frequency: a stack of firing harmonics (the fundamental
    /// strongest), combustion clatter (noise bursts on each firing), and the low rumble of the half-order and
    /// the cycle's uneven cylinders. The labouring version has brighter harmonics, harder clatter and a roar.
    /// Every component repeats within the second, so the loop has no seam.
    /// </summary>
    private static AudioClip MakeDiesel(string name, bool labouring, int seed)
    {
        var s = Buffer(1.05f);
        var n = new Noise(seed);
        const float f0 = EngineFiringHz;
        int harmonics = labouring ? 18 : 10;
        Span<float> amp = stackalloc float[18];
        Span<float> phase = stackalloc float[18];
        for (int k = 0; k < harmonics; k++)
        {
            // Falling with order; the labouring engine keeps more of its upper harmonics.
            amp[k] = k == 0 ? 1f : (labouring ? 0.62f : 0.5f) * MathF.Pow(k + 1, labouring ? -0.55f : -0.9f);
            phase[k] = (k * 2.399f) % MathF.Tau;
        }
        // Six firings per cycle of two turns, each cylinder a little different: the lumpiness of a real engine.
        ReadOnlySpan<float> cilindro = [1f, 0.86f, 0.95f, 0.8f, 1.04f, 0.9f];
        float clatLp = 0f, clatLp2 = 0f, roarLp = 0f, roarLp2 = 0f, rumbleLp = 0f, rumbleLp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float ph = MathF.Tau * f0 * t;
            float tone = 0f;
            for (int k = 0; k < harmonics; k++) tone += amp[k] * MathF.Sin((k + 1) * ph + phase[k]);

            float cycle = f0 * t;
            int firing = (int)cycle;
            float local = cycle - firing; // 0..1 within one firing
            float forca = cilindro[firing % 6];
            float pulse = MathF.Exp(-local * (labouring ? 9f : 14f)) * forca;

            // Combustion clatter: noise band-passed between about 0.7 and 2.5 kHz, gated by each firing.
            float x = n.Next();
            clatLp += (x - clatLp) * Lp(2500f);
            clatLp2 += (clatLp - clatLp2) * Lp(700f);
            float clatter = (clatLp - clatLp2) * pulse;

            // Rumble: the half-order (15 Hz) beat and noise below 60 Hz.
            rumbleLp += (x - rumbleLp) * Lp(60f);
            rumbleLp2 += (rumbleLp - rumbleLp2) * Lp(60f);
            float rumble = 0.35f * MathF.Sin(ph * 0.5f + 0.4f) + rumbleLp2 * 6f;

            float v = tone * 0.55f * (0.85f + 0.15f * forca) + clatter * (labouring ? 2.6f : 1.2f) + rumble * 0.5f;
            if (labouring)
            {
                // The roar of a loaded engine: low noise swelling with each firing.
                roarLp += (x - roarLp) * Lp(450f);
                roarLp2 += (roarLp - roarLp2) * Lp(450f);
                v += roarLp2 * 3.5f * (0.5f + pulse);
            }
            s[i] = v;
        }
        s = CrossfadeLoop(s, 0.05f);
        Normalise(s, 0.7f);
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip MakeTurbo()
    {
        // A whistle at 2.4 kHz wavering twice a second over a breath of air around 3 kHz.
        var s = Buffer(1.05f);
        var n = new Noise(21);
        var bp = new BandPass(3000f, 2.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float whistle = MathF.Sin(MathF.Tau * (2400f * t + 4f * MathF.Sin(MathF.Tau * 2f * t)));
            s[i] = whistle * 0.6f + bp.Next(n.Next()) * 1.2f;
        }
        s = CrossfadeLoop(s, 0.05f);
        Normalise(s, 0.5f);
        return new AudioClip("turbo whistle", s, Rate);
    }

    /// <summary>A two-pole band-pass filter (the usual biquad, constant peak gain).</summary>
    private sealed class BandPass
    {
        private readonly float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public BandPass(float hz, float q)
        {
            float w = MathF.Tau * hz / Rate;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0;
            _a2 = (1f - alpha) / a0;
        }

        public float Next(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }

    private static AudioClip MakeAirBrake()
    {
        var s = Buffer(0.9f);
        var n = new Noise(5);
        float prev = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float x = n.Next();
            float hp = x - prev; // high-passed hiss
            prev = x;
            lp += (hp - lp) * Lp(6000f);
            float env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t * 3.2f);
            s[i] = lp * env;
        }
        Normalise(s, 0.6f);
        return new AudioClip("air-brake hiss", s, Rate);
    }

    private static AudioClip MakeReverseBeeper()
    {
        // One beep and one silence: a looping source repeats it.
        var s = Buffer(1.0f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            if (t > 0.45f) break;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (0.45f - t) / 0.01f);
            float ph = MathF.Tau * BeeperHz * t;
            s[i] = (MathF.Sin(ph) + 0.25f * MathF.Sin(3 * ph) + 0.1f * MathF.Sin(5 * ph)) * env;
        }
        Normalise(s, 0.55f);
        return new AudioClip("reverse beeper", s, Rate);
    }

    private static AudioClip MakeClunk(string name, float strength, float seconds, int seed)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float thump = MathF.Sin(MathF.Tau * (70f - 30f * t) * t) * MathF.Exp(-t * 18f);
            float ring = (0.5f * MathF.Sin(MathF.Tau * 523f * t) + 0.35f * MathF.Sin(MathF.Tau * 1347f * t) + 0.2f * MathF.Sin(MathF.Tau * 2213f * t))
                         * MathF.Exp(-t * (10f / strength));
            lp += (n.Next() - lp) * Lp(2500f);
            float click = lp * MathF.Exp(-t * 60f);
            s[i] = thump * 1.2f + ring * 0.5f * strength + click * 1.5f;
        }
        Normalise(s, 0.9f * strength);
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip MakeCoin()
    {
        var s = Buffer(0.55f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.08f ? 988f : 1319f;
            float tt = t < 0.08f ? t : t - 0.08f;
            float env = MathF.Min(1f, tt / 0.004f) * MathF.Exp(-tt * (t < 0.08f ? 20f : 7f));
            float ph = MathF.Tau * f * t;
            s[i] = (MathF.Sin(ph) + 0.4f * MathF.Sin(2 * ph) + 0.15f * MathF.Sin(4.2f * ph)) * env;
        }
        Normalise(s, 0.6f);
        return new AudioClip("coin chime", s, Rate);
    }

    private static AudioClip MakeFuel()
    {
        // Three bubbles rising in pitch: glug, glug, glug.
        var s = Buffer(0.62f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            int k = (int)(t / 0.2f);
            float bt = t - k * 0.2f;
            float f = 140f + k * 30f + 500f * bt;
            phase += MathF.Tau * f / Rate;
            float env = bt < 0.14f ? MathF.Min(1f, bt / 0.01f) * MathF.Exp(-bt * 22f) : 0f;
            s[i] = MathF.Sin(phase) * env;
        }
        Normalise(s, 0.7f);
        return new AudioClip("fuel glug", s, Rate);
    }

    private static AudioClip MakeSqueal()
    {
        // Noise through a narrow band around 1.6 kHz, a wider one around 3.2 kHz, and a faint wavering tone.
        var s = Buffer(1.05f);
        var n = new Noise(9);
        var low = new BandPass(1600f, 6f);
        var high = new BandPass(3200f, 3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float x = n.Next();
            float tone = MathF.Sin(MathF.Tau * (1600f * t + 8f * MathF.Sin(MathF.Tau * 6f * t)));
            s[i] = low.Next(x) * 3f + high.Next(x) * 1.2f + tone * 0.12f;
        }
        s = CrossfadeLoop(s, 0.05f);
        // Quieter than the engine at full volume: a spinning wheel's squeal is at full volume on every driven wheel.
        Normalise(s, 0.25f);
        return new AudioClip("tyre squeal", s, Rate);
    }

    private static AudioClip MakeAlarm()
    {
        var s = Buffer(1.0f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.5f ? 660f : 880f;
            phase += MathF.Tau * f / Rate;
            float sq = MathF.Sin(phase) + MathF.Sin(3 * phase) / 3f + MathF.Sin(5 * phase) / 5f;
            float local = t % 0.5f;
            float env = MathF.Min(1f, local / 0.01f) * MathF.Min(1f, (0.5f - local) / 0.01f);
            s[i] = sq * env;
        }
        Normalise(s, 0.5f);
        return new AudioClip("alarm", s, Rate);
    }

    private static AudioClip MakeClick()
    {
        var s = Buffer(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 90f);
        }
        Normalise(s, 0.4f);
        return new AudioClip("click", s, Rate);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private const float MusicBeat = 0.5f;
    private const int MusicBars = 8;
    private const float MusicSeconds = MusicBars * 4 * MusicBeat;

    private static AudioClip MakeMusic()
    {
        // Four bars at 120 beats a minute in C major: C, G, A minor, F, twice (16 s) with a bouncy bass,
        // off-beat chords, a pentatonic tune and a light hi-hat.
        const float beat = MusicBeat;
        const int bars = MusicBars;
        var s = Buffer(MusicSeconds);
        int[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];
        int[] roots = [48, 43, 45, 41];
        int[] tune = [76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 74, -1, 76, 79, 79, -1,
                      76, 74, 72, 74, 76, 76, 76, 76, 74, 74, 76, 74, 72, -1, -1, -1];
        var n = new Noise(17);
        for (int bar = 0; bar < bars; bar++)
        {
            int c = bar % 4;
            for (int b = 0; b < 8; b++) // eighth notes
            {
                float start = (bar * 4 + b * 0.5f) * beat;
                // Bass on the beats, octave jump on the off-beats.
                AddNote(s, start, beat * 0.45f, Midi(roots[c] + (b % 2 == 1 ? 12 : 0)), 0.32f, Wave.Triangle, 9f);
                if (b % 2 == 1)
                    foreach (var note in chords[c]) AddNote(s, start, beat * 0.35f, Midi(note), 0.09f, Wave.Square, 12f);
                int ti = (bar % 4) * 8 + b;
                if (bar >= 2 && tune[ti] > 0) AddNote(s, start, beat * 0.45f, Midi(tune[ti]), 0.16f, Wave.Pulse, 5f);
                // Hi-hat on every eighth, accented on the off-beat.
                int h0 = (int)(start * Rate);
                for (int k = 0; k < Rate / 40 && h0 + k < s.Length; k++)
                    s[h0 + k] += n.Next() * 0.05f * (b % 2 == 1 ? 1f : 0.5f) * MathF.Exp(-k / (Rate * 0.008f));
            }
        }
        Normalise(s, 0.6f);
        return new AudioClip("road music", s, Rate);
    }

    private enum Wave { Triangle, Square, Pulse }

    private static void AddNote(float[] s, float start, float length, float freq, float amp, Wave w, float decay)
    {
        int i0 = (int)(start * Rate);
        int len = (int)(length * Rate);
        for (int k = 0; k < len && i0 + k < s.Length; k++)
        {
            float t = k / (float)Rate;
            float ph = freq * t % 1f;
            float v = w switch
            {
                Wave.Triangle => 4f * MathF.Abs(ph - 0.5f) - 1f,
                Wave.Square => ph < 0.5f ? 0.6f : -0.6f,
                _ => ph < 0.25f ? 0.7f : -0.3f,
            };
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * decay) * MathF.Min(1f, (length - t) / 0.01f);
            s[i0 + k] += v * amp * env;
        }
    }
}
