using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Audio;

/// <summary>
/// Plays a clip on the effects or music group. Timing is kept here (so it works without a device):
/// a non-looping clip stops after its length divided by the pitch, in real time (pause does not stop sound).
/// Disabling the component stops it; enabling plays it again when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Playing, Paused }

    private State _state;
    private AudioClip? _clip;
    private AudioClip? _voiceClip;
    private int _voice = -1;
    private IAudioBackend? _voiceBackend; // the device the voice lives on
    private double _position;
    private float _sentVolume = -1f, _sentPitch = -1f;

    /// <summary>Pitch range played; the engine's loop reaches a little over 3 at full speed.</summary>
    public const float MinPitch = 0.05f, MaxPitch = 4f;

    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public AudioGroup Output = AudioGroup.Effects;

    public float volume { get => Volume; set => Volume = value; }
    public float pitch { get => Pitch; set => Pitch = value; }
    public bool loop { get => Loop; set => Loop = value; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Stop();
            _clip = value;
        }
    }

    public AudioClip? clip { get => Clip; set => Clip = value; }

    public bool IsPlaying => _state == State.Playing;
    public bool isPlaying => IsPlaying;
    public bool IsPaused => _state == State.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)_position;

    public override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
    }

    /// <summary>Plays from the start (restarts a playing clip).</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        _state = State.Playing;
        _position = 0;
        EnsureVoice();
        Push(force: true);
        if (_voice < 0) return;
        AudioDevice.Safe(static (b, v, loop) => b.SetLooping(v, loop > 0.5f), _voice, Loop ? 1f : 0f);
        AudioDevice.Safe(static (b, v, _) => b.Play(v), _voice);
    }

    public void Stop()
    {
        if (_state == State.Stopped) return;
        _state = State.Stopped;
        _position = 0;
        if (_voice >= 0) AudioDevice.Safe(static (b, v, _) => b.Stop(v), _voice);
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        if (_voice >= 0) AudioDevice.Safe(static (b, v, _) => b.Pause(v), _voice);
    }

    /// <summary>Resumes a paused clip where it stopped; a stopped source starts from the beginning.</summary>
    public void UnPause()
    {
        if (_state == State.Paused)
        {
            _state = State.Playing;
            if (_voice >= 0) AudioDevice.Safe(static (b, v, _) => b.Resume(v), _voice);
        }
    }

    /// <summary>The gain the device plays this source with: volume × its group's gain.</summary>
    public float EffectiveVolume => Math.Clamp(Volume, 0f, 1f) * AudioMixer.Main.GroupGain(Output);

    public override void Update()
    {
        if (_state != State.Playing || _clip is null) return;
        // The device changed since this source started (a source that woke before the sound device opened,
        // or a recorder put in place later): it goes on playing on the device there is now.
        if (_voiceBackend != AudioDevice.Backend && AudioDevice.Backend.Available)
        {
            EnsureVoice();
            Push(force: true);
            if (_voice >= 0)
            {
                AudioDevice.Safe(static (b, v, loop) => b.SetLooping(v, loop > 0.5f), _voice, Loop ? 1f : 0f);
                AudioDevice.Safe(static (b, v, _) => b.Play(v), _voice);
            }
        }
        float p = Math.Clamp(Pitch, MinPitch, MaxPitch);
        _position += Scene.Time.UnscaledDeltaTime * p;
        if (_position >= _clip.Length)
        {
            if (Loop)
            {
                _position %= Math.Max(_clip.Length, 1e-3f);
                // The device plays a clip once; restart it when it ends so the loop goes on.
                if (_voice >= 0)
                    AudioDevice.Safe(static (b, v, _) => { if (!b.IsPlaying(v)) b.Play(v); }, _voice);
            }
            else
            {
                _state = State.Stopped;
                _position = 0;
                return;
            }
        }
        else if (Loop && _voice >= 0 && _position > 0.05)
        {
            AudioDevice.Safe(static (b, v, _) => { if (!b.IsPlaying(v)) b.Play(v); }, _voice);
        }
        Push(force: false);
    }

    private void EnsureVoice()
    {
        var device = AudioDevice.Backend;
        if (_voiceClip == _clip && _voice >= 0 && _voiceBackend == device) return;
        ReleaseVoice();
        _voiceClip = _clip;
        _voiceBackend = device;
        if (_clip is not null && device.Available)
            AudioDevice.Safe(() => _voice = AudioDevice.Backend.CreateVoice(_clip));
        _sentVolume = _sentPitch = -1f;
    }

    /// <summary>Frees the voice on the device that made it (which may no longer be the current one).</summary>
    private void ReleaseVoice()
    {
        if (_voice >= 0 && _voiceBackend is { } old)
        {
            try { old.DestroyVoice(_voice); }
            catch (Exception e) when (e is not OutOfMemoryException) { App.Log.WarnOnce("audio-release", $"a sound voice could not be freed ({e.Message})"); }
        }
        _voice = -1;
    }

    private void Push(bool force)
    {
        if (_voice < 0) return;
        float v = EffectiveVolume;
        float p = Math.Clamp(Pitch, MinPitch, MaxPitch);
        if (force || MathF.Abs(v - _sentVolume) > 1e-4f)
        {
            _sentVolume = v;
            AudioDevice.Safe(static (b, voice, x) => b.SetVolume(voice, x), _voice, v);
        }
        if (force || MathF.Abs(p - _sentPitch) > 1e-4f)
        {
            _sentPitch = p;
            AudioDevice.Safe(static (b, voice, x) => b.SetPitch(voice, x), _voice, p);
        }
    }
}
