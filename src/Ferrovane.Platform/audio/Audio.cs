using Ferrovane.Platform.App;

namespace Ferrovane.Platform.Audio;

/// <summary>Mono PCM samples (floats in −1..1) made in code.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = new Lazy<float[]>(samples);
        SampleCount = samples.Length;
        SampleRate = Math.Max(1, sampleRate);
    }

    /// <summary>
    /// A clip of a known length whose samples are made the first time something reads them: with no
    /// sound device (headless) a source only counts time through it, so nothing is synthesised.
    /// </summary>
    public AudioClip(string name, int sampleCount, Func<float[]> makeSamples, int sampleRate)
    {
        Name = name;
        _samples = new Lazy<float[]>(makeSamples);
        SampleCount = Math.Max(0, sampleCount);
        SampleRate = Math.Max(1, sampleRate);
    }

    public string Name { get; }
    public float[] Samples => _samples.Value;
    public int SampleCount { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public float Length => SampleCount / (float)SampleRate;
    public float length => Length;
    public override string ToString() => Name;
}

/// <summary>Where a sound source's output goes; each group has its own gain on the mixer.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}

/// <summary>The sound device: voices that play a clip. A missing device is the silent backend.</summary>
public interface IAudioBackend
{
    bool Available { get; }
    int CreateVoice(AudioClip clip);
    void DestroyVoice(int voice);
    /// <summary>Whether the next <see cref="Play"/> of this voice repeats its clip.</summary>
    void SetLooping(int voice, bool loop);
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
}

public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    public bool Available => false;
    public int CreateVoice(AudioClip clip) => -1;
    public void DestroyVoice(int voice) { }
    public void SetLooping(int voice, bool loop) { }
    public void Play(int voice) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => false;
}

public static class AudioDevice
{
    private static IAudioBackend _backend = NullAudioBackend.Instance;

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? NullAudioBackend.Instance;
    }

    /// <summary>Runs a device call; a failing device is logged once and then left silent.</summary>
    internal static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Fail(e); }
    }

    /// <summary>As <see cref="Safe(Action)"/>, for a voice call without a closure (no allocation per frame).</summary>
    internal static void Safe(Action<IAudioBackend, int, float> a, int voice, float arg = 0f)
    {
        try { a(_backend, voice, arg); }
        catch (Exception e) when (e is not OutOfMemoryException) { Fail(e); }
    }

    private static void Fail(Exception e)
    {
        Log.WarnOnce("audio-device", $"audio device failed ({e.Message}); continuing silently");
        _backend = NullAudioBackend.Instance;
    }
}

/// <summary>
/// The master mixer: two groups (effects, music) whose gains are set by the exposed decibel
/// parameters "SFXVolume" and "MusicaVolume". 0 dB is full volume; −80 dB (or lower) is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    public const string EffectsParameter = "SFXVolume";
    public const string MusicParameter = "MusicaVolume";

    private readonly Dictionary<string, (AudioGroup group, float db)> _params = new()
    {
        [EffectsParameter] = (AudioGroup.Effects, 0f),
        [MusicParameter] = (AudioGroup.Music, 0f),
    };

    /// <summary>The game's one mixer.</summary>
    public static AudioMixer Main { get; } = new();

    /// <summary>Bumped on every change, so sources refresh their volume.</summary>
    public int Version { get; private set; }

    /// <summary>Sets an exposed parameter in decibels (clamped to −80..20; −∞ is silence); false for an unknown name or not-a-number.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_params.TryGetValue(name, out var p) || float.IsNaN(db)) return false;
        _params[name] = (p.group, Math.Clamp(db, SilentDb, 20f));
        Version++;
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        if (_params.TryGetValue(name, out var p)) { db = p.db; return true; }
        db = 0f;
        return false;
    }

    public float GetFloat(string name) => GetFloat(name, out float db) ? db : 0f;

    /// <summary>Linear gain of a group: 10^(dB/20), and exactly 0 at −80 dB.</summary>
    public float GroupGain(AudioGroup group)
    {
        foreach (var p in _params.Values)
            if (p.group == group) return DbToGain(p.db);
        return 1f;
    }

    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public void ResetToFull()
    {
        foreach (var k in _params.Keys.ToArray()) _params[k] = (_params[k].group, 0f);
        Version++;
    }
}
