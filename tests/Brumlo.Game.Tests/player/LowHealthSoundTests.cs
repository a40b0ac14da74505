using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

/// <summary>The low-health and slow-time cue is heard and seen: while it is on, the play mix goes dull and the screen's edges darken.</summary>
public class LowHealthSoundTests
{
    /// <summary>A device that takes one frame of the mix per engine frame.</summary>
    sealed class Capture : IAudioOutput
    {
        AudioMixer? mixer;
        public readonly List<float> Left = new();
        public string Name => "capture";
        public int SampleRate => 48000;
        public void Start(AudioMixer m) => mixer = m;
        public void Pump()
        {
            var buf = new float[800 * 2]; // a 60th of a second
            mixer!.Render(buf);
            for (int i = 0; i < buf.Length; i += 2) Left.Add(buf[i]);
        }
        /// <summary>Amplitude of the 3 kHz tone in the last <paramref name="seconds"/> captured (the scene's own sounds and music left out).</summary>
        public float Level(float seconds)
        {
            int n = (int)(seconds * SampleRate), from = Left.Count - n;
            double re = 0, im = 0;
            for (int i = 0; i < n; i++)
            {
                double a = 2 * Math.PI * 3000 * i / SampleRate;
                re += Left[from + i] * Math.Cos(a);
                im += Left[from + i] * Math.Sin(a);
            }
            return (float)(2 * Math.Sqrt(re * re + im * im) / n);
        }
        public void Dispose() { }
    }

    public enum Cue { LowHealth, OverClock }

    [Theory]
    [InlineData(Cue.LowHealth)]
    [InlineData(Cue.OverClock)]
    public void WhileTheCueIsOnABrightSoundIsDulledAndAfterwardsItIsBrightAgain(Cue cue)
    {
        using var s = new SceneRun("sandbox", records: p => p.setOptionEqiped((int)playerDate.OPTION.CPU, 1));
        var cap = new Capture();
        s.World.Audio.SetOutput(cap);
        // A steady bright tone standing for the play's sounds (3 kHz, well above the dull cue's corner).
        var tone = new float[48000];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(2 * MathF.PI * 3000 * i / 48000f);
        var g = new GameObject("tone");
        var src = g.AddComponent<AudioSource>();
        s.World.Add(g);
        src.Clip = new AudioClip("tone", tone, 1, 48000);
        src.Loop = true;
        src.Play();
        s.Seconds(0.5f);
        float bright = cap.Level(0.2f);
        Assert.True(bright > 0.25f, $"the tone plays ({bright})");

        if (cue == Cue.LowHealth) s.Cam.damage(s.Cam.maxHp * 0.7f);
        else s.Cam.overClock();
        s.Seconds(0.5f);
        float dull = cap.Level(0.2f);
        Assert.True(dull < 0.2f * bright, $"{cue}: {dull} against {bright}");
        // The screen's edges darken with it.
        var vignette = s.World.Objects.First(o => o.Name == "vignette");
        var middle = new System.Numerics.Vector2(s.World.Ui.ScreenWidth / 2f, s.World.Ui.ScreenHeight / 2f);
        Assert.True(s.World.Ui.HitTest(vignette, middle));

        if (cue == Cue.LowHealth) s.Cam.statusUpdate(s.Cam.maxHp);
        else s.Cam.resetTime();
        s.Seconds(0.6f);
        Assert.Equal(bright, cap.Level(0.2f), 2);
        Assert.False(s.World.Ui.HitTest(vignette, middle));
        s.World.Audio.SetOutput(null);
    }
}
