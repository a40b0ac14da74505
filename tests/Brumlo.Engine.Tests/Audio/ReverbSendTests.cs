using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Audio;

/// <summary>The mixer's send: an active <see cref="AudioReverbFilter"/> dulls the whole mix and gives it a room.</summary>
public class ReverbSendTests
{
    const int Rate = 48000;
    const float Frame = 1f / 50f;

    static AudioClip Sine(float hz, float seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return new AudioClip($"sine{hz}", s, 1, Rate);
    }

    /// <summary>A world playing a clip once, with a filter object that starts on or off.</summary>
    /// <summary>Plays a clip once after 0.3 s (a filter that starts on has faded fully in by then); the capture starts there.</summary>
    static (HeadlessHost host, CaptureOutput cap, GameObject filter) Rig(AudioClip clip, bool filterOn, float wet = 0.3f)
    {
        // The device at the clip's own rate, so the mix can be compared with the clip sample for sample.
        var host = new HeadlessHost(frameTime: Frame);
        var cap = new CaptureOutput(clip.SampleRate, Frame);
        host.World.Audio.SetOutput(cap);
        var f = new GameObject("reverb");
        f.AddComponent<AudioReverbFilter>().Wet = wet;
        f.SetActive(filterOn);
        host.Add(f);
        var g = new GameObject("s");
        var src = g.AddComponent<AudioSource>();
        host.Add(g);
        host.Step(15);
        cap.Left.Clear();
        src.PlayOneShot(clip);
        return (host, cap, f);
    }

    static float Rms(List<float> x, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += x[i] * x[i];
        return (float)Math.Sqrt(sum / (to - from));
    }

    // tone (Hz), lowest and highest gain through the filter alone (dB), with a 1 kHz corner
    [Theory]
    [InlineData(100f, -0.5f, 0.5f)]
    [InlineData(1000f, -4f, -2f)]     // the corner of a two-pole low-pass: −3 dB
    [InlineData(6000f, -40f, -25f)]
    public void TheFilterPassesLowTonesAndDullsHighOnes(float hz, float minDb, float maxDb)
    {
        var clip = Sine(hz, 1f);
        var (dryHost, dry, _) = Rig(clip, filterOn: false);
        var (wetHost, wet, _) = Rig(clip, filterOn: true, wet: 0f);
        dryHost.Step(40);
        wetHost.Step(40);
        // After the filter's settling, a steady stretch.
        int a = (int)(0.2f * Rate), b = (int)(0.6f * Rate);
        float db = 20f * MathF.Log10(Rms(wet.Left, a, b) / Rms(dry.Left, a, b));
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void ARealSoundGetsADullDecayingTailAndWithoutTheFilterTheMixIsUntouched()
    {
        var clip = Sounds.Load("sounds/robot_shot");
        var (plainHost, plain, _) = Rig(clip, filterOn: false);
        var (roomHost, room, _) = Rig(clip, filterOn: true);
        int frames = (int)MathF.Ceiling((clip.Length + 1.2f) / Frame);
        plainHost.Step(frames);
        roomHost.Step(frames);

        // Off: sample for sample the clip, and silence after it.
        var src = clip.Channels == 1 ? clip.Samples.ToArray() : Enumerable.Range(0, clip.Frames).Select(i => clip.Samples[2 * i]).ToArray();
        int n = Math.Min(src.Length, plain.Left.Count);
        for (int i = 0; i < n; i += 7) if (MathF.Abs(src[i]) < 0.8f) Assert.Equal(src[i], plain.Left[i], 4); // below the limiter's knee
        int end = clip.Frames + 10;
        int rate = clip.SampleRate;
        Assert.Equal(0f, Rms(plain.Left, end, end + rate / 5));

        // On: less of its brightness (sample-to-sample change against level), and a room after it that dies away.
        float Brightness(List<float> x)
        {
            double d = 0, e = 0;
            for (int i = 1; i < clip.Frames; i++) { d += (x[i] - x[i - 1]) * (x[i] - x[i - 1]); e += x[i] * x[i]; }
            return (float)(d / e);
        }
        Assert.True(Brightness(room.Left) < 0.3f * Brightness(plain.Left), $"brightness {Brightness(room.Left):0.000} against {Brightness(plain.Left):0.000}");
        float sound = Rms(room.Left, 0, clip.Frames);
        float early = Rms(room.Left, end, end + rate / 10), late = Rms(room.Left, end + rate / 2, end + rate * 6 / 10);
        Assert.True(early > 0.05f * sound, $"after a sound of {sound} only {early} of a room");
        Assert.True(late < 0.3f * early, $"the tail does not die away: {early} then {late}");
    }

    [Fact]
    public void SwitchingTheFilterFadesWithoutAClickAndOffAgainTheMixIsDry()
    {
        var clip = Sine(200f, 3f);
        var (dryHost, dry, _) = Rig(clip, filterOn: false);
        var (host, cap, filter) = Rig(clip, filterOn: false);
        dryHost.Step(100);
        host.Step(5);
        Assert.Null(host.World.Audio.ActiveFilter);
        filter.SetActive(true);
        Assert.Same(filter.GetComponent<AudioReverbFilter>(), host.World.Audio.ActiveFilter);
        host.Step(40);
        Assert.Equal(1f, host.World.Audio.Mixer.BusEffectAmount);
        filter.SetActive(false);
        Assert.Null(host.World.Audio.ActiveFilter);
        host.Step(40);
        Assert.Equal(0f, host.World.Audio.Mixer.BusEffectAmount);

        // No step between samples larger than the dry tone's own (a click would be one).
        float Step(List<float> x, int a, int b) { float m = 0; for (int i = a + 1; i < b; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1])); return m; }
        float own = Step(dry.Left, 0, dry.Left.Count);
        Assert.True(Step(cap.Left, 1, cap.Left.Count) < 1.3f * own, $"{Step(cap.Left, 1, cap.Left.Count)} against {own}");
        // Well after the switch off, the same samples as never switched on.
        for (int i = (int)(1.6f * Rate); i < 1.7f * Rate; i++) Assert.Equal(dry.Left[i], cap.Left[i], 6);
    }
}
