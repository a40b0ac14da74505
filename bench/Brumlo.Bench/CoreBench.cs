/*
 * Measures named messages, a frame of many idle behaviours and a frame of animated walkers, each
 * in a world of its own so that one load doesn't slow another. Each world runs some frames before
 * its timing starts, which keeps start-up work out of the figures. Measure.Run calls the given
 * lambda with a count n, and the lambda must do the work n times.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Bench;

/// <summary>The engine core: named messages and the frame loop.</summary>
public static class CoreBench
{
    /// <summary>
    /// Its methods are private and no code here calls them directly; Send finds them by name, so
    /// renaming one means changing the strings in Run.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public float Total;
        public int Count;
        void ApplyDamage(float amount) => Total += amount;
        void Ping() => Count++;
    }

    sealed class Idle : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 1.0;
        var world = new World(1);
        var target = world.Create("target");
        target.AddComponent<Receiver>();
        world.RunFrame(1f / 60f);

        var withArg = Measure.Run("Send(\"ApplyDamage\", 1.5f)", n => { for (int i = 0; i < n; i++) target.Send("ApplyDamage", 1.5f); }, 10_000, seconds);
        Measure.Target(withArg, 50);
        Measure.Run("Send(\"Ping\")", n => { for (int i = 0; i < n; i++) target.Send("Ping"); }, 10_000, seconds);
        // Ping takes no parameter, so this times a message whose argument the receiver has no
        // place for.
        Measure.Run("Send(\"Ping\", new Vector3(1,2,3))", n => { var v = new Vector3(1, 2, 3); for (int i = 0; i < n; i++) target.Send("Ping", v); }, 10_000, seconds);

        var frameWorld = new World(1);
        for (int i = 0; i < 2000; i++) frameWorld.Create("idle " + i, new Vector3(i, 0, 0)).AddComponent<Idle>();
        for (int i = 0; i < 120; i++) frameWorld.RunFrame(1f / 60f);
        var frame = Measure.Run("frame of 2,000 objects with an idle Update", n => { for (int i = 0; i < n; i++) frameWorld.RunFrame(1f / 60f); }, 60, seconds);
        Measure.Target(frame, 200_000);

        // 200 walkers, each with four looping leg clips synchronised on one layer.
        var animWorld = new World(1);
        // The walkers share these four clips; each clip moves the child whose name it carries,
        // Leg0 to Leg3.
        var legs = new AnimationClip[4];
        for (int l = 0; l < 4; l++)
            legs[l] = new AnimationClip($"Leg{l}|Leg{l}Action", 1f, WrapMode.Loop)
                .Euler($"Leg{l}", (0f, Vector3.Zero), (0.5f, new Vector3(30, 0, 0)), (1f, Vector3.Zero))
                .Position($"Leg{l}", (0f, Vector3.Zero), (0.5f, new Vector3(0, 0.1f, 0)), (1f, Vector3.Zero));
        for (int i = 0; i < 200; i++)
        {
            var body = animWorld.Create("walker " + i, new Vector3(i, 0, 0));
            // The name has to match the one in the clip's curves, or that leg isn't animated.
            for (int l = 0; l < 4; l++) animWorld.Create($"Leg{l}", Vector3.Zero, body.Transform);
            var anim = body.AddComponent<Animation>();
            anim.PlayAutomatically = false;
            anim.Clips.AddRange(legs);
            // Playing all four on layer 1 is what lets SyncLayer(1) keep them in step.
            foreach (var c in legs) anim.Play(c.Name, 1);
            anim.SyncLayer(1);
            // A negative speed plays the loops backwards, so wrapping past the start is measured
            // too.
            anim.SetSpeed(-1.5f);
        }
        for (int i = 0; i < 120; i++) animWorld.RunFrame(1f / 60f);
        Measure.Run("frame of 200 walkers, 4 synced leg clips each", n => { for (int i = 0; i < n; i++) animWorld.RunFrame(1f / 60f); }, 60, seconds);
    }
}
