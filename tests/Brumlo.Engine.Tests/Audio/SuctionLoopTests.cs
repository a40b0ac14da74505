/*
 * Plays the suction clip while a small behaviour jumps its position back, and records the position
 * after each frame. Run drives 240 frames with the jumping on, then lets the clip run out, and
 * returns the trace for the tests to judge. One test checks where the jumps land and that the tail
 * ends, the other that attaching an output device leaves the trace exactly the same.
 */
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Audio;

/// <summary>The robot's suction sound: it loops its 0.66–0.9 s part by reading and setting the position.</summary>
public class SuctionLoopTests
{
    sealed class Suction : Behaviour
    {
        public AudioSource Src = null!;
        public bool Sucking;
        public float MaxSeen;
        public int Jumps;
        protected override void Update()
        {
            if (!Sucking) return;
            float p = Src.Time;
            MaxSeen = MathF.Max(MaxSeen, p);
            // Playback advances after this in the same frame, so the trace shows 0.66 s plus one
            // frame's step, not 0.66 s itself.
            if (p > 0.9f) { Src.Time = 0.66f; Jumps++; }
        }
    }

    static (List<float> trace, Suction s, AudioSource src, World world) Run(float pitch, IAudioOutput? device)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.World.Audio.SetOutput(device);
        var g = new GameObject("runba");
        var src = g.AddComponent<AudioSource>();
        var s = g.AddComponent<Suction>();
        s.Src = src;
        host.Add(g);
        src.Clip = Sounds.Load("sounds/suction");
        src.Time = 0f;
        src.Pitch = pitch;
        src.Play();
        s.Sucking = true;
        var trace = new List<float>();
        for (int i = 0; i < 240; i++) { host.Step(); trace.Add(src.Time); }
        Assert.True(src.IsPlaying);
        s.Sucking = false;              // suction ends: the tail plays out
        // The frame limit keeps a clip that never ends from hanging the test.
        for (int i = 0; i < 300 && src.IsPlaying; i++) { host.Step(); trace.Add(src.Time); }
        return (trace, s, src, host.World);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void LoopsBetween066And09ThenPlaysItsTail(float pitch)
    {
        var clip = Sounds.Load("sounds/suction");
        Assert.True(clip.Length > 0.9f, $"suction clip is {clip.Length} s");

        var (trace, s, src, world) = Run(pitch, null);
        Assert.False(world.Audio.HasDevice);
        Assert.Equal("silent", world.Audio.DeviceName);
        float step = pitch / 60f;
        // 240 frames are 4 s. At pitch 0.3 that covers only 1.2 s of clip, enough to pass 0.9 s
        // twice.
        Assert.True(s.Jumps >= (pitch == 1f ? 10 : 2), $"{s.Jumps} jumps");
        // The position is looked at once a frame, so it can overshoot 0.9 s by up to one step.
        Assert.InRange(s.MaxSeen, 0.9f, 0.9f + step + 1e-4f);
        // every jump lands right after 0.66 s
        for (int i = 1; i < 240; i++)
            if (trace[i] < trace[i - 1]) Assert.Equal(0.66f + step, trace[i], 3);
        Assert.False(src.IsPlaying);    // the tail ran out
    }

    [Fact]
    public void ADeviceChangesNothingTheLogicSees()
    {
        var silent = Run(1f, null).trace;
        var capture = new CaptureOutput();
        var withDevice = Run(1f, capture).trace;
        Assert.Equal(silent, withDevice);
        // and the device heard the suction all along
        Assert.True(capture.Rms(0.1f, 4f) > 0.01f);
    }
}
