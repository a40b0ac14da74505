using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Bench;

/// <summary>The engine core: named messages and the frame loop.</summary>
public static class CoreBench
{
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
        Measure.Run("Send(\"Ping\", new Vector3(1,2,3))", n => { var v = new Vector3(1, 2, 3); for (int i = 0; i < n; i++) target.Send("Ping", v); }, 10_000, seconds);

        var frameWorld = new World(1);
        for (int i = 0; i < 2000; i++) frameWorld.Create("idle " + i, new Vector3(i, 0, 0)).AddComponent<Idle>();
        for (int i = 0; i < 120; i++) frameWorld.RunFrame(1f / 60f);
        var frame = Measure.Run("frame of 2,000 objects with an idle Update", n => { for (int i = 0; i < n; i++) frameWorld.RunFrame(1f / 60f); }, 60, seconds);
        Measure.Target(frame, 200_000);
    }
}
