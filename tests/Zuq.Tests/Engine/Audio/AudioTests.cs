/*
 * Checks the generated sound effects, the checks in AudioClip.Create, and how an AudioSource keeps
 * playback time by engine frames when there is no audio device.
 */
using Zuq.Engine;

namespace Zuq.Tests.Engine.Audio;

public class AudioTests
{
    [Fact]
    public void Effects_are_short_quiet_mono_clips()
    {
        foreach (var clip in new[] { Synth.Jump(), Synth.Coin(), Synth.Win(), Synth.Lose(), Synth.Click() })
        {
            Assert.Equal(1, clip.Channels);
            Assert.InRange(clip.Length, 0.02f, 1.5f);
            // Peak is the largest absolute sample, so the lower bound catches a silent clip and
            // the upper one a loud clip.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.51f);
        }
    }

    [Fact]
    public void Clips_check_their_shape_and_clean_their_samples()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 1, 10));
        // Three samples cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 44100));
        // NaN becomes 0 and values outside -1..1 are clamped; four samples over two channels make
        // two frames.
        var c = AudioClip.Create("x", [float.NaN, 2f, -3f, 0.5f], 2, 44100);
        Assert.Equal(new[] { 0f, 1f, -1f, 0.5f }, c.Samples);
        Assert.Equal(2, c.SampleFrames);
    }

    [Fact]
    public void Sources_play_silently_without_a_device_and_stop_at_the_clip_end()
    {
        using var e = new TestEngine(step: 0.1);
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.Clip = AudioClip.Create("beep", new float[44100 / 2], 1, 44100); // half a second
        Assert.False(AudioListener.DeviceAvailable);
        src.Play();
        Assert.True(src.IsPlaying);
        // Three frames of 0.1 s reach 0.3 s of the 0.5 s clip; three more reach 0.6 s, past its
        // end.
        e.Frames(3);
        Assert.True(src.IsPlaying);
        e.Frames(3);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        e.Frames(20);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        src.PlayOneShot(Synth.Click());
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        e.AssertNoErrors();
    }
}
