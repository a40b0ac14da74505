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

    /// <summary>Changes whenever a component joins or leaves any object (caches of what components want check it).</summary>
    internal static int ComponentsVersion;
    internal bool isDestroyed, markedForDestroy;
    internal bool activeInHierarchy; // valid while live

    /// <summary>A detached object (a template until a world adds it) with only its transform.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name; paths and <see cref="World.Find"/> use it.</summary>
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
    /// <summary>The object's pose and place in the hierarchy.</summary>
    public Transform Transform { get; }
    /// <summary>The world the object is live in; null for templates.</summary>
    public World? World { get; internal set; }
    /// <summary>The scene the object belongs to while live.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>The object is in a world (not a template).</summary>
    public bool IsLive => World != null;
    /// <summary>The object was destroyed (at the end of the frame Destroy was called in).</summary>
    public bool IsDestroyed => isDestroyed;
    /// <summary>Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending => markedForDestroy;
    /// <summary>The physics destroyed the object because its body left the level's bounds (see <see cref="PhysicsWorld.LevelBounds"/>).</summary>
    public bool RemovedOutOfBounds { get; internal set; }
    /// <summary>The components, in the order they were added (destroyed ones included until they go).</summary>
    public ListView<Component> Components => new(components);

    /// <summary>The tag ("Untagged" by default); <see cref="World.FindWithTag"/> finds objects by it.</summary>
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

    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => activeSelf;
    /// <summary>Active and under active parents: only then do its behaviours run.</summary>
    public bool ActiveInHierarchy => World == null ? activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) : activeInHierarchy;

    /// <summary>Sets the own active flag; on a live object the change reaches its children and their enable and disable hooks at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World?.RefreshActive(this);
    }

    /// <summary>The tag is <paramref name="t"/>.</summary>
    public bool CompareTag(string t) => tag == t;

    // ---- components -----------------------------------------------------------------------

    /// <summary>Adds a new component of the type (see <see cref="AddComponent(Component)"/>).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of a type known at run time (see <see cref="AddComponent(Component)"/>).</summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Adds a component instance; on a live object it is attached and created at once.</summary>
    public Component AddComponent(Component c)
    {
        if (c.owner != null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.owner.Name}'");
        c.owner = this;
        components.Add(c);
        Interlocked.Increment(ref ComponentsVersion);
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

    /// <summary>Removes a component of this object: on a live object at the end of the frame, on a template at once.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.owner != this) throw new InvalidOperationException($"{c.GetType().Name} does not belong to '{Name}'");
        if (World != null) { World.Destroy(c); return; }
        components.Remove(c);
        Interlocked.Increment(ref ComponentsVersion);
        c.owner = null;
    }

    /// <summary>The first component of the type (or implementing the interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>The first component of a type known at run time, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    /// <summary>The first component of the type, and whether there is one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of the type, in a new list.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Adds every component of the type to a kept list (not cleared first).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.Destroyed) into.Add(t);
    }

    /// <summary>The first component of the type on this object or below it, depth first; inactive objects are skipped unless asked for.</summary>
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

    /// <summary>Every component of the type on this object and below it, depth first, in a new list.</summary>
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

    /// <summary>The first component of the type on this object or its ancestors, nearest first, or null.</summary>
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
    /// <summary>Like <see cref="Send(string)"/> but without the error line when nobody handles it; true when someone did.</summary>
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

    /// <summary>The name.</summary>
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
