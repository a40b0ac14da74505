using System.Numerics;

namespace Brumlo.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Engine systems derive from it directly; game code from <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    internal GameObject? owner;

    /// <summary>The object this component belongs to; throws while it belongs to none.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>The world this component lives in, or null while it belongs to a template.</summary>
    public World? World => owner?.World;
    /// <summary>The object's name ("" while it belongs to none).</summary>
    public string Name => owner?.Name ?? "";
    /// <summary>The object's tag ("" while it belongs to none).</summary>
    public string Tag => owner?.Tag ?? "";

    /// <summary>False once the object or this component was destroyed (at the end of that frame).</summary>
    public bool IsAlive => owner != null && !Destroyed && !owner.IsDestroyed;
    internal bool Destroyed { get; set; }
    internal bool MarkedForDestroy { get; set; }

    /// <summary>The first component of the type on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    /// <summary>The first component of the type on the object or below it (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first component of the type on the object or its ancestors, nearest first, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    /// <summary>Called when the object becomes live in a world (after its pose is set, before creation hooks).</summary>
    protected internal virtual void OnAttach() { }
    /// <summary>Called when the component leaves the world for good.</summary>
    protected internal virtual void OnDetach() { }
    /// <summary>Called when the object's active-in-hierarchy state changes while live.</summary>
    protected internal virtual void OnActiveChanged(bool active) { }
    /// <summary>Called on a fresh copy right after cloning, to drop state that must not be shared.</summary>
    protected internal virtual void OnCloned(Component source) { }
    /// <summary>Called after the transform of the object or an ancestor was re-parented.</summary>
    protected internal virtual void OnParentChanged() { }

    internal Component CloneRaw() => (Component)MemberwiseClone();
}

/// <summary>Helpers that read well in game code.</summary>
public static class ObjectExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool Alive(this GameObject? o) => o != null && !o.IsDestroyed;
    /// <summary>True when the reference is set and neither it nor its object has been destroyed.</summary>
    public static bool Alive(this Component? c) => c != null && c.IsAlive;
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool Alive(this Transform? t) => t != null && !t.GameObject.IsDestroyed;
    /// <summary>
    /// Alive and still in the life noted when the hold was taken (<see cref="GameObject.Life"/>): a copy
    /// made fresh again by <see cref="World.Spawn"/> is another object to whoever held the old one.
    /// </summary>
    public static bool Alive(this GameObject? o, int life) => o != null && !o.IsDestroyed && o.Life == life;
    /// <inheritdoc cref="Alive(GameObject?, int)"/>
    public static bool Alive(this Component? c, int life) => c != null && c.IsAlive && c.GameObject.Life == life;
    /// <inheritdoc cref="Alive(GameObject?, int)"/>
    public static bool Alive(this Transform? t, int life) => t != null && !t.GameObject.IsDestroyed && t.GameObject.Life == life;
    /// <summary>The vector on the ground plane (y set to 0).</summary>
    public static Vector3 Flat(this Vector3 v) => new(v.X, 0f, v.Z);
    /// <summary>The unit vector along <paramref name="v"/>, or zero for a (near) zero vector.</summary>
    public static Vector3 Normalized(this Vector3 v) { float l = v.Length(); return l > 1e-9f ? v / l : Vector3.Zero; }
}
