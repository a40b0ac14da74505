/*
 * Checks the playback clock of sound sources and of background music without any audio device
 * being set. Each test steps a headless world at 60 frames a second and compares the position in
 * seconds with the number of frames run. Unlike a clip in the animation tests, a sound advances on
 * the first step after Play, so n steps are exactly n/60 s. The tone and the one-source rig are
 * shared, and the mixer tests use the tone too.
 */
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Thirty steps are half a second; the step counts below rest on this.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>A clip of a steady tone; content does not matter to the clock.</summary>
    internal static AudioClip Tone(float seconds, string name = "tone", int rate = 8000)
    {
        // The sample count is seconds × rate cut to a whole number: 0.5 s at 8000 gives 4000
        // samples, in one channel. The sine peaks at 0.5, a level the mixer tests calculate with.
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        return new AudioClip(name, s, 1, rate);
    }

    static (HeadlessHost host, GameObject obj, AudioSource src) Rig(AudioClip clip)
    {
        var host = new HeadlessHost(frameTime: Dt);
        var g = new GameObject("speaker");
        var src = g.AddComponent<AudioSource>();
        src.Clip = clip;
        host.Add(g);
        return (host, g, src);
    }

    [Theory]
    [InlineData(1f, 1f, false, 1f)]
    [InlineData(0.3f, 1f, false, 0.3f)]
    [InlineData(2f, 1f, false, 2f)]
    [InlineData(1f, 0.3f, true, 0.3f)]   // follows slow time
    [InlineData(2f, 0.3f, true, 0.6f)]
    [InlineData(1f, 0.3f, false, 1f)]    // unslowed sound ignores the time scale
    [InlineData(1f, 0f, true, 0f)]       // paused game holds it
    public void PositionAdvancesByRealFrameTimeTimesPitch(float pitch, float scale, bool follow, float rate)
    {
        // Ten seconds is longer than any case plays, at most 1.5 × 2 + 0.5 × 2 = 4 s, so the end
        // of the clip never interferes.
        var (host, _, src) = Rig(Tone(10f));
        src.Pitch = pitch;
        src.FollowTimeScale = follow;
        host.World.Clock.Scale = scale;
        src.Play();
        host.Step(90);
        Assert.Equal(90 * Dt * rate, src.Time, 3);
        // The case with rate 0 is left open here: only the position is checked for a held sound.
        Assert.True(src.IsPlaying || rate == 0f);
        host.World.Clock.Scale = 1f;
        host.Step(30);
        // Back at normal time, pitch alone counts. For pitch 2 at scale 0.3 the sum is 1.5 × 0.6 +
        // 0.5 × 2 = 1.9 s.
        Assert.Equal(90 * Dt * rate + 30 * Dt * pitch, src.Time, 3);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnpauseGoesOn()
    {
        var (host, _, src) = Rig(Tone(5f));
        src.Play();
        host.Step(30);
        src.Pause();
        host.Step(60);
        // The sixty paused frames add nothing, so the position is still that of the first thirty.
        Assert.Equal(0.5f, src.Time, 3);
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        src.UnPause();
        host.Step(30);
        Assert.Equal(1f, src.Time, 3);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void SettingThePositionSeeksOrSetsWherePlayStarts()
    {
        var (host, _, src) = Rig(Tone(3f));
        src.Time = 1.5f;               // stopped: the next Play starts here
        src.Play();
        host.Step(6);
        // 1.5 s plus 6/60 s: Play took the position set while stopped and did not start from zero.
        Assert.Equal(1.6f, src.Time, 3);
        src.Time = 0.25f;              // playing: a seek
        host.Step(3);
        Assert.Equal(0.3f, src.Time, 3);
        src.Play();                    // a plain Play restarts from the start
        Assert.Equal(0f, src.Time, 3);
        src.Stop();
        src.Play();
        // Stop forgets the earlier position; only a time set after stopping moves the next start.
        Assert.Equal(0f, src.Time, 3);
        src.Time = 99f;                // clamped to the clip
        Assert.Equal(3f, src.Time, 3);
        src.Clip = Tone(1f, "other");  // a new clip rewinds and stops
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void ClipStopsAtItsEndOrWrapsWhenLooping()
    {
        var (host, _, src) = Rig(Tone(0.5f));
        src.Play();
        // 29 frames are 0.483 s and 31 are 0.517 s. Checking on either side of the 0.5 s end keeps
        // rounding at frame 30 from deciding the result.
        host.Step(29);
        Assert.True(src.IsPlaying);
        host.Step(2);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        host.Step(10);
        Assert.Equal(0f, src.Time);

        src.Loop = true;
        src.Play();
        host.Step(36);                 // 0.6 s into a 0.5 s loop
        Assert.True(src.IsPlaying);
        // 0.6 − 0.5 = 0.1: the overshoot is carried into the next pass and not dropped.
        Assert.Equal(0.1f, src.Time, 3);
    }

    [Fact]
    public void OneShotsOverlapAndEndOnTheirOwn()
    {
        var (host, _, src) = Rig(Tone(2f));
        var shot = Tone(0.5f, "shot");
        src.PlayOneShot(shot);
        host.Step(12);                 // 0.2 s
        src.PlayOneShot(shot, 0.5f);
        src.PlayOneShot(shot);
        Assert.Equal(3, src.OneShotCount);
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);    // the main clip is not playing
        // By now the first shot is 31 frames old, 0.517 s, and the later two only 19 frames.
        host.Step(19);                 // first ends at 0.5 s
        Assert.Equal(2, src.OneShotCount);
        host.Step(12);                 // the later two at 0.7 s
        Assert.Equal(0, src.OneShotCount);
        Assert.False(src.IsPlaying);

        src.Pitch = 2f;                // pitch speeds one-shots too
        src.PlayOneShot(shot);
        // At pitch 2 the half-second shot lasts 15 frames; one more gives room for rounding.
        host.Step(16);
        Assert.Equal(0, src.OneShotCount);

        src.PlayOneShot(shot);
        // Stop ends running one-shots along with the main clip.
        src.Stop();
        Assert.Equal(0, src.OneShotCount);
        src.PlayOneShot(null);
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void ObjectLifeStartsAndStopsTheSound()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var template = new GameObject("horn");
        var t = template.AddComponent<AudioSource>();
        t.Clip = Tone(2f);
        t.PlayOnAwake = true;
        t.Loop = true;

        var a = host.World.Instantiate(template);
        var src = a.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);
        Assert.False(t.IsPlaying);     // the template stays silent
        host.Step(30);
        // The copy is made from an object that is already 0.5 s into its sound, yet starts at 0,
        // so the two read 0.6 and 0.1 after six more frames.
        var b = host.World.Instantiate(a); // a copy gets its own clock
        var srcB = b.GetComponent<AudioSource>()!;
        host.Step(6);
        Assert.Equal(0.6f, src.Time, 3);
        Assert.Equal(0.1f, srcB.Time, 3);

        a.SetActive(false);
        Assert.False(src.IsPlaying);
        a.SetActive(true);             // plays again from the start
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);

        // Only the two instances are listed; the template was never put in the world.
        Assert.Equal(2, host.World.Audio.Sources.Count);
        host.World.Destroy(a);
        // A frame is run before the list is checked, so the removal need not happen inside
        // Destroy.
        host.Step();
        Assert.Single(host.World.Audio.Sources);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void BackgroundMusicLoopsAndKeepsItsPlaceWhenAskedAgain()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var audio = host.World.Audio;
        var piece = Tone(1f, "music");
        audio.PlayMusic(piece);
        host.Step(90);
        Assert.Same(piece, audio.Music);
        // 90 frames are 1.5 s, which wraps once in the 1 s piece.
        Assert.Equal(0.5f, audio.MusicTime, 3);
        audio.PlayMusic(piece);
        Assert.Equal(0.5f, audio.MusicTime, 3);
        audio.MusicEnabled = false;    // muted, still in time
        host.Step(30);
        // 0.5 + 0.5 s comes round to the start again. If muting held the clock, this would still
        // read 0.5.
        Assert.Equal(0f, audio.MusicTime, 3);
        audio.StopMusic();
        Assert.Null(audio.Music);
    }
}
