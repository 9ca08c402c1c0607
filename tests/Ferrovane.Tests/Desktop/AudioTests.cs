using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Desktop;

public sealed class AudioTests : IDisposable
{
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
        Assert.Equal(gain, mixer.GroupGain(AudioGroup.Effects), 5);
        Assert.Equal(1f, mixer.GroupGain(AudioGroup.Music));
        Assert.True(mixer.GetFloat("SFXVolume", out float back));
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
        Assert.Equal(0.25f, src.EffectiveVolume, 4);
        src.Output = AudioGroup.Music;
        Assert.Equal(0.5f, src.EffectiveVolume, 4);

        src.Pause();
        w.Frames(20);
        Assert.False(src.IsPlaying);
        src.UnPause();
        Assert.True(src.IsPlaying);
        w.Frames(10); // 1/6 s: the clip is over
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        w.Frames(30);
        Assert.True(src.IsPlaying);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Every_sound_is_synthesised_as_clean_samples()
    {
        foreach (var clip in Sounds.All)
        {
            Assert.True(clip.Length is > 0.04f and < 20f, $"{clip.Name} lasts {clip.Length} s");
            float peak = 0f;
            foreach (var s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), clip.Name);
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            Assert.True(peak is > 0.2f and <= 1f, $"{clip.Name} peaks at {peak}");
        }
    }
}
