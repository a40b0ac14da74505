/*
 * Checks the sound the mixer really produces, by attaching a device that renders one frame of
 * audio per engine frame and keeps the left channel. Tests play tones, step the host, then compare
 * single samples or the RMS level of a time span with values worked out from the tone. Time spans
 * count from the start of the capture, so each further block of five steps adds 0.1 s.
 */
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>A world with a capture device at the clip's own rate, so mixed samples can be compared 1:1.</summary>
    static (HeadlessHost host, AudioSource src, CaptureOutput cap) Rig(int rate = 8000)
    {
        // At 50 frames a second and 8000 samples a second each step captures 160 samples, so five
        // steps give 800. The host and the device must use the same frame time for these counts to
        // hold.
        var host = new HeadlessHost(frameTime: 1f / 50f);
        var cap = new CaptureOutput(rate, 1f / 50f);
        host.World.Audio.SetOutput(cap);
        var g = new GameObject("s");
        var src = g.AddComponent<AudioSource>();
        host.Add(g);
        return (host, src, cap);
    }

    [Fact]
    public void PlaysTheClipsSamplesAndOverlapsAdd()
    {
        var (host, src, cap) = Rig();
        var clip = AudioSourceTests.Tone(0.5f);
        src.PlayOneShot(clip);
        host.Step(5);
        for (int i = 0; i < 800; i++) Assert.Equal(clip.Samples[i], cap.Left[i], 5);

        var (host2, src2, cap2) = Rig();
        src2.PlayOneShot(clip);
        src2.PlayOneShot(clip, 0.5f);
        host2.Step(5);
        // Two copies in step add up to 1 + 0.5 times the clip, a peak of 0.75.
        for (int i = 0; i < 800; i++) Assert.Equal(1.5f * clip.Samples[i], cap2.Left[i], 4);
    }

    [Fact]
    public void ManyLoudSoundsAreRoundedOffNotClipped()
    {
        var (host, src, cap) = Rig();
        var clip = AudioSourceTests.Tone(0.5f);     // peak 0.5
        // Eight equal tones in step would add up to a peak of 4, far over full scale.
        for (int i = 0; i < 8; i++) src.PlayOneShot(clip);
        host.Step(5);
        float peak = cap.Left.Max(MathF.Abs);
        Assert.InRange(peak, 0.9f, 1f);
        Assert.True(cap.Left.Count(v => MathF.Abs(v) >= 0.999f) == 0, "no sample sits at full scale");
    }

    [Fact]
    public void VolumeSettingsScaleGroups()
    {
        var (host, src, cap) = Rig();
        host.World.Audio.EffectsVolume = 0.5f;
        src.Volume = 0.5f;
        src.PlayOneShot(AudioSourceTests.Tone(1f));
        host.Step(5);
        // Peak 0.5 × effects 0.5 × source 0.5 = 0.125; a sine's RMS is 0.707 of its peak, so about
        // 0.088.
        Assert.InRange(cap.Rms(0.05f, 0.1f), 0.5f * 0.25f * 0.707f - 0.01f, 0.5f * 0.25f * 0.707f + 0.01f);

        var (h2, s2, c2) = Rig();
        s2.Group = AudioGroup.Music;
        s2.Clip = AudioSourceTests.Tone(1f);
        s2.Play();
        h2.World.Audio.MusicEnabled = false;
        h2.Step(5);
        Assert.True(c2.Rms(0.02f, 0.1f) < 1e-4f);
        Assert.True(s2.IsPlaying);     // muted, not stopped
    }

    [Fact]
    public void PauseStopAndAHeldTimeScaleFallSilentWithoutAClick()
    {
        var (host, src, cap) = Rig();
        src.FollowTimeScale = true;
        src.Clip = AudioSourceTests.Tone(5f);
        src.Loop = true;
        src.Play();
        host.Step(5);
        Assert.True(cap.Rms(0.02f, 0.1f) > 0.3f);
        host.World.Clock.Scale = 0f;   // paused game
        host.Step(5);
        // The scale changed at 0.1 s; measuring from 0.12 s leaves 20 ms for the fade.
        Assert.True(cap.Rms(0.12f, 0.2f) < 1e-4f);
        // the fade to silence takes a few milliseconds, no sample jumps to zero
        for (int i = 800; i < 840; i++) Assert.True(MathF.Abs(cap.Left[i] - cap.Left[i - 1]) < 0.2f);
        host.World.Clock.Scale = 1f;
        host.Step(5);
        Assert.True(cap.Rms(0.22f, 0.3f) > 0.3f);
        src.Stop();
        host.Step(5);
        Assert.True(cap.Rms(0.32f, 0.4f) < 1e-4f);
        // Silence alone is not enough: the stopped voice must also have been released.
        Assert.Equal(0, host.World.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void ReplacingTheDeviceClosesTheOldOne()
    {
        var (host, _, cap) = Rig();
        var next = new CaptureOutput();
        host.World.Audio.SetOutput(next);
        // The audio system owns the device it is given and disposes it on replacement, as it does
        // on shutdown.
        Assert.True(cap.Disposed);
        Assert.Equal(48000, host.World.Audio.Mixer.SampleRate);
        host.World.Audio.Shutdown();
        Assert.True(next.Disposed);
        Assert.Equal("silent", host.World.Audio.DeviceName);
    }
}
