using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, with the
/// world pose derived and cached until something up the chain changes.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    // World pose cache; invalidated down the hierarchy on any local change.
    bool dirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    int version;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public GameObject GameObject { get; }
    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? Parent => parent;
    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    /// <summary>The direct children, in order.</summary>
    public ListView<Transform> Children => new(children);
    /// <summary>How many direct children there are.</summary>
    public int ChildCount => children.Count;
    /// <summary>The direct child at index <paramref name="i"/>.</summary>
    public Transform GetChild(int i) => children[i];
    /// <summary>Changes each time the world pose of this transform may have changed.</summary>
    public int Version { get { Refresh(); return version; } }

    /// <summary>Position relative to the parent (the world position at the root).</summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Invalidate(); } }
    /// <summary>Rotation relative to the parent; set values are normalised.</summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Invalidate(); } }
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => localScale; set { localScale = value; Invalidate(); } }

    /// <summary>Local Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(localRotation); set => LocalRotation = MathX.Euler(value); }
    /// <summary>World Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>Position in the world; setting it moves the local position under the parent.</summary>
    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world; setting it sets the local rotation under the parent.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>Approximate world scale (product of local scales).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>Row-vector matrix: <c>Vector3.Transform(p, LocalToWorld)</c> maps a local point to the world.</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }
    /// <summary>The inverse of <see cref="LocalToWorld"/>: maps a world point into this transform's space.</summary>
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var m); return m; } }

    /// <summary>The local +z axis in the world; setting it turns the transform to look that way.</summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathX.LookRotation(value); }
    /// <summary>The local +x axis in the world.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The local +y axis in the world.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets the world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null) { localPosition = position; localRotation = Quaternion.Normalize(rotation); Invalidate(); }
        else { Position = position; Rotation = rotation; }
    }

    /// <summary>A local point in world space (through position, rotation and scale).</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>A local direction in world space (rotation only; the length stays).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>A vector through rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    /// <summary>A world vector in local space, through rotation and scale, not position.</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    /// <summary>Moves by <paramref name="d"/> along the local axes (or the world axes).</summary>
    public void Translate(Vector3 d, bool worldSpace = false) =>
        Position += worldSpace ? d : TransformDirection(d);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Rotates by degrees about an axis, local (or world).</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis toward a world point, world up kept up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    /// <summary>Turns the forward axis toward a world point with <paramref name="up"/> as up; a point at the transform itself changes nothing.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, up);
    }
    /// <summary>Turns the forward axis toward another transform's position.</summary>
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Moves this transform under another parent (or to the root). With
    /// <paramref name="keepWorldPose"/> the world pose stays and the local pose is recomputed.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
        var world = GameObject.World;
        if (world != null && newParent != null && newParent.GameObject.World != world)
            throw new InvalidOperationException($"live '{GameObject.Name}' cannot go under '{newParent.GameObject.Name}', which is not live in the same world");
        Reparent(newParent, keepWorldPose);
        // A detached object put under a live parent becomes live with it.
        if (world == null && newParent?.GameObject.World is World w) { w.AdoptChild(GameObject); return; }
        GameObject.OnParentChanged();
    }

    /// <summary>Moves the transform under a parent with no activation or notification (the world does those).</summary>
    internal void Reparent(Transform? newParent, bool keepWorldPose)
    {
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose)
        {
            if (newParent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = newParent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        Invalidate();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>A direct child by name, or a path such as "Gantu L/gantu_gato_l" one level per segment.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var seg in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.GameObject.Name == seg) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>This transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    /// <summary>The index among the parent's children (0 at the root).</summary>
    public int SiblingIndex => parent == null ? 0 : parent.children.IndexOf(this);

    /// <summary>Moves this transform to index <paramref name="i"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int i)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(i, 0, parent.children.Count), this);
    }

    void Invalidate()
    {
        if (dirty) { version++; return; }
        dirty = true;
        version++;
        foreach (var c in children) c.Invalidate();
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    internal void CopyLocalFrom(Transform o)
    {
        localPosition = o.localPosition; localRotation = o.localRotation; localScale = o.localScale; Invalidate();
    }

    internal void ReserveChildren(int n) { if (n > children.Capacity) children.Capacity = n; }
    internal void AddChildRaw(Transform c) { children.Add(c); c.parent = this; c.Invalidate(); }
    internal void DetachRaw() { parent?.children.Remove(this); parent = null; Invalidate(); }
}
