/*
 * Counts hard contacts up to hp, then queues dest, which leaves the group, spawns the debris,
 * sends the sound and removes the object. destWaite in the base class reaches dest without
 * counting.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A breakable that needs <see cref="hp"/> hard hits and leaves 2 to 16 debris pieces.</summary>
public class destroy : Breakable
{
    /// <summary>Hard hits needed to break.</summary>
    public int hp = 1;

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag || Names.IsCase(c.GameObject.Name)) return;
        if (!CountsAsHardHit(c)) return;
        cnt++;
        if (cnt < hp) return;
        // onceFlag is still false during the 0.1 s delay, so another hard hit moves colPos and
        // queues a second dest, which returns at its first test.
        RecordBreakingHit(c);
    }

    public override void dest()
    {
        if (onceFlag) return;
        onceFlag = true;
        var body = rigid ?? GetComponent<Rigidbody>();
        float m = body?.Mass ?? 0f;
        LeaveGroup();
        var at = isCol ? colPos : CentreOfMassPoint();
        float copies = m * 3f;
        // Copies come on top of the first piece, and a fraction rounds up in the spawn loop: mass
        // 0.5 gives 1.5, so 2 copies and 3 pieces; mass 0.2 gives 0.6, raised to 3 copies.
        if (copies < 1f) copies = 3f;
        if (copies > 15f) copies = 15f;
        SpawnDebris(at, Transform.Rotation, copies, d =>
        {
            d.Transform.LocalScale = PieceScale(m);
            var rb = d.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.Velocity = body?.Velocity ?? Vector3.Zero;
                // ScaleMass reads the piece's scale, so the scale has to be set before this.
                rb.Mass = ScaleMass(d);
            }
            WearOwnMaterial(d);
        });
        SendBreakSound();
        Destroy(GameObject);
    }

    /// <summary>Shard sizes: flat for glass, smaller for light objects; drawn x, y, z.</summary>
    protected virtual Vector3 PieceScale(float mass)
    {
        bool glass = Tag == Tags.Garasu;
        if (glass)
        {
            float lo = mass >= 1f ? 0.1f : 0.05f, hi = mass >= 1f ? 0.3f : 0.15f;
            float x = Random.U(lo, hi), y = Random.U(lo, hi), z = Random.U(0.03f, 0.05f);
            return new Vector3(x, y, z);
        }
        float a = mass >= 1f ? 0.05f : 0.03f, b = mass >= 1f ? 0.1f : 0.08f;
        float px = Random.U(a, b), py = Random.U(a, b), pz = Random.U(a, b);
        return new Vector3(px, py, pz);
    }
}
