using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// A chain of rigid bodies hanging from a point of this object, solved by code each physics step:
/// no link may drift further than <see cref="linkLength"/> from the one before it (slack is free),
/// and every link turns to lie along the chain, so the last one faces away from the anchor. The
/// links leave the hierarchy (so the robot's moves do not carry them twice) and go with this object.
/// List this component before any behaviour that drives a link, so that the drive has the last word.
/// </summary>
public sealed class Chain : Behaviour
{
    /// <summary>The links from the anchor out, the end weight last.</summary>
    public Transform?[] links = [];
    /// <summary>The anchor, in this object's frame.</summary>
    public Vector3 anchor;
    /// <summary>Longest distance from one link's centre to the next (the first from the anchor).</summary>
    public float linkLength = 0.1f;
    public int iterations = 6;

    Rigidbody[] bodies = [];
    Rigidbody? carrier;
    Vector3[] q = [], x = [];

    protected override void Start()
    {
        bodies = links.Where(l => l != null).Select(l => l!.GameObject.GetComponent<Rigidbody>()).OfType<Rigidbody>().ToArray();
        q = new Vector3[bodies.Length];
        x = new Vector3[bodies.Length];
        carrier = GetComponentInParent<Rigidbody>();
        foreach (var b in bodies) b.Transform.SetParent(null, true);
    }

    protected override void OnDestroy()
    {
        foreach (var b in bodies) if (b.GameObject.Alive()) Destroy(b.GameObject);
    }

    protected override void FixedUpdate()
    {
        if (bodies.Length == 0) return;
        float dt = Time.Delta;
        var a = Transform.TransformPoint(anchor);
        var qa = a + (carrier != null ? carrier.GetPointVelocity(a) : Vector3.Zero) * dt;
        for (int i = 0; i < bodies.Length; i++)
        {
            if (!bodies[i].GameObject.Alive()) return;
            x[i] = bodies[i].WorldCenterOfMass;
            q[i] = x[i] + bodies[i].Velocity * dt;
        }
        // Where the links would be after the step, pulled back within reach of each other.
        for (int k = 0; k < iterations; k++)
        {
            Reach(ref qa, 0f, ref q[0], 1f / bodies[0].Mass);
            for (int i = 0; i + 1 < bodies.Length; i++)
                Reach(ref q[i], 1f / bodies[i].Mass, ref q[i + 1], 1f / bodies[i + 1].Mass);
        }
        // The shared pulls converge slowly behind a heavy end weight: a last pass from the anchor
        // out keeps every link within reach outright.
        Follow(qa, ref q[0]);
        for (int i = 0; i + 1 < bodies.Length; i++) Follow(q[i], ref q[i + 1]);
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            b.Velocity = (q[i] - x[i]) / dt;
            var along = (i + 1 < bodies.Length ? q[i + 1] : q[i]) - (i > 0 ? q[i - 1] : qa);
            if (along.LengthSquared() < 1e-10f) continue;
            b.AngularVelocity = Turn(b.Rotation, MathX.LookRotation(along, Up(along, b.Transform.Up)), dt);
        }
    }

    void Reach(ref Vector3 p, float wp, ref Vector3 r, float wr)
    {
        var d = r - p;
        float len = d.Length();
        if (len <= linkLength || wp + wr <= 0f) return;
        var fix = d * ((len - linkLength) / len / (wp + wr));
        p += fix * wp;
        r -= fix * wr;
    }

    void Follow(Vector3 p, ref Vector3 r)
    {
        var d = r - p;
        float len = d.Length();
        if (len > linkLength) r = p + d * (linkLength / len);
    }

    /// <summary>World up, unless the chain runs nearly straight up or down; then the link's own up.</summary>
    static Vector3 Up(Vector3 along, Vector3 own) =>
        MathF.Abs(Vector3.Dot(Vector3.Normalize(along), Vector3.UnitY)) < 0.95f ? Vector3.UnitY : own;

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    static Vector3 Turn(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Inverse(from);
        if (dq.W < 0f) dq = -dq;
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        return s < 1e-7f ? Vector3.Zero : v / s * (2f * MathF.Atan2(s, dq.W) / dt);
    }
}
