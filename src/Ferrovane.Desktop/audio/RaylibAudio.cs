using Ferrovane.Platform.App;
using Ferrovane.Platform.Audio;
using Raylib_cs;

namespace Ferrovane.Desktop.Audio;

/// <summary>Sound through raylib: one loaded sound per clip, one alias per voice (so each source has its own volume and pitch).</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Sound> _voices = [];
    private int _next = 1;

    private RaylibAudio() { }

    /// <summary>Opens the sound device; null (and a log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            Log.Info("no audio device; the game runs silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warn($"audio could not start ({e.Message}); the game runs silently");
        }
        return null;
    }

    public bool Available => true;

    public int CreateVoice(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            _sounds[clip] = sound;
        }
        int id = _next++;
        _voices[id] = Raylib.LoadSoundAlias(sound);
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (_voices.Remove(voice, out var s))
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
    }

    public void Play(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.PlaySound(s); }
    public void Stop(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.StopSound(s); }
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.PauseSound(s); }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.ResumeSound(s); }
    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundVolume(s, volume); }
    public void SetPitch(int voice, float pitch) { if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundPitch(s, pitch); }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var s) && Raylib.IsSoundPlaying(s);

    public void Dispose()
    {
        foreach (var s in _voices.Values) Raylib.UnloadSoundAlias(s);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
