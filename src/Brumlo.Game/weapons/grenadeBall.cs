using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// A grenade: "timerStart" pulls the pin and starts the 3 s fuse, "fire" throws it, and the
/// blast pushes and hurts what lies within 3 units, less with distance.
/// </summary>
public sealed class grenadeBall : Behaviour
{
    readonly List<Collider> near = new();
    /// <summary>The explosion effect.</summary>
    public GameObject? exp;
    /// <summary>Throwing speed.</summary>
    public float force = 6f;
    public Transform? trs;

    public const float Fuse = 3f, Radius = 3f, Push = 80f, Harm = 0.5f;

    /// <summary>
    /// Fastest a blast throws a debris piece (units per second). The full impulse over a piece of a
    /// few grams is thousands of units a second: the piece is out of the level in a step, unseen,
    /// and its broad-phase box stretched along that step spans the whole room.
    /// </summary>
    public const float DebrisKick = 30f;

    protected override void Awake() => trs = Transform;

    /// <summary>Pulls the pin, drops the lever and lights the fuse.</summary>
    public void timerStart()
    {
        var fwd = trs!.Forward;
        var up = trs.Up;
        var right = trs.Right;
        var pin = release("Grenade Pin");
        if (pin != null)
        {
            pin.MaxAngularVelocity = 50f;
            pin.AngularVelocity = fwd * 30f;
            pin.AddForce(up * 3f - right * 1.5f, ForceMode.VelocityChange);
        }
        var lever = release("Grenade Bou");
        lever?.AddForce(-fwd * 0.025f + up * 0.025f, ForceMode.Impulse);
        Invoke(nameof(bom), Fuse);
    }

    /// <summary>Lets a child part fall free; it vanishes 3 s later.</summary>
    Rigidbody? release(string child)
    {
        var part = trs!.Find(child) ?? trs.FindDeep(child);
        if (part == null) return null;
        part.SetParent(null, true);
        Destroy(part.GameObject, 3f);
        var rb = part.GameObject.GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = false;
        return rb;
    }

    /// <summary>The throw: off the hand, onto the default layer, up and away.</summary>
    public void fire(bool flag)
    {
        var body = trs!.Find("Grenade Body") ?? trs.FindDeep("Grenade Body");
        if (body != null) body.GameObject.Layer = 0;
        GameObject.Layer = 0;
        var hand = trs.Parent ?? trs;
        var handRight = hand.Right;
        trs.SetParent(null, true);
        var rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.IsKinematic = false;
        Vector3 d;
        if (flag && FindWithTag(Tags.TargetCamera) is { } aim)
            d = Turn(aim.Transform.Forward, handRight, -20f);
        else
        {
            float pitch = FindWithTag(Tags.MainCamera)?.Transform.LocalEulerAngles.X ?? 0f;
            d = Turn(hand.Forward, handRight, pitch - 15f - 45f);
        }
        rb.MaxAngularVelocity = 50f;
        rb.AngularVelocity = handRight * 30f;
        rb.AddForce(d * force, ForceMode.VelocityChange);
    }

    static Vector3 Turn(Vector3 v, Vector3 axis, float degrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad));

    /// <summary>The blast: every collider in range is pushed, enemies are hurt, then the grenade is gone.</summary>
    public void bom()
    {
        var at = trs!.Position;
        var fx = WeaponKit.Spawn(World!, exp, at, trs.Rotation);
        if (fx != null) fx.Transform.LocalScale *= 3f;
        World!.Physics.OverlapSphere(at, Radius, near);
        foreach (var c in near)
        {
            var rb = c.AttachedRigidbody ?? c.GameObject.GetComponent<Rigidbody>();
            if (rb == null || c.GameObject.IsDestroyed) continue;
            var to = c.Transform.Position - at;
            float d = to.Length();
            float k = 1f / MathF.Max(d, 1f);
            var push = d > 1e-6f ? to / d * k * Push : Vector3.Zero;
            if (c.GameObject.CompareTag(Tags.Dest) && push.Length() > DebrisKick * rb.Mass) push *= DebrisKick * rb.Mass / push.Length();
            if (d > 1e-6f) rb.AddForce(push, ForceMode.Impulse);
            if (c.GameObject.CompareTag(Tags.Enemy)) c.GameObject.Send(Msg.Damage, k * Harm);
        }
        Destroy(GameObject);
    }
}
