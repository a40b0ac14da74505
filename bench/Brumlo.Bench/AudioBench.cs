/*
 * Times sound work on the main thread and prints the results. Run first renders each recipe into
 * an emptied cache, then sets up a world whose output is a FrameOutput, so that mixing is paid for
 * in the measured frame, not on a device's thread. Measure.Run then times whole frames with
 * looping sources, music and fresh shots.
 */
using System.Diagnostics;
using Brumlo.Engine;

namespace Brumlo.Bench;

/// <summary>Sound: the per-frame cost of many sources with a device, the mixer, and rendering the recipes.</summary>
public static class AudioBench
{
    /// <summary>A device that mixes one frame's worth of audio (1/60 s) on the main thread.</summary>
    sealed class FrameOutput : IAudioOutput
    {
        AudioMixer? mixer;
        /// <summary>
        /// One frame of stereo: 48000 / 60 = 800 samples for each of two channels. It has to change
        /// along with SampleRate.
        /// </summary>
        readonly float[] buf = new float[800 * 2];
        public string Name => "bench";
        public int SampleRate => 48000;
        public void Start(AudioMixer m) => mixer = m;
        /// <summary>
        /// Needs Start to have been called, which supplies the mixer.
        /// </summary>
        public void Pump() => mixer!.Render(buf);
        public void Dispose() { }
    }

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 1.0;

        // Without this, clips already cached would make the rendering time too low.
        Sounds.ClearCache();
        var sw = Stopwatch.StartNew();
        var all = Sounds.All();
        foreach (var p in all) Sounds.Load(p);
        Console.WriteLine($"{"render every recipe once (" + all.Count + " clips)",-44} {sw.Elapsed.TotalMilliseconds,9:0.0} ms");

        var world = new World(1);
        world.Audio.SetOutput(new FrameOutput());
        var loop = Sounds.Load("sounds/gunship_rotor");
        var shot = Sounds.Load("sounds/gatling_shot");
        var sources = new List<AudioSource>();
        for (int i = 0; i < 32; i++)
        {
            var src = world.Create("src " + i).AddComponent<AudioSource>();
            src.Clip = loop;
            src.Loop = true;
            src.FollowTimeScale = true;
            src.Pitch = 0.8f + i * 0.01f;
            src.Play();
            sources.Add(src);
        }
        world.Audio.PlayMusic(Sounds.Load("sounds/music_stage"));
        for (int i = 0; i < 60; i++) world.RunFrame(1f / 60f);
        // Runs on across batches, so shots go round the sources: 0 to 3, then 4 to 7, and from 0
        // again after eight frames.
        int k = 0;
        var frame = Measure.Run("frame: 32 looping sources + music + 4 shots, mixed", n =>
        {
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < 4; j++) sources[k++ % sources.Count].PlayOneShot(shot);
                world.RunFrame(1f / 60f);
            }
        }, 60, seconds);
        Measure.Target(frame, 1_000_000, 4096);
    }
}
