using System.Numerics;

namespace Brumlo.Engine;

// First-use compiling of the physics paths, paid once at start instead of in a frame of play.
public sealed partial class PhysicsWorld
{
    /// <summary>Steps a throw-away simulation once so the first real step does not pay for just-in-time compilation.</summary>
    public static void WarmUp()
    {
        var w = new World(1);
        var g = GameObject.Create("warm", new Vector3(0, 0.5f, 0));
        g.AddComponent<BoxCollider>(); g.AddComponent<Rigidbody>();
        var s = GameObject.Create("warm ball", new Vector3(0.2f, 1.2f, 0));
        s.AddComponent<SphereCollider>().IsTrigger = true; s.AddComponent<Rigidbody>();
        var floor = GameObject.Create("warm floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var hull = GameObject.Create("warm hull", new Vector3(-2f, 0.5f, 0));
        hull.AddComponent<MeshCollider>().Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0, 0.5f, -0.5f), new(0, 0, 0.5f)];
        hull.AddComponent<Rigidbody>();
        // A breaking object: one body whose parts become loose bodies on hulls off their own centres,
        // one of them with enough corners to be sampled down (first use costs 20-30 ms of compiling).
        var whole = GameObject.Create("warm whole", new Vector3(2f, 0.5f, 0));
        whole.AddComponent<BoxCollider>(); whole.AddComponent<Rigidbody>();
        var ring = new Vector3[400];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * 0.7f;
            ring[i] = new Vector3(0.3f + 0.2f * MathF.Cos(a), (i % 5) * 0.05f, 0.2f * MathF.Sin(a));
        }
        var parts = new[] { GameObject.Create("warm part"), GameObject.Create("warm ring") };
        foreach (var part in parts) part.Transform.SetParent(whole.Transform, keepWorldPose: false);
        w.Add(g); w.Add(s); w.Add(floor); w.Add(hull); w.Add(whole);
        for (int i = 0; i < 3; i++) w.Physics.Step(0.02f);
        w.Destroy(whole.GetComponent<Rigidbody>()!);
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].AddComponent<Rigidbody>().Mass = 0.5f;
            parts[i].AddComponent<MeshCollider>().Vertices = i == 0
                ? [new(0.2f, 0, 0), new(0.4f, 0, 0), new(0.3f, 0.3f, 0), new(0.3f, 0.1f, 0.2f)]
                : ring;
        }
        for (int i = 0; i < 3; i++) w.RunFrame(0.02f);
        w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
        w.Physics.OverlapSphere(Vector3.Zero, 1f);
    }
}
