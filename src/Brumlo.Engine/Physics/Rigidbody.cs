using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons over one physics step (depends on mass).</summary>
    Force,
    /// <summary>Units per second² over one physics step (ignores mass).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (depends on mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How fast bodies are kept from passing through thin things.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Continuous detection switches on by itself while the body is fast for its size.</summary>
    Auto,
    /// <summary>Never continuous (cheapest).</summary>
    Discrete,
    /// <summary>Always continuous (up to <see cref="PhysicsWorld.CcdSpeedCeiling"/>).</summary>
    Continuous,
}

/// <summary>
/// Makes its object a simulated rigid body. Dynamic bodies are moved by the simulation and write
/// their pose to the transform after each step (moving the transform by code teleports the
/// body); kinematic bodies follow their transform, or <see cref="MovePosition"/> /
/// <see cref="MoveRotation"/>, which carry and push what rests on them.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f, maxAngularVelocity = 7f;
    bool useGravity = true, isKinematic, canSleep = true;
    RigidbodyConstraints constraints;
    CollisionDetectionMode detection;
    internal Vector3 com;                  // effective centre of mass, body frame (position + rotation, no scale)
    internal bool customCom;
    internal Vector3 customComValue;
    Vector3 storedVelocity, storedAngular; // while not simulated

    /// <summary>Mass in kilograms (inertia follows the colliders' shapes).</summary>
    public float Mass
    {
        get => mass;
        set { float m = MathF.Max(1e-7f, value); if (m == mass) return; mass = m; massDirty = true; Touch(); }
    }
    /// <summary>Linear drag per second (velocity × e^(−drag·t)).</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0f, value); Touch(); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); Touch(); } }
    public bool UseGravity { get => useGravity; set { useGravity = value; Touch(); } }

    /// <summary>Kinematic bodies are moved by code only; they push dynamic bodies but nothing pushes them.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (jb != null) phys!.ApplyMotionType(this);
            Touch();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            linearFree = new Vector3((value & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
                                     (value & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
                                     (value & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
            if (jb != null) jb.AllowedMotion = ToAxes(value);
            Touch();
        }
    }

    /// <summary>Centre of mass in the body's frame (the object's position and rotation, without scale). Setting it fixes it.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (jb == null) return customCom ? customComValue : com;
            if (massDirty) phys!.FlushMass(this);
            return com;
        }
        set { customComValue = value; customCom = true; massDirty = true; if (jb != null) phys!.FlushMass(this); Touch(); }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { customCom = false; massDirty = true; Touch(); }

    public Vector3 WorldCenterOfMass => jb != null ? J.V(jb.Position) : Transform.Position + Vector3.Transform(com, Transform.Rotation);

    /// <summary>Cap on the angular speed in radians per second.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = MathF.Max(0f, value); }

    public CollisionDetectionMode CollisionDetection { get => detection; set { detection = value; Touch(); } }

    /// <summary>
    /// Whether the object is destroyed the moment the body leaves the level's bounds (true by
    /// default). A body the game follows out of the level itself turns it off.
    /// </summary>
    public bool RemoveOutOfBounds { get; set; } = true;

    /// <summary>False keeps the body awake at all times (bodies the game polls every frame).</summary>
    public bool CanSleep
    {
        get => canSleep;
        set { canSleep = value; if (jb != null) jb.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue; Touch(); }
    }

    /// <summary>Velocity of the centre of mass, world space.</summary>
    public Vector3 Velocity
    {
        get => jb != null ? J.V(jb.Velocity) : storedVelocity;
        set
        {
            if (jb == null) { storedVelocity = value; return; }
            if (isKinematic) return;
            jb.Velocity = J.V(value);
            Touch();
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => jb != null ? J.V(jb.AngularVelocity) : storedAngular;
        set
        {
            if (jb == null) { storedAngular = value; return; }
            if (isKinematic) return;
            jb.AngularVelocity = J.V(Clamp(value));
            Touch();
        }
    }

    /// <summary>The object's position (teleports the body when set).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; if (jb != null) phys!.Teleport(this); Touch(); }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; if (jb != null) phys!.Teleport(this); Touch(); }
    }

    public bool IsSleeping => jb != null && (sleepRequested || (!jb.IsActive && !wakeRequested));
    /// <summary>Whether the body is currently simulated.</summary>
    public bool IsInSimulation => jb != null;
    /// <summary>The colliders that make up the body.</summary>
    public ListView<Collider> Colliders => new(colliders);

    public void Sleep()
    {
        if (jb == null || isKinematic) return;
        jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
        ClearPending();
        wakeRequested = false;
        sleepRequested = true;
        jb.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (jb == null) return;
        jb.SetActivationState(true);
        wakeRequested = true;
        sleepRequested = false;
    }

    // ---- forces ---------------------------------------------------------------------------

    /// <summary>Adds a force for the coming step (or an instant change in the impulse modes), applied at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accAccel += force; break;
            case ForceMode.Impulse: accImpulse += force; break;
            case ForceMode.VelocityChange: accDv += force; break;
        }
        hasPending = true;
        Touch();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Like <see cref="AddForce(Vector3, ForceMode)"/> with the force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAngAccel += torque; break;
            case ForceMode.Impulse: accAngImpulse += torque; break;
            case ForceMode.VelocityChange: accAngDv += torque; break;
        }
        hasPending = true;
        Touch();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A push away from <paramref name="position"/> that falls off linearly to zero at
    /// <paramref name="radius"/> (measured to the centre of mass); the upwards modifier moves the
    /// explosion point down by that much, lifting the body.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var c = WorldCenterOfMass;
        var d = c - position;
        float dist = d.Length();
        if (radius > 0f && dist > radius) return;
        float k = radius > 0f ? 1f - dist / radius : 1f;
        var from = position - new Vector3(0f, upwardsModifier, 0f);
        var dir = (c - from).Normalized();
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        AddForce(dir * (force * k), mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Kinematic: reach this position by the end of the next step, carrying what rests on the body. Dynamic: teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!isKinematic || jb == null) { Position = position; return; }
        targetPos = position; hasTargetPos = true;
        Touch();
    }

    /// <summary>Kinematic: reach this rotation by the end of the next step. Dynamic: teleport.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || jb == null) { Rotation = rotation; return; }
        targetRot = Quaternion.Normalize(rotation); hasTargetRot = true;
        Touch();
    }

    // ---- simulation state (owned by PhysicsWorld) ------------------------------------------

    internal PhysicsWorld? phys;
    internal RigidBody? jb;
    internal int index = -1;
    internal List<Collider> colliders = new();
    internal bool massDirty = true, unregistering, wakeRequested, sleepRequested;
    internal Vector3 accForce, accImpulse, accAccel, accDv, accTorque, accAngImpulse, accAngAccel, accAngDv;
    internal bool hasPending;
    internal Vector3 targetPos; internal Quaternion targetRot = Quaternion.Identity;
    internal bool hasTargetPos, hasTargetRot, driven;
    internal int syncedVersion = -1;
    internal bool wasActive;
    internal float dampDt = -1f, dampDrag = -1f, dampAngular = -1f;
    internal float minExtent = 1f;
    internal bool ccdOn;
    internal Vector3 stepStartVelocity, stepStartAngular; // as the step began: what contacts report as the approach
    internal Vector3 linearFree = Vector3.One;   // 0 on frozen position axes

    internal Vector3 StoredVelocity => storedVelocity;
    internal Vector3 StoredAngularVelocity => storedAngular;

    internal void ClearPending()
    {
        accForce = accImpulse = accAccel = accDv = accTorque = accAngImpulse = accAngAccel = accAngDv = Vector3.Zero;
        hasPending = false;
    }

    internal Vector3 Clamp(Vector3 w)
    {
        float l2 = w.LengthSquared();
        return l2 > maxAngularVelocity * maxAngularVelocity && l2 > 0f ? w * (maxAngularVelocity / MathF.Sqrt(l2)) : w;
    }

    /// <summary>The game touched the body: it must not stay asleep.</summary>
    void Touch()
    {
        if (jb == null) return;
        if (massDirty) phys!.FlushMass(this);
        if (!jb.IsActive || sleepRequested) { jb.SetActivationState(true); wakeRequested = true; sleepRequested = false; }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    protected internal override void OnAttach() { if (owner!.ActiveInHierarchy) World?.Physics.Register(this); }
    protected internal override void OnActiveChanged(bool active)
    {
        if (active) World?.Physics.Register(this);
        else World?.Physics.Unregister(this);
    }
    protected internal override void OnDetach() => World?.Physics.Unregister(this);

    protected internal override void OnCloned(Component source)
    {
        var s = (Rigidbody)source;
        // The list is this copy's own already (the cloner copies lists); a refilled copy keeps its room.
        phys = null; jb = null; index = -1; colliders.Clear();
        massDirty = true; unregistering = false; wakeRequested = false; sleepRequested = false; ClearPending();
        hasTargetPos = hasTargetRot = driven = false; syncedVersion = -1;
        dampDt = dampDrag = dampAngular = -1f; ccdOn = false;
        // a live source hands over its current motion, a template its stored one
        storedVelocity = s.Velocity; storedAngular = s.AngularVelocity;
        com = Vector3.Zero;
    }

    public override string ToString() => $"Rigidbody on '{Name}'";
}
