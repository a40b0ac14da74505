/*
 * Shakes a platform when the robot's jump collider enters its trigger, lets physics drop it, then
 * puts it back where it started. One cycle runs OnTriggerEnter, fall, init, setCollider, chained
 * by a coroutine and two delayed calls. fallFlag blocks a second landing from starting another
 * cycle until init clears it.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A platform that shakes when the robot lands on it, drops away, and comes back after a while.</summary>
public class fallBlock : Behaviour
{
    public float waiteTime = 0.5f;
    /// <summary>Seconds from the drop to the return.</summary>
    public float backTime = 3f;
    public bool fallFlag;
    public bool isCorl;
    public Vector3 pos;
    public Transform? trs;

    protected override void Start()
    {
        trs = Transform;
        pos = Transform.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (fallFlag || other.GameObject.Name != Names.JumpCollider) return;
        fallFlag = true;
        StartCoroutine(nameof(fall));
    }

    IEnumerator fall()
    {
        // Only the child is shaken, so the root with its body and colliders holds still for the
        // half second before the drop.
        var block = Transform.Find("fallBlock");
        float end = Time.Now + 0.5f;
        while (Time.Now < end)
        {
            if (block != null) block.LocalRotation = MathX.Euler(Random.U(-5f, 5f), 0f, 2f);
            yield return null;
        }
        if (block != null) block.LocalRotation = Quaternion.Identity;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = false;
        Invoke(nameof(init), backTime);
    }

    public void init()
    {
        fallFlag = false;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) { rb.IsKinematic = true; rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        var box = Solid();
        // The solid box stays off during the jump back to pos and for 0.2 s after.
        if (box != null) box.Enabled = false;
        Transform.Position = pos;
        Invoke(nameof(setCollider), 0.2f);
    }

    public void setCollider()
    {
        var box = Solid();
        if (box != null) box.Enabled = true;
    }

    /// <summary>
    /// Skips triggers, so the volume that senses landings stays enabled while the solid box is
    /// switched.
    /// </summary>
    BoxCollider? Solid()
    {
        foreach (var c in GameObject.GetComponents<BoxCollider>()) if (!c.IsTrigger) return c;
        return null;
    }
}
