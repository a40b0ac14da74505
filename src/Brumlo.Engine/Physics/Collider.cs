using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Brumlo.Engine;

/// <summary>
/// A collision shape on an object. Colliders join the nearest <see cref="Rigidbody"/> on their
/// object or above it (several colliders make one compound body); without one they are static
/// and follow their transform. With <see cref="IsTrigger"/> the collider is a volume that
/// reports what enters, stays in and leaves it, without any contact response.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger, enabled = true;
    Vector3 center;
    float friction = 0.6f, bounciness;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; Changed(); } } }
    public bool Enabled { get => enabled; set { if (enabled != value) { enabled = value; Changed(); } } }
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { if (center != value) { center = value; Changed(); } } }
    /// <summary>Friction coefficient; a body uses the largest of its colliders', a pair the larger of the two.</summary>
    public float Friction { get => friction; set { friction = MathF.Max(0f, value); Changed(); } }
    /// <summary>Restitution 0 (no bounce) to 1; a pair uses the larger of the two.</summary>
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>The body this collider belongs to while it is in the simulation (null when static).</summary>
    public Rigidbody? AttachedRigidbody => registered ? body : null;
    /// <summary>The object's layer (0–31).</summary>
    public int Layer => GameObject.Layer;
    /// <summary>Whether the collider is currently part of the simulation.</summary>
    public bool IsInSimulation => registered;

    /// <summary>World-space axis-aligned bounds (empty at the object's position while not simulated).</summary>
    public Bounds Bounds => World?.Physics.BoundsOf(this) ?? new Bounds(owner != null ? Transform.Position : Vector3.Zero, Vector3.Zero);

    /// <summary>The point on the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => World?.Physics.ClosestPointOn(this, point) ?? point;

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    // ---- shape description, by kind -----------------------------------------------------

    internal abstract ShapeKind Kind { get; }
    /// <summary>Scaled dimensions of the primitive (see <see cref="ShapeDesc.Dims"/>).</summary>
    internal abstract Vector3 ScaledDims(Vector3 scale);
    /// <summary>Axes of the primitive relative to the object (capsules and cylinders turn Y onto their direction).</summary>
    internal virtual Quaternion LocalAxes => Quaternion.Identity;

    // ---- simulation state (owned by PhysicsWorld) ------------------------------------------

    internal bool registered;
    internal Rigidbody? body;              // attached body, null = static
    internal RigidBody? jbody;             // the simulation body the shape sits on
    internal RigidBodyShape? shape;
    internal ShapeDesc desc;
    internal Vector3 builtScale;
    internal int builtVersion = -1;        // transform version the static pose / compound offset was taken at
    internal int id;                       // registration number: stable order for trigger pairs
    internal int layer;                    // cached layer, read by the pair filter
    internal bool trigger;                 // cached trigger flag, read by the pair filter
    internal int listIndex = -1;           // index in the static or trigger list
    internal int triggerIndex = -1;
    internal bool moved;                   // a trigger: pose or shape changed since the last trigger pass
    internal long movedStep = -1;          // a static collider: the step it was moved in
    internal int stampOld, stampNow;       // trigger pass scratch
    internal List<ContactPair?>? pairs;    // live contact pairs of this collider, in the order they began; ended ones leave a hole
    internal int pairHoles;                // holes in pairs, squeezed out now and then
    internal List<Collider>? inside;       // a trigger: colliders inside it now
    internal HookCache hookCache;

    void Changed()
    {
        if (owner?.World is { } w) w.Physics.Refresh(this);
    }

    protected internal override void OnActiveChanged(bool active) => World?.Physics.Refresh(this);
    protected internal override void OnAttach() { if (owner!.ActiveInHierarchy) World?.Physics.Refresh(this); }
    protected internal override void OnDetach() => World?.Physics.Unregister(this, destroyed: true);
    protected internal override void OnParentChanged() { if (registered) World?.Physics.Refresh(this); }

    protected internal override void OnCloned(Component source)
    {
        registered = false; body = null; jbody = null; shape = null; pairs = null; pairHoles = 0; inside = null;
        builtVersion = -1; movedStep = -1; listIndex = -1; triggerIndex = -1; moved = false;
        hookCache = default;
    }

    public override string ToString() => $"{GetType().Name} on '{Name}'";
}

internal enum ShapeKind { Box, Sphere, Capsule, Cylinder, Hull }

/// <summary>A point of contact between two colliders; the normal points from the other collider toward this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, float Impulse = 0f);

/// <summary>
/// What a contact hook receives: the other collider, its object and body, the contact points and
/// the velocities. The engine reuses this object (and its point array) between hooks: copy what
/// you keep.
/// </summary>
public sealed class Contact
{
    static readonly ContactPoint[] none = [];
    readonly ContactPoint[][] buffers = [none, new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4]];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>The receiving side's body, or null when it is static.</summary>
    public Rigidbody? ThisRigidbody { get; internal set; }
    /// <summary>Contact points (up to four); empty when the contact ended.</summary>
    public ContactPoint[] Points { get; private set; } = none;
    public int PointCount => Points.Length;
    /// <summary>Velocity of the other body minus that of this one (when the contact began: before the solver reacted).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The other body's velocity (at the begin of the contact: before the solver reacted).</summary>
    public Vector3 Velocity { get; internal set; }
    /// <summary>The other body's angular velocity, same timing as <see cref="Velocity"/>.</summary>
    public Vector3 AngularVelocity { get; internal set; }
    /// <summary>Sum of the normal impulses of the points in the last step.</summary>
    public float Impulse { get; internal set; }

    internal ContactPoint[] UsePoints(int n) => Points = buffers[Math.Clamp(n, 0, 4)];

    public override string ToString() => $"contact {ThisCollider?.Name} ↔ {Collider?.Name} ({Points.Length} points)";
}
