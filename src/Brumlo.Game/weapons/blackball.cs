using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The black-hole ball: drifts at 1.5 units/s along the direction all balls share, pulling every
/// loose body within 4 units toward itself (harder the closer it is); a wall ends it, else 3 s.
/// </summary>
public sealed class blackball : Behaviour
{
    public Transform? trs;
    /// <summary>What all balls of a world share.</summary>
    public sealed class Shared
    {
        /// <summary>Flight direction, one for all balls: the last launch sets it.</summary>
        public Vector3 dir = Vector3.UnitZ;
    }

    Shared? shared;
    /// <summary>Flight direction, one for all balls of the world.</summary>
    public Vector3 dir => shared!.dir;
    /// <summary>The ball's position after its last move.</summary>
    public Vector3 temp;

    public const float Radius = 4f, Drift = 1.5f, Pull = 20f, Near = 0.5f;

    readonly List<Collider> near = new();

    protected override void Awake()
    {
        trs = Transform;
        shared = World!.Service<Shared>();
        temp = trs.Position;
        Destroy(GameObject, 3f);
    }

    protected override void Update()
    {
        pull();
        trs!.Position = temp + dir * Time.FrameDelta * Drift;
        temp = trs.Position;
    }

    void pull()
    {
        var at = trs!.Position;
        World!.Physics.OverlapSphere(at, Radius, near);
        foreach (var c in near)
        {
            var o = c.GameObject;
            // The robot is meant by "player"; its object here is named after its behaviour, so its tag says it.
            if (o == GameObject || o.Name is Names.Floor or Names.Wall or Names.Player || o.CompareTag(Tags.Player)) continue;
            var rb = o.GetComponent<Rigidbody>();
            if (rb == null || rb.IsKinematic) continue;
            var to = at - o.Transform.Position;
            float d = to.Length();
            if (d < 1e-6f) continue;
            if (d < Near)
            {
                rb.Velocity = Vector3.Zero;
                d = Near;
            }
            rb.AddForce(Vector3.Normalize(to) * (Pull / d), ForceMode.Acceleration);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Wall)) Destroy(GameObject);
    }
}
