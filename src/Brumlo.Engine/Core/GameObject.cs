using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and components. A new object is
/// detached (a template); it becomes live when a world adds or instantiates it.
/// </summary>
public sealed class GameObject
{
    string tag = "Untagged";
    int layer;
    bool activeSelf = true;
    internal readonly List<Component> components = new();
    internal bool isDestroyed, markedForDestroy;
    internal bool activeInHierarchy; // valid while live

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Room for this many components and children, so a copy's lists are made at their size once.</summary>
    internal void Reserve(int componentCount, int childCount)
    {
        if (componentCount > components.Capacity) components.Capacity = componentCount;
        Transform.ReserveChildren(childCount);
    }

    /// <summary>The template a pooled copy was made from (see <see cref="World.Spawn"/>); null for anything else.</summary>
    internal GameObject? pooledFrom;
    /// <summary>The lists and arrays the cloner made for a pooled copy's components: the only ones a refill may clear.</summary>
    internal List<object>? pooledMade;
    /// <summary>Counts the lives of a pooled copy, so work booked for an earlier life finds it gone.</summary>
    internal int life;
    /// <summary>Which life of a pooled copy this is: 0 for a new copy, one more each time <see cref="World.Spawn"/> makes it fresh again.</summary>
    public int Life => life;
    internal long parkedAtStep;

    /// <summary>A parked copy comes back: undestroyed, inactive until made live, with the template's tag, layer and flag.</summary>
    internal void Revive(string tag, int layer, bool active)
    {
        this.tag = tag; this.layer = layer; activeSelf = active;
        isDestroyed = markedForDestroy = activeInHierarchy = false;
        RemovedOutOfBounds = false;
        life++;
    }

    string? cloneOf, cloneName;
    /// <summary>"Name(Clone)", made once per name: templates are copied many times a second.</summary>
    internal string CloneName
    {
        get
        {
            if (!ReferenceEquals(cloneOf, Name)) { cloneOf = Name; cloneName = Name + "(Clone)"; }
            return cloneName!;
        }
    }
    public Transform Transform { get; }
    /// <summary>The world the object is live in; null for templates.</summary>
    public World? World { get; internal set; }
    /// <summary>The scene the object belongs to while live.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsLive => World != null;
    public bool IsDestroyed => isDestroyed;
    /// <summary>Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending => markedForDestroy;
    /// <summary>The physics destroyed the object because its body left the level's bounds (see <see cref="PhysicsWorld.LevelBounds"/>).</summary>
    public bool RemovedOutOfBounds { get; internal set; }
    public ListView<Component> Components => new(components);

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            var old = tag;
            tag = value ?? "Untagged";
            World?.OnTagChanged(this, old);
        }
    }

    /// <summary>Physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => World == null ? activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) : activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World?.RefreshActive(this);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components -----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Adds a component instance; on a live object it is attached and created at once.</summary>
    public Component AddComponent(Component c)
    {
        if (c.owner != null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.owner.Name}'");
        c.owner = this;
        components.Add(c);
        World?.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Removes the first component of the type: on a live object at the end of the frame (with
    /// its disable and destroy hooks), on a template at once. False when there is none.
    /// </summary>
    public bool RemoveComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T && !c.Destroyed && !c.MarkedForDestroy) { RemoveComponent(c); return true; }
        return false;
    }

    public void RemoveComponent(Component c)
    {
        if (c.owner != this) throw new InvalidOperationException($"{c.GetType().Name} does not belong to '{Name}'");
        if (World != null) { World.Destroy(c); return; }
        components.Remove(c);
        c.owner = null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.Children)
        {
            var r = ch.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds them to a kept list instead of making one (the list is not cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var ch in Transform.Children) ch.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- messages -------------------------------------------------------------------------

    /// <summary>Runs at once the method of that name (no argument) on every behaviour of this object.</summary>
    public void Send(string message) => Messages.Send(this, message);

    /// <summary>Runs at once the method of that name taking one compatible argument (or none) on every behaviour.</summary>
    public void Send<T>(string message, T arg) => Messages.Send(this, message, arg);

    /// <summary>Like <see cref="Send{T}"/> but without the error line when nobody handles it.</summary>
    public bool TrySend<T>(string message, T arg) => Messages.Send(this, message, arg, requireReceiver: false);
    public bool TrySend(string message) => Messages.Send(this, message, requireReceiver: false);

    /// <summary>Sends to this object and all its descendants.</summary>
    public void Broadcast(string message)
    {
        bool any = BroadcastInner(message);
        if (!any) Log.Error($"message '{message}' has no receiver on '{Name}' or its children");
    }

    bool BroadcastInner(string message)
    {
        bool any = Messages.Send(this, message, requireReceiver: false);
        foreach (var c in Transform.Children) any |= c.GameObject.BroadcastInner(message);
        return any;
    }

    internal void OnParentChanged()
    {
        World?.RefreshActive(this);
        NotifyParentChanged();
    }

    void NotifyParentChanged()
    {
        foreach (var c in components) c.OnParentChanged();
        foreach (var ch in Transform.Children) ch.GameObject.NotifyParentChanged();
    }

    public override string ToString() => Name;

    /// <summary>The object's path from its root ("Robot/Gun").</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    /// <summary>Creates a detached object with the given components.</summary>
    public static GameObject Create(string name, Vector3 position = default, params Component[] components)
    {
        var g = new GameObject(name);
        g.Transform.LocalPosition = position;
        foreach (var c in components) g.AddComponent(c);
        return g;
    }
}
