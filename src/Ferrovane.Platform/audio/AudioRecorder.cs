using System.Buffers.Binary;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Audio;

/// <summary>
/// A sound device in software: mixes its voices (clip, position, pitch, volume, loop) into mono samples on
/// demand. It is what the game hears when it writes its sound to a file; it needs no sound card.
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position; // in clip samples
        public float Volume = 1f, Pitch = 1f;
        public float MixedVolume = -1f; // the volume the last block ended on, so changes ramp instead of stepping
        public bool Looping, Playing, Paused;
    }

    private readonly List<Voice?> _voices = [];
    private readonly Stack<int> _free = new();

    public SoftwareMixer(int sampleRate = Sounds.Rate) => SampleRate = Math.Max(1, sampleRate);

    public int SampleRate { get; }
    public bool Available => true;

    /// <summary>Voices playing now.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v is { Playing: true, Paused: false }) n++;
            return n;
        }
    }

    public int CreateVoice(AudioClip clip)
    {
        var v = new Voice { Clip = clip };
        if (_free.TryPop(out int i)) _voices[i] = v;
        else
        {
            i = _voices.Count;
            _voices.Add(v);
        }
        return i + 1;
    }

    private Voice? Get(int id) => id >= 1 && id <= _voices.Count ? _voices[id - 1] : null;

    public void DestroyVoice(int voice)
    {
        if (Get(voice) is null) return;
        _voices[voice - 1] = null;
        _free.Push(voice - 1);
    }

    public void SetLooping(int voice, bool loop) { if (Get(voice) is { } v) v.Looping = loop; }

    public void Play(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Position = 0;
        v.Playing = true;
        v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
    }

    public void Pause(int voice) { if (Get(voice) is { Playing: true } v) v.Paused = true; }
    public void Resume(int voice) { if (Get(voice) is { } v) v.Paused = false; }
    public void SetVolume(int voice, float volume) { if (Get(voice) is { } v) v.Volume = float.IsFinite(volume) ? Math.Max(0f, volume) : 0f; }
    public void SetPitch(int voice, float pitch) { if (Get(voice) is { } v) v.Pitch = float.IsFinite(pitch) ? Math.Max(0.01f, pitch) : 1f; }
    public bool IsPlaying(int voice) => Get(voice) is { Playing: true, Paused: false };

    /// <summary>Mixes the next <paramref name="output"/>.Length samples of every playing voice into it (overwriting it).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int n = output.Length;
        if (n == 0) return;
        foreach (var v in _voices)
        {
            if (v is not { Playing: true, Paused: false }) continue;
            var src = v.Clip.Samples;
            int len = src.Length;
            if (len == 0) { v.Playing = false; continue; }
            double step = v.Pitch * v.Clip.SampleRate / (double)SampleRate;
            float from = v.MixedVolume < 0f ? v.Volume : v.MixedVolume;
            float to = v.Volume;
            float dv = (to - from) / n;
            double pos = v.Position;
            for (int i = 0; i < n; i++)
            {
                if (pos >= len)
                {
                    if (!v.Looping) { v.Playing = false; pos = 0; break; }
                    pos %= len;
                }
                int a = (int)pos;
                float frac = (float)(pos - a);
                int b = a + 1 < len ? a + 1 : (v.Looping ? 0 : a);
                float sample = src[a] + (src[b] - src[a]) * frac;
                output[i] += sample * (from + dv * i);
                pos += step;
            }
            v.Position = pos;
            v.MixedVolume = to;
        }
        // A gentle limiter: many voices at once bend smoothly toward full scale instead of clipping.
        for (int i = 0; i < n; i++)
        {
            float x = output[i];
            output[i] = MathF.Abs(x) <= 0.8f ? x : MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((MathF.Abs(x) - 0.8f) / 0.2f));
        }
    }
}

/// <summary>Sends every voice call to two devices (the sound card and the recorder); the first answers questions.</summary>
public sealed class TeeAudioBackend(IAudioBackend first, IAudioBackend second) : IAudioBackend
{
    private readonly Dictionary<int, (int a, int b)> _map = [];
    private int _next = 1;

    public bool Available => true;

    public int CreateVoice(AudioClip clip)
    {
        int a = first.Available ? first.CreateVoice(clip) : -1;
        int b = second.Available ? second.CreateVoice(clip) : -1;
        int id = _next++;
        _map[id] = (a, b);
        return id;
    }

    private void Both(int voice, Action<IAudioBackend, int> call)
    {
        if (!_map.TryGetValue(voice, out var v)) return;
        if (v.a >= 0) call(first, v.a);
        if (v.b >= 0) call(second, v.b);
    }

    public void DestroyVoice(int voice)
    {
        Both(voice, static (d, v) => d.DestroyVoice(v));
        _map.Remove(voice);
    }

    public void SetLooping(int voice, bool loop)
    {
        if (!_map.TryGetValue(voice, out var v)) return;
        if (v.a >= 0) first.SetLooping(v.a, loop);
        if (v.b >= 0) second.SetLooping(v.b, loop);
    }

    public void Play(int voice) => Both(voice, static (d, v) => d.Play(v));
    public void Stop(int voice) => Both(voice, static (d, v) => d.Stop(v));
    public void Pause(int voice) => Both(voice, static (d, v) => d.Pause(v));
    public void Resume(int voice) => Both(voice, static (d, v) => d.Resume(v));

    public void SetVolume(int voice, float volume)
    {
        if (!_map.TryGetValue(voice, out var v)) return;
        if (v.a >= 0) first.SetVolume(v.a, volume);
        if (v.b >= 0) second.SetVolume(v.b, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_map.TryGetValue(voice, out var v)) return;
        if (v.a >= 0) first.SetPitch(v.a, pitch);
        if (v.b >= 0) second.SetPitch(v.b, pitch);
    }

    public bool IsPlaying(int voice) =>
        _map.TryGetValue(voice, out var v) && (v.a >= 0 ? first.IsPlaying(v.a) : v.b >= 0 && second.IsPlaying(v.b));
}

/// <summary>Writes mono 16-bit PCM into a WAV file as it comes; the sizes in the header are set on <see cref="Dispose"/>.</summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream _out;
    private readonly byte[] _bytes = new byte[4096 * 2];
    private long _samples;
    private bool _closed;

    public WavWriter(Stream output, int sampleRate)
    {
        _out = output;
        SampleRate = sampleRate;
        Span<byte> h = stackalloc byte[44];
        Header(h, sampleRate, 0);
        _out.Write(h);
    }

    public int SampleRate { get; }
    public long SamplesWritten => _samples;

    private static void Header(Span<byte> h, int rate, long samples)
    {
        uint data = (uint)Math.Min(samples * 2, uint.MaxValue - 44);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_closed) return;
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _bytes.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float x = Math.Clamp(samples[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(x * 32767f));
            }
            _out.Write(_bytes, 0, n * 2);
            _samples += n;
            samples = samples[n..];
        }
        // The sizes are brought up to date about once a second, so a run that is killed still leaves a playable file.
        if (_samples - _sizedAt >= SampleRate && _out.CanSeek)
        {
            _sizedAt = _samples;
            Span<byte> h = stackalloc byte[44];
            Header(h, SampleRate, _samples);
            long end = _out.Position;
            _out.Position = 0;
            _out.Write(h);
            _out.Position = end;
            _out.Flush();
        }
    }

    private long _sizedAt;

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            _out.Flush();
            if (_out.CanSeek)
            {
                Span<byte> h = stackalloc byte[44];
                Header(h, SampleRate, _samples);
                _out.Position = 0;
                _out.Write(h);
                _out.Flush();
            }
        }
        finally
        {
            _out.Dispose();
        }
    }
}

/// <summary>
/// Writes what the mixer plays into a WAV file: a <see cref="SoftwareMixer"/> that the sound sources play into,
/// mixed once per frame for that frame's unscaled time (so a paused game records its silence too).
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    private readonly WavWriter? _wav;
    private readonly float[] _block = new float[2048];
    private double _seconds;
    private long _mixed;

    private AudioRecorder(WavWriter? wav, int rate)
    {
        _wav = wav;
        Mixer = new SoftwareMixer(rate);
    }

    public SoftwareMixer Mixer { get; }

    /// <summary>Every sample mixed so far when kept in memory (tests), else null.</summary>
    public List<float>? Kept { get; private set; }

    public long SamplesMixed => _mixed;
    public int SampleRate => Mixer.SampleRate;

    /// <summary>A recorder writing to <paramref name="path"/> (replacing it).</summary>
    public static AudioRecorder ToFile(string path, int rate = Sounds.Rate) =>
        new(new WavWriter(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), rate), rate);

    /// <summary>A recorder that keeps its samples in <see cref="Kept"/> instead of writing a file.</summary>
    public static AudioRecorder InMemory(int rate = Sounds.Rate) => new(null, rate) { Kept = [] };

    /// <summary>Mixes once per frame of <paramref name="runtime"/>, before its per-frame steps.</summary>
    public void Attach(Runtime runtime)
    {
        if (!runtime.FrameSystems.Contains(_system)) runtime.FrameSystems.Add(_system);
    }

    public void Detach(Runtime runtime) => runtime.FrameSystems.Remove(_system);

    private IFrameSystem _system => _frameSystem ??= new FrameSystem(this);
    private FrameSystem? _frameSystem;

    private sealed class FrameSystem(AudioRecorder owner) : IFrameSystem
    {
        public void BeforeUpdate() => owner.Advance(Time.UnscaledDeltaTime);
    }

    /// <summary>Mixes and writes <paramref name="seconds"/> more of sound.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        _seconds += seconds;
        long due = (long)Math.Round(_seconds * Mixer.SampleRate) - _mixed;
        while (due > 0)
        {
            int n = (int)Math.Min(due, _block.Length);
            var span = _block.AsSpan(0, n);
            Mixer.Mix(span);
            _wav?.Write(span);
            if (Kept is not null) foreach (var x in span) Kept.Add(x);
            _mixed += n;
            due -= n;
        }
    }

    public void Dispose() => _wav?.Dispose();
}
