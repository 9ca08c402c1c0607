/*
 * Checks the software mixer, the recorder built on it and the backend that feeds two devices. The
 * mixer tests follow one path: build a clip, create a voice for it, set it up, play it, then mix
 * into a buffer and measure the samples with Spectrum. The recorder tests drive the mixer by
 * frames and look at the kept samples or the finished WAV file. AudioDevice.Backend and
 * AudioMixer.Main are shared by the whole process, so MixerTests resets them after each test.
 */
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Sound;

public sealed class MixerTests : IDisposable
{
    public void Dispose()
    {
        AudioDevice.Backend = NullAudioBackend.Instance;
        AudioMixer.Main.ResetToFull();
    }

    private static AudioClip Sine(double hz, double seconds, int rate = 22050)
    {
        // The cast drops a part sample: 0.05 s at 22050 gives 1102 samples.
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip($"sine {hz}", s, rate);
    }

    [Theory]
    [InlineData(1f, 200)]
    [InlineData(2f, 400)]
    [InlineData(0.5f, 100)]
    public void Pitch_scales_the_frequency_and_a_loop_runs_on_past_its_end(float pitch, int expectedHz)
    {
        var mixer = new SoftwareMixer();
        int v = mixer.CreateVoice(Sine(200, 0.1)); // 20 whole periods: loops without a seam
        mixer.SetLooping(v, true);
        mixer.SetPitch(v, pitch);
        mixer.SetVolume(v, 0.5f);
        mixer.Play(v);
        var out1 = new float[22050]; // a second: ten times the clip
        mixer.Mix(out1);
        Assert.True(mixer.IsPlaying(v));
        // Precision 0 compares whole hertz, which matches the 1 Hz steps of Dominant.
        Assert.Equal(expectedHz, Spectrum.Dominant(out1, 22050, 50, 600), 0);
        Assert.InRange(Spectrum.Peak(out1), 0.45, 0.55);
    }

    [Fact]
    public void A_one_shot_ends_a_paused_voice_is_silent_and_volume_changes_ramp()
    {
        var mixer = new SoftwareMixer();
        int v = mixer.CreateVoice(Sine(440, 0.05));
        mixer.Play(v);
        var block = new float[2205];
        mixer.Mix(block);
        Assert.False(mixer.IsPlaying(v));
        // The clip is 1102 samples long and the block 2205, so from 1200 on only silence may be
        // left.
        Assert.Equal(0, Spectrum.Peak(block.AsSpan(1200)));

        int loop = mixer.CreateVoice(Sine(440, 0.1));
        mixer.SetLooping(loop, true);
        mixer.Play(loop);
        mixer.Pause(loop);
        mixer.Mix(block);
        // The block still held the first sound, so a zero peak also shows that Mix overwrites the
        // buffer instead of adding to it.
        Assert.Equal(0, Spectrum.Peak(block));
        mixer.Resume(loop);
        mixer.SetVolume(loop, 1f);
        // Brings the voice to full volume first, so the next block has a ramp to go down.
        mixer.Mix(block);
        mixer.SetVolume(loop, 0f);
        mixer.Mix(block);
        // Down from full to silence across the block, not in one step.
        Assert.True(Spectrum.Peak(block.AsSpan(0, 200)) > 0.8);
        // A straight ramp over 2205 samples would be down to about 0.09 at sample 2000.
        Assert.True(Spectrum.Peak(block.AsSpan(2000)) < 0.1);
    }

    [Fact]
    public void A_source_that_started_before_the_device_plays_on_it_once_it_is_there()
    {
        using var w = new TestWorld();
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Clip = Sine(300, 0.1);
        src.Loop = true;
        src.Play(); // no device yet
        w.Frame();
        var rec = AudioRecorder.InMemory();
        AudioDevice.Backend = rec.Mixer;
        rec.Attach(w.Runtime);
        w.Frames(30);
        // One voice, not two: the late device must not start the source twice.
        Assert.Equal(1, rec.Mixer.PlayingCount);
        Assert.True(Spectrum.Peak(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rec.Kept)) > 0.5);
    }

    [Fact]
    public void The_wav_file_holds_what_was_mixed()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("ferrovane-wav-").FullName, "a.wav");
        using (var rec = AudioRecorder.ToFile(path))
        {
            int v = rec.Mixer.CreateVoice(Sine(1000, 0.5));
            rec.Mixer.SetLooping(v, true);
            rec.Mixer.Play(v);
            // A frame is 367.5 samples at 22050, so the recorder has to carry the half over; 150
            // frames make 55125 samples.
            for (int i = 0; i < 150; i++) rec.Advance(1 / 60.0); // 2.5 s in frames
        }
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(44 + 2 * (int)Math.Round(2.5 * 22050), bytes.Length);
        // In a 44-byte WAV header the data size stands at offset 40 and the RIFF size, which
        // leaves out the first 8 bytes, at offset 4.
        Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        var samples = new float[(bytes.Length - 44) / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
        // Measured 1 s in, past the end of the 0.5 s clip, so the loop is in the file too.
        Assert.Equal(1000, Spectrum.Dominant(samples.AsSpan(22050, 4410), 22050, 900, 1100), 0);
    }
}

public sealed class TeeTests
{
    [Fact]
    public void The_tee_plays_every_voice_on_both_devices_and_the_first_answers()
    {
        var card = new SoftwareMixer();
        var recorder = new SoftwareMixer();
        var tee = new TeeAudioBackend(card, recorder);
        // All samples are zero; only voice states and counts are compared here.
        var clip = new AudioClip("beep", new float[2205], 22050);
        int a = tee.CreateVoice(clip), b = tee.CreateVoice(clip);
        Assert.NotEqual(a, b);
        tee.SetLooping(a, true);
        tee.Play(a);
        tee.Play(b);
        tee.SetVolume(a, 0.3f);
        tee.SetPitch(a, 2f);
        Assert.Equal((2, 2), (card.PlayingCount, recorder.PlayingCount));
        tee.Pause(a);
        Assert.False(tee.IsPlaying(a));
        Assert.Equal((1, 1), (card.PlayingCount, recorder.PlayingCount));
        tee.Resume(a);
        tee.Stop(b);
        tee.DestroyVoice(b);
        Assert.True(tee.IsPlaying(a));
        // Asking about a destroyed voice must answer false, not throw.
        Assert.False(tee.IsPlaying(b));
        Assert.Equal((1, 1), (card.PlayingCount, recorder.PlayingCount));

        // A device that is not there is skipped; the other still plays.
        var half = new TeeAudioBackend(NullAudioBackend.Instance, recorder);
        int c = half.CreateVoice(clip);
        half.Play(c);
        Assert.True(half.IsPlaying(c));
        // Voice a of the first tee still plays on this recorder, and c makes two.
        Assert.Equal(2, recorder.PlayingCount);
    }
}
