/*
 * Checks the audio layer without sound hardware: mixer gains, the life of a playing source, the
 * calls it makes to a device, and the built-in sounds. Playback without a device is followed by
 * running world frames, while a recording backend captures the calls a real device would get. The
 * mixer and the backend are static, so both are put back after use.
 */
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Desktop;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// The mixer is shared by all tests, so a volume left lowered here would change the gains
    /// others expect.
    /// </summary>
    public void Dispose() => AudioMixer.Main.ResetToFull();

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-12.0412f, 0.25f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_mixer_parameter_in_decibels_sets_its_group_gain(float db, float gain)
    {
        var mixer = AudioMixer.Main;
        Assert.True(mixer.SetFloat("SFXVolume", db));
        // Gain is 10 to the power dB / 20, so -6.0206 gives 0.5 and -40 gives 0.01. At -80 the
        // formula would still give 0.0001, but from there down the gain is cut to 0.
        Assert.Equal(gain, mixer.GroupGain(AudioGroup.Effects), 5);
        Assert.Equal(1f, mixer.GroupGain(AudioGroup.Music));
        Assert.True(mixer.GetFloat("SFXVolume", out float back));
        // Values below the floor are stored as -80, so even negative infinity reads back as a
        // finite number.
        Assert.Equal(Math.Max(db, -80f), back, 3);

        Assert.True(mixer.SetFloat("MusicaVolume", db));
        Assert.Equal(gain, mixer.GroupGain(AudioGroup.Music), 5);
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.SetFloat("SFXVolume", float.NaN));
    }

    [Fact]
    public void A_source_plays_silently_without_a_device_and_follows_its_group()
    {
        using var w = new TestWorld();
        var clip = new AudioClip("beep", new float[2205], 22050); // 0.1 s
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = 0.5f;
        src.Play();
        Assert.True(src.IsPlaying);
        AudioMixer.Main.SetFloat("SFXVolume", -6.0206f);
        // The source's own 0.5 times the group's 0.5. No output was chosen, so this also shows
        // that sources start in the effects group.
        Assert.Equal(0.25f, src.EffectiveVolume, 4);
        src.Output = AudioGroup.Music;
        Assert.Equal(0.5f, src.EffectiveVolume, 4);

        src.Pause();
        // Twenty frames last 1/3 s, longer than the whole clip, so the source can only resume
        // below if paused time is not counted.
        w.Frames(20);
        Assert.False(src.IsPlaying);
        src.UnPause();
        Assert.True(src.IsPlaying);
        w.Frames(10); // 1/6 s: the clip is over
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // Half a second is five times the clip's length, so only looping keeps it playing.
        w.Frames(30);
        Assert.True(src.IsPlaying);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Stands in for a sound device by logging each command as text, in order. IsPlaying is not
    /// logged, so polling leaves the list clean, and Playing is open so a test can make a voice
    /// end.
    /// </summary>
    private sealed class RecordingDevice : IAudioBackend
    {
        public readonly List<string> Calls = [];
        public readonly Dictionary<int, bool> Playing = [];
        public bool Available => true;
        public int CreateVoice(AudioClip clip) { Calls.Add($"create {clip.Name}"); return 7; }
        public void DestroyVoice(int voice) => Calls.Add("destroy");
        public void SetLooping(int voice, bool loop) => Calls.Add($"loop {loop}");
        public void Play(int voice) { Calls.Add("play"); Playing[voice] = true; }
        public void Stop(int voice) { Calls.Add("stop"); Playing[voice] = false; }
        public void Pause(int voice) => Calls.Add("pause");
        public void Resume(int voice) => Calls.Add("resume");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {volume:0.###}");
        public void SetPitch(int voice, float pitch) => Calls.Add($"pitch {pitch:0.###}");
        public bool IsPlaying(int voice) => Playing.TryGetValue(voice, out var p) && p;
    }

    [Fact]
    public void A_source_drives_the_device_with_its_group_gain_and_loop_flag()
    {
        var device = new RecordingDevice();
        AudioDevice.Backend = device;
        try
        {
            using var w = new TestWorld();
            var src = new GameObject("engine").AddComponent<AudioSource>();
            src.Clip = Sounds.Engine;
            src.Loop = true;
            src.Volume = 0.8f;
            src.Play();
            // Volume, pitch and looping must reach the voice before play, or its start would be
            // heard with the wrong settings.
            Assert.Equal(["create diesel engine", "volume 0.8", "pitch 1", "loop True", "play"], device.Calls);

            device.Calls.Clear();
            AudioMixer.Main.SetFloat("SFXVolume", -80f);
            src.Pitch = 1.5f;
            w.Frame();
            // Only the two changed values are sent; the running voice is neither restarted nor
            // given its loop flag again.
            Assert.Equal(["volume 0", "pitch 1.5"], device.Calls);

            device.Calls.Clear();
            device.Playing[7] = false; // the device reached the end of its copy: the loop goes on
            w.Frames(4);
            Assert.Contains("play", device.Calls);

            device.Calls.Clear();
            src.GameObject.SetActive(false);
            Assert.Equal(["stop"], device.Calls);
        }
        finally
        {
            // Runs after the world in the try block has been disposed, so its sources are torn
            // down while the recording device is still installed.
            AudioDevice.Backend = NullAudioBackend.Instance;
        }
    }

    [Fact]
    public void A_deferred_clip_is_made_once_and_only_when_its_samples_are_read()
    {
        using var w = new TestWorld();
        int made = 0;
        // The sample count is given up front, so the clip's length is known without calling the
        // function that makes the samples.
        var clip = new AudioClip("later", 2205, () => { made++; return new float[2205]; }, 22050); // 0.1 s
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        w.Frames(3);
        Assert.True(src.IsPlaying);
        w.Frames(10); // no device: the source counts time through the clip without its samples
        Assert.False(src.IsPlaying);
        Assert.Equal(0, made);
        Assert.Equal(2205, clip.Samples.Length);
        // A second read must reuse the first result, which the count of 1 confirms.
        _ = clip.Samples;
        Assert.Equal(1, made);
    }

    [Fact]
    public void Every_sound_is_synthesised_as_clean_samples()
    {
        foreach (var clip in Sounds.All)
        {
            Assert.True(clip.Length is > 0.04f and < 20f, $"{clip.Name} lasts {clip.Length} s");
            // Made later than it is measured: the length given up front must be the one made.
            Assert.True(clip.SampleCount == clip.Samples.Length, $"{clip.Name}: {clip.SampleCount} samples announced, {clip.Samples.Length} made");
            float peak = 0f;
            foreach (var s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), clip.Name);
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            // The lower bound catches a sound that is almost silent, the upper one samples outside
            // the range of -1 to 1.
            Assert.True(peak is > 0.2f and <= 1f, $"{clip.Name} peaks at {peak}");
        }
    }
}
