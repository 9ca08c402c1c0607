/*
 * Plays clips as numbered voices on raylib's audio device. CreateVoice only records the clip under
 * a new id; the first Play fetches or builds the clip's sound and makes an alias of it, which the
 * other calls then reach through the id. Volume, pitch and looping set earlier wait in the voice
 * until that moment. Base sounds are cached per clip, apart for plain and looping use, and stay
 * loaded until Dispose because aliases share their sample data. Calls with an unknown id do
 * nothing.
 */
using Ferrovane.Platform.App;
using Ferrovane.Platform.Audio;
using Raylib_cs;

namespace Ferrovane.Desktop.Audio;

/// <summary>
/// Sound through raylib: one loaded sound per clip, one alias per voice (so each source has its own volume
/// and pitch). A looping voice plays a copy of its clip repeated to several seconds, so the restart at its
/// end (which the source does) comes seldom instead of once per short clip.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const float LoopSeconds = 8f;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Alias;
        /// <summary>
        /// AliasLoops tells which kind of sound the alias was made from, Looping which kind is
        /// wanted; when they differ, the next Play replaces the alias.
        /// </summary>
        public bool HasAlias, AliasLoops, Looping;
        public float Volume = 1f, Pitch = 1f;
    }

    /// <summary>
    /// Keyed by object identity, so two clip objects with equal samples still get a sound each.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _plain = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Sound> _looped = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Ids count up and are not handed out again after DestroyVoice, so a stale id finds no voice
    /// instead of someone else's.
    /// </summary>
    private int _next = 1;

    private RaylibAudio() { }

    /// <summary>Opens the sound device; null (and a log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            // The sound library's complaints while it looks for a device go to the log file only.
            NativeLogs.QuietAlsa();
            Raylib.InitAudioDevice();
            // raylib does not throw when no device opens, so readiness has to be asked for; the
            // catch below covers a native library that is missing or does not match.
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            Log.Warn("no audio device; the game runs silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warn($"audio could not start ({e.Message}); the game runs silently");
        }
        return null;
    }

    public bool Available => true;

    private static Sound Load(float[] samples, int rate)
    {
        // The array need only stay pinned during the call, as raylib copies the samples into its
        // own buffer.
        fixed (float* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)rate, SampleSize = 32, Channels = 1, Data = data };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private Sound SoundFor(AudioClip clip, bool loop)
    {
        var cache = loop ? _looped : _plain;
        if (cache.TryGetValue(clip, out var s)) return s;
        var samples = clip.Samples;
        // Whole copies keep the seam at the clip's own end: a 3 s clip gives ceil(8 / 3) = 3
        // copies, 9 s in all. The test for zero length also guards the division.
        if (loop && clip.Length > 0f && clip.Length < LoopSeconds)
        {
            int copies = (int)MathF.Ceiling(LoopSeconds / clip.Length);
            samples = new float[clip.Samples.Length * copies];
            for (int i = 0; i < copies; i++) clip.Samples.CopyTo(samples, i * clip.Samples.Length);
        }
        s = Load(samples, clip.SampleRate);
        cache[clip] = s;
        return s;
    }

    public int CreateVoice(AudioClip clip)
    {
        int id = _next++;
        _voices[id] = new Voice { Clip = clip };
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (_voices.Remove(voice, out var v) && v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetLooping(int voice, bool loop)
    {
        // A sounding alias is left alone; the change is heard from the next Play.
        if (_voices.TryGetValue(voice, out var v)) v.Looping = loop;
    }

    public void Play(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (!v.HasAlias || v.AliasLoops != v.Looping)
        {
            if (v.HasAlias)
            {
                Raylib.StopSound(v.Alias);
                Raylib.UnloadSoundAlias(v.Alias);
            }
            v.Alias = Raylib.LoadSoundAlias(SoundFor(v.Clip, v.Looping));
            v.HasAlias = true;
            v.AliasLoops = v.Looping;
            // A new alias starts at default volume and pitch, so the voice's values must be
            // applied again.
            Raylib.SetSoundVolume(v.Alias, v.Volume);
            Raylib.SetSoundPitch(v.Alias, v.Pitch);
        }
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(int voice) { if (Alias(voice, out var s)) Raylib.StopSound(s); }
    public void Pause(int voice) { if (Alias(voice, out var s)) Raylib.PauseSound(s); }
    public void Resume(int voice) { if (Alias(voice, out var s)) Raylib.ResumeSound(s); }
    public bool IsPlaying(int voice) => Alias(voice, out var s) && Raylib.IsSoundPlaying(s);

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        if (v.HasAlias) Raylib.SetSoundPitch(v.Alias, pitch);
    }

    /// <summary>
    /// False also for a voice not yet played, which makes Stop, Pause and Resume do nothing and
    /// IsPlaying answer false.
    /// </summary>
    private bool Alias(int voice, out Sound s)
    {
        if (_voices.TryGetValue(voice, out var v) && v.HasAlias)
        {
            s = v.Alias;
            return true;
        }
        s = default;
        return false;
    }

    public void Dispose()
    {
        // Aliases go before the sounds whose data they share, and the device closes last.
        foreach (var v in _voices.Values)
            if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        _voices.Clear();
        foreach (var s in _plain.Values) Raylib.UnloadSound(s);
        foreach (var s in _looped.Values) Raylib.UnloadSound(s);
        _plain.Clear();
        _looped.Clear();
        Raylib.CloseAudioDevice();
    }
}
