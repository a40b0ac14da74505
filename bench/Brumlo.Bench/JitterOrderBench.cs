using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Brumlo.Bench;

/// <summary>
/// Raw Jitter2, no engine: a room of furniture-sized boxes and a spray of debris pieces, stepped
/// single-threaded with the deterministic solver, once in each of two processes. Each process
/// prints a hash of every pose and velocity, of the order in which the pair-begin and pair-end
/// notices arrived, of the order of <c>World.Islands</c> and their bodies, and of
/// <c>HashCode.Combine(1, 2)</c>. The poses agree; the orders do not, because the broad phase
/// keeps its pairs in an open-addressing set hashed with <see cref="HashCode"/>, which is seeded
/// afresh in every process: pairs are found in a different order, so arbiters are made, islands
/// merged and bodies put to sleep in a different order, and the tree is rebuilt differently. The
/// engine hands the notices and query results on in its colliders' registration order instead.
/// The second pair of processes does what the program does: the hash seed fixed first thing and
/// the tree's random seeded; then the orders agree too.
/// Args: [steps] (default 600).
/// </summary>
public static class JitterOrderBench
{
    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--child") { Child(args.Length > 1 ? int.Parse(args[1]) : 600, args.Contains("--fixed")); return; }
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 600;
        Compare(steps, false);
        Compare(steps, true);
    }

    static void Compare(int steps, bool fixedSeeds)
    {
        var lines = new string[2];
        for (int i = 0; i < 2; i++)
        {
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // under `dotnet bench.dll` the process is dotnet itself: pass the assembly on
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(JitterOrderBench).Assembly.Location);
            foreach (var a in new[] { "jitter-order", "--child", steps.ToString() }) psi.ArgumentList.Add(a);
            if (fixedSeeds) psi.ArgumentList.Add("--fixed");
            using var p = Process.Start(psi)!;
            lines[i] = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
        }
        var a0 = Fields(lines[0]); var a1 = Fields(lines[1]);
        var version = typeof(JWorld).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0];
        Console.WriteLine($"raw Jitter2 {version}, {steps} steps, two processes{(fixedSeeds ? ", hash seed fixed and tree random seeded" : "")}");
        foreach (var key in a0.Keys)
            Console.WriteLine($"  {key,-14} {a0[key]}  {a1.GetValueOrDefault(key)}  {(a0[key] == a1.GetValueOrDefault(key) ? "same" : "DIFFERENT")}");
    }

    static Dictionary<string, string> Fields(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split('=')).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1]);

    static void Child(int steps, bool fixedSeeds)
    {
        if (fixedSeeds) Brumlo.Engine.Repeatability.FixProcessHashSeed();
        var world = new JWorld { SolveMode = SolveMode.Deterministic };
        if (fixedSeeds)
            world.DynamicTree.GetType().GetField("random", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(world.DynamicTree, new Random(1));
        ulong notices = Fnv.Start;
        void Begin(Arbiter a) => notices = Fnv.Mix(Fnv.Mix(notices, a.Body1.RigidBodyId), a.Body2.RigidBodyId);
        void End(Arbiter a) => notices = Fnv.Mix(Fnv.Mix(notices, ~a.Body1.RigidBodyId), ~a.Body2.RigidBodyId);

        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;

        var bodies = new List<RigidBody>();
        var r = new Random(7);
        float U(float a, float b) => a + (float)r.NextDouble() * (b - a);
        RigidBody Add(JVector size, JVector at, float mass)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(size));
            b.Position = at;
            b.SetMassInertia(mass);
            b.BeginCollide += Begin;
            b.EndCollide += End;
            bodies.Add(b);
            return b;
        }
        // furniture: tables, chairs and cabinets standing about the room
        for (int i = 0; i < 40; i++)
            Add(new JVector(U(0.4f, 1.2f), U(0.4f, 1f), U(0.4f, 1.2f)), new JVector(U(-8f, 8f), 0.6f, U(-8f, 8f)), U(5f, 20f));
        for (int step = 0; step < steps; step++)
        {
            // debris bursts, as when something breaks
            if (step % 60 == 10)
            {
                var at = new JVector(U(-6f, 6f), 1.5f, U(-6f, 6f));
                for (int k = 0; k < 40; k++)
                {
                    var b = Add(new JVector(U(0.05f, 0.2f), U(0.05f, 0.2f), U(0.05f, 0.2f)), at + new JVector(U(-0.3f, 0.3f), U(0f, 0.5f), U(-0.3f, 0.3f)), U(0.2f, 1f));
                    b.Velocity = new JVector(U(-4f, 4f), U(1f, 5f), U(-4f, 4f));
                }
            }
            world.Step(0.02f, false);
        }

        ulong poses = Fnv.Start;
        foreach (var b in bodies)
        {
            JVector p = b.Position, v = b.Velocity, w = b.AngularVelocity;
            JQuaternion q = b.Orientation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z })
                poses = Fnv.Mix(poses, BitConverter.SingleToUInt32Bits(f));
        }
        ulong islands = Fnv.Start;
        foreach (var island in world.Islands)
        {
            islands = Fnv.Mix(islands, (ulong)island.Bodies.Count);
            foreach (var b in island.Bodies) islands = Fnv.Mix(islands, b.RigidBodyId);
        }
        ulong bodyOrder = Fnv.Start;
        foreach (var b in world.RigidBodies) bodyOrder = Fnv.Mix(bodyOrder, b.RigidBodyId);
        Console.WriteLine($"poses={poses:x16} notices={notices:x16} islands={islands:x16} bodyOrder={bodyOrder:x16} HashCode(1,2)={HashCode.Combine(1, 2):x8}");
    }

    static class Fnv
    {
        public const ulong Start = 14695981039346656037UL;
        public static ulong Mix(ulong h, ulong v) { unchecked { h ^= v; h *= 1099511628211UL; return h; } }
    }
}
