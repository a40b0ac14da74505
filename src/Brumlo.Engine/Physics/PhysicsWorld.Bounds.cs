using System.Numerics;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

public sealed partial class PhysicsWorld
{
    readonly List<LevelBounds> declaredBounds = new();
    readonly List<Rigidbody> escaped = new();
    Bounds derived;
    bool derivedValid, hasDerived;

    /// <summary>
    /// How far past the static geometry the derived level bounds reach (20 units by default).
    /// Anything thrown that far is not coming back.
    /// </summary>
    public float BoundsMargin { get; set; } = 20f;

    /// <summary>
    /// The box dynamic bodies are kept in: the last enabled <see cref="Engine.LevelBounds"/> of the
    /// world, else the static colliders' box grown by <see cref="BoundsMargin"/>; null when there is
    /// neither. A body whose centre of mass leaves it is destroyed in the step it leaves, unless it
    /// opts out with <see cref="Rigidbody.RemoveOutOfBounds"/>.
    /// </summary>
    public Bounds? LevelBounds
    {
        get
        {
            for (int i = declaredBounds.Count - 1; i >= 0; i--)
                if (declaredBounds[i].Enabled) return declaredBounds[i].WorldBounds;
            if (!derivedValid) Derive();
            return hasDerived ? derived : null;
        }
    }

    /// <summary>Bodies removed because they left the bounds, since the world started.</summary>
    public long RemovedOutOfBounds { get; private set; }

    internal void Declare(LevelBounds b, bool on)
    {
        declaredBounds.Remove(b);
        if (on) declaredBounds.Add(b);
    }

    internal void StaticsChanged() => derivedValid = false;

    /// <summary>A static moved: its new box can only widen the derived bounds (a full rebuild waits for a removal).</summary>
    internal void StaticMoved(Collider c)
    {
        if (!derivedValid || c.trigger || c.shape == null) return;
        c.shape.CalculateBoundingBox(c.jbody!.Orientation, c.jbody.Position, out var box);
        var grown = Bounds.FromMinMax(J.V(box.Min) - new Vector3(BoundsMargin), J.V(box.Max) + new Vector3(BoundsMargin));
        if (hasDerived) derived.Encapsulate(grown);
        else { derived = grown; hasDerived = true; }
    }

    void Derive()
    {
        derivedValid = true;
        hasDerived = false;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.trigger || c.shape == null) continue;
            c.shape.CalculateBoundingBox(c.jbody!.Orientation, c.jbody.Position, out var box);
            lo = Vector3.Min(lo, J.V(box.Min));
            hi = Vector3.Max(hi, J.V(box.Max));
            hasDerived = true;
        }
        if (hasDerived) derived = Bounds.FromMinMax(lo - new Vector3(BoundsMargin), hi + new Vector3(BoundsMargin));
    }

    /// <summary>Notes a simulated body whose centre of mass is outside the bounds (called after the step).</summary>
    void CheckBounds(Rigidbody rb, in JVector p, in Bounds bounds)
    {
        if (!rb.RemoveOutOfBounds) return;
        var min = bounds.Min; var max = bounds.Max;
        if (p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z && float.IsFinite(p.X + p.Y + p.Z)) return;
        escaped.Add(rb);
    }

    /// <summary>Takes the escaped bodies out of the simulation now and destroys their objects at the end of the frame.</summary>
    void RemoveEscaped()
    {
        for (int i = 0; i < escaped.Count; i++)
        {
            var rb = escaped[i];
            var g = rb.GameObject;
            g.RemovedOutOfBounds = true;
            var at = rb.Transform.Position;
            Log.Debug($"'{g.Name}' left the level's bounds at ({at.X:0.#}, {at.Y:0.#}, {at.Z:0.#}): removed");
            world.Destroy(g);
            Unregister(rb);
            RemovedOutOfBounds++;
        }
        escaped.Clear();
    }
}

/// <summary>
/// Declares the box the level's dynamic bodies must stay in (world space, from this object's
/// position; rotation and scale are ignored). Without one, the box is derived from the static
/// colliders.
/// </summary>
public sealed class LevelBounds : Component
{
    /// <summary>Centre relative to the object's position.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Full size of the box.</summary>
    public Vector3 Size { get; set; } = new(100f);

    public bool Enabled { get; set; } = true;

    public Bounds WorldBounds => new(Transform.Position + Center, Size);

    protected internal override void OnAttach() { if (owner!.ActiveInHierarchy) World?.Physics.Declare(this, true); }
    protected internal override void OnActiveChanged(bool active) => World?.Physics.Declare(this, active);
    protected internal override void OnDetach() => World?.Physics.Declare(this, false);
}
