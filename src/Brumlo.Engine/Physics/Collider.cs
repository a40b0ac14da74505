using System.Numerics;

namespace Brumlo.Engine;

/// <summary>A collision shape on an object; with <see cref="IsTrigger"/> a volume without contact response.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
}

/// <summary>A point of contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a contact hook receives: the other collider, its object and body, points and relative velocity.</summary>
public sealed class Contact
{
    public Collider Collider { get; internal set; } = null!;
    public Collider ThisCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public ContactPoint[] Points { get; internal set; } = [];
    public Vector3 RelativeVelocity { get; internal set; }
}
