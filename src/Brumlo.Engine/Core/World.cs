using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// The running game: live objects, the frame loop, the clock, the random source and the engine
/// systems. One world per program (tests make their own).
/// <para>The frame: start-ups that are due; the physics steps that are due (each: per-step
/// hooks, then the simulation with its contact and trigger hooks); per-frame hooks; scheduled
/// calls and routines that are due; the animation step; the after-all-work hooks; the layout pass; then the
/// destruction of what was destroyed this frame and any scene change.</para>
/// </summary>
public sealed partial class World
{
    readonly List<GameObject> objects = new();
    readonly Dictionary<string, List<GameObject>> byTag = new();
    readonly List<Behaviour> pendingStart = new();
    readonly HashSet<Behaviour> pendingStartSet = new(ReferenceEqualityComparer.Instance); // Contains on the list was quadratic when a scene activates
    readonly List<Behaviour> updateList = new(), lateList = new(), fixedList = new(), layoutList = new();
    List<GameObject> destroyQueue = new(), destroying = new();
    List<Component> componentDestroyQueue = new(), componentsDestroying = new();
    readonly ScratchLists<Component> componentScratch = new();
    readonly ScratchLists<Transform> childScratch = new();
    readonly List<(GameObject obj, double due, int life)> delayedDestroy = new();
    bool listsDirty;

    /// <summary>A world with nothing in it; <paramref name="seed"/> fixes its random numbers (none: a fresh seed).</summary>
    public World(int? seed = null)
    {
        Clock = new Clock();
        Random = new RandomSource(seed);
        Scheduler = new Scheduler(this);
        Routines = new Routines(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState(this);
        Audio = new AudioSystem(this);
        Graphics = new Graphics(this);
        Ui = new UiSystem(this);
        Animations = new AnimationSystem();
        ActiveScene = new Scene("untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    /// <summary>Game time (scaled, pausable), real time and the frame and physics steps.</summary>
    public Clock Clock { get; }
    /// <summary>The world's random numbers, from its seed: the same seed and input play the same run.</summary>
    public RandomSource Random { get; }
    /// <summary>Calls of behaviours' methods due later (<see cref="Behaviour.Invoke"/>).</summary>
    public Scheduler Scheduler { get; }
    /// <summary>The running routines (<see cref="Behaviour.StartCoroutine(string, object?)"/>).</summary>
    public Routines Routines { get; }
    /// <summary>Loading and unloading scenes, and which one is active.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Bodies, colliders, ray and shape queries, contacts and triggers.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>This frame's keys, mouse, touches and pads, and the bindings of actions to them.</summary>
    public InputState Input { get; }
    /// <summary>Sound sources, the listener and the mixer.</summary>
    public AudioSystem Audio { get; }
    /// <summary>Cameras, lights, renderers and the picture's settings; a backend draws what it collects.</summary>
    public Graphics Graphics { get; }
    /// <summary>The interface: canvases, layout, controls, pointer and focus.</summary>
    public UiSystem Ui { get; }
    /// <summary>Advances and poses the animation players (after routines, before LateUpdate).</summary>
    public AnimationSystem Animations { get; }

    /// <summary>The scene new objects join.</summary>
    public Scene ActiveScene { get; internal set; }
    /// <summary>Objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Live objects (including inactive ones).</summary>
    public ListView<GameObject> Objects => new(objects);
    /// <summary>Most live objects seen at once.</summary>
    public int MaxObjects { get; private set; }
    /// <summary>The window is in front and takes the keys (a desktop host says when it is not).</summary>
    public bool WindowFocused { get; set; } = true;
    /// <summary>Set by a host or a behaviour to ask the program to end.</summary>
    public bool QuitRequested { get; set; }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> real seconds.</summary>
    public void RunFrame(float realDelta)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
        int loads = Scenes.LoadCount;
        // A replay dictates the frame's time and input; a recording takes note of them.
        if (Playback != null) realDelta = Playback.BeginFrame(realDelta);
        Recorder?.BeginFrame(realDelta);
        Scenes.BeginFrame();
        Clock.BeginFrame(realDelta);
        var mark = Mark();
        Input.BeginFrame();
        Book(mark, "input");
        RunPendingStarts();

        int taken = 0;
        while (Clock.NextStep(ref taken))
        {
            Clock.InPhysicsStep = true;
            for (int i = 0; i < fixedList.Count; i++)
            {
                var b = fixedList[i];
                if (!b.Destroyed && b.IsActiveAndEnabled) Call(b, static x => x.CallFixedUpdate(), "FixedUpdate");
            }
            mark = Mark();
            try { Physics.Step(Clock.FixedDelta); }
            catch (Exception e) { Log.Error($"physics step failed: {e}"); }
            Book(mark, "physics step");
            Clock.InPhysicsStep = false;
            RunPendingStarts();
        }

        Clock.AdvanceGameTime();
        for (int i = 0; i < updateList.Count; i++)
        {
            var b = updateList[i];
            if (!b.Destroyed && b.IsActiveAndEnabled) Call(b, static x => x.CallUpdate(), "Update");
        }
        RunDelayedDestroys();
        Scheduler.Run();
        Routines.Run();
        mark = Mark();
        Animations.Step();
        Book(mark, "animation");
        for (int i = 0; i < lateList.Count; i++)
        {
            var b = lateList[i];
            if (!b.Destroyed && b.IsActiveAndEnabled) Call(b, static x => x.CallLateUpdate(), "LateUpdate");
        }
        mark = Mark();
        Audio.Update(Clock.UnscaledDelta);
        Book(mark, "audio");
        for (int i = 0; i < layoutList.Count; i++)
        {
            var b = layoutList[i];
            if (!b.Destroyed && b.IsActiveAndEnabled) Call(b, static x => x.OnLayout(), "OnLayout");
        }
        mark = Mark();
        EndOfFrame();
        Book(mark, Scenes.LoadCount != loads ? "end of frame with a scene change" : "end of frame");
        Input.EndFrame();
        Clock.EndFrame();
        Recorder?.EndFrame();
        Playback?.EndFrame();
        LastFrame = new FrameCost(
            (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency,
            GC.GetAllocatedBytesForCurrentThread() - a0, Scenes.LoadCount != loads);
    }

    /// <summary>The recording this world's frames go to, and the recording it plays back; see <see cref="InputRecorder"/>.</summary>
    public InputRecorder? Recorder { get; internal set; }
    /// <summary>The recording this world plays back instead of live input, or null.</summary>
    public InputPlayback? Playback { get; internal set; }

    /// <summary>What the last frame cost (physics and handlers; no drawing, no waiting).</summary>
    public FrameCost LastFrame { get; private set; }
    /// <summary>When set, each part of every frame and each handler is booked to it by behaviour type.</summary>
    public FrameProfile? Profile { get; set; }

    bool Call(Behaviour b, Action<Behaviour> hook, string name)
    {
        var profile = Profile;
        var mark = profile != null ? FrameProfile.Begin() : default;
        bool ok = true;
        try { hook(b); }
        catch (Exception e) { ReportHandlerError(b, name, e); ok = false; }
        profile?.End(mark, name, b.GetType());
        return ok;
    }

    (long, long) Mark() => Profile != null ? FrameProfile.Begin() : default;
    void Book((long, long) mark, string part) => Profile?.End(mark, part);

    /// <summary>One error line for a failing handler; the frame goes on for the others.</summary>
    internal static void ReportHandlerError(Behaviour b, string handler, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var at = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Log.Error($"{b.GetType().Name} on '{b.Name}' failed in {handler}: {e.GetType().Name}: {e.Message} {at}");
    }

    void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.Destroyed || b.started) { pendingStart[i] = null!; pendingStartSet.Remove(b); continue; }
            if (!b.IsActiveAndEnabled) continue;
            b.started = true;
            pendingStart[i] = null!;
            pendingStartSet.Remove(b);
            // A behaviour whose start-up failed would fail again every frame: it is said once and left out.
            if (!Call(b, static x => x.CallStart(), "Start"))
            {
                Log.Warn($"{b.GetType().Name} on '{b.Name}' is left out of the frame: its start-up failed");
                continue;
            }
            if ((b.hooks & HookSet.Update) != 0) updateList.Add(b);
            if ((b.hooks & HookSet.LateUpdate) != 0) lateList.Add(b);
            if ((b.hooks & HookSet.FixedUpdate) != 0) fixedList.Add(b);
            if ((b.hooks & HookSet.Layout) != 0) layoutList.Add(b);
        }
        pendingStart.RemoveAll(static b => b == null);
    }

    // ---- adding objects -------------------------------------------------------------------

    /// <summary>Makes a detached object (and its children) live in the active scene.</summary>
    public GameObject Add(GameObject obj, Transform? parent = null, bool keepWorldPose = false)
    {
        if (obj.World == this && !obj.IsDestroyed)
        {
            // Already live here (for example made live by SetParent under a live parent).
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPose);
            return obj;
        }
        if (obj.World != null) throw new InvalidOperationException($"'{obj.Name}' is already live");
        if (parent != null) obj.Transform.Reparent(parent, keepWorldPose);
        var scene = parent?.GameObject.Scene ?? ActiveScene;
        Register(obj, scene);
        bool parentActive = parent == null || parent.GameObject.ActiveInHierarchy;
        Activate(obj, parentActive);
        return obj;
    }

    /// <summary>A detached object already placed under a live parent becomes live.</summary>
    internal void AdoptChild(GameObject g)
    {
        var parent = g.Transform.Parent!;
        Register(g, parent.GameObject.Scene ?? ActiveScene);
        Activate(g, parent.GameObject.ActiveInHierarchy);
        g.OnParentChanged();
    }

    /// <summary>Creates an empty live object.</summary>
    public GameObject Create(string name, Vector3 position = default, Transform? parent = null)
    {
        var g = new GameObject(name);
        g.Transform.LocalPosition = position;
        return Add(g, parent);
    }

    /// <summary>Copies a template (or a live object) with its children and component values, named "name(Clone)".</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var mark = Mark();
        var copy = InstantiateCore(template, position, rotation, parent);
        Profile?.End(mark, template.Name, typeof(GameObject));
        return copy;
    }

    GameObject InstantiateCore(GameObject template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Place(Cloner.Clone(template), template, position, rotation, parent);

    GameObject Place(GameObject copy, GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        copy.Name = template.CloneName;
        if (parent != null)
        {
            copy.Transform.LocalPosition = parent.InverseTransformPoint(position);
            copy.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            parent.AddChildRaw(copy.Transform);
            Register(copy, parent.GameObject.Scene ?? ActiveScene);
            Activate(copy, parent.GameObject.ActiveInHierarchy);
            copy.OnParentChanged();
            return copy;
        }
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        return Add(copy);
    }

    /// <summary>
    /// Like <see cref="Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>, for the copies
    /// made many times a second (shots, spent cases, flashes, sparks): a destroyed copy of the same
    /// template is made fresh again in place instead of copied anew. The copy starts exactly as a
    /// new one would. The caller promises to keep no hold of it once it is destroyed: it may come
    /// back as a later copy (the engine's own delayed destroys, scheduled calls and routines of
    /// its earlier life are dropped). The source may also be a live copy that came from here (copies
    /// of a piece as it is now): its copies share its template's pool and start as copies of it.
    /// </summary>
    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var mark = Mark();
        GameObject? copy = null;
        var origin = template.World == null ? template : template.isDestroyed ? null : template.pooledFrom;
        // The oldest parked copy first, and only once a physics step has passed since it went: the
        // contact ends and trigger exits of its earlier life are delivered in that step. A parked
        // copy whose shape no longer matches the source is dropped.
        if (Pooling && origin != null && pool.TryGetValue(origin, out var kept))
        {
            kept.UsedIn = poolScenes;
            var parked = kept.Copies;
            while (copy == null && parked.Count > 0 && parked.Peek().parkedAtStep < Physics.StepCount)
            {
                var p = parked.Dequeue();
                if (Cloner.Refill(template, p, p.pooledMade!)) { copy = p; PoolReuses++; }
            }
        }
        if (copy == null)
        {
            var made = origin != null ? new List<object>() : null;
            copy = Cloner.Clone(template, made);
            if (made != null) { copy.pooledFrom = origin; copy.pooledMade = made; }
        }
        Place(copy, template, position, rotation, parent);
        Profile?.End(mark, template.Name, typeof(GameObject));
        return copy;
    }

    /// <summary>Whether <see cref="Spawn"/> makes destroyed copies fresh again (on by default; off copies every time).</summary>
    public bool Pooling { get; set; } = true;

    /// <summary>Destroyed copies waiting for their template's next <see cref="Spawn"/>, by template.</summary>
    readonly Dictionary<GameObject, Kept> pool = new(ReferenceEqualityComparer.Instance);
    /// <summary>Scenes ended so far, for the pool: a template not spawned during a whole scene lets its copies go.</summary>
    int poolScenes;

    sealed class Kept
    {
        public readonly Queue<GameObject> Copies = new();
        /// <summary>The scene (by <see cref="poolScenes"/>) in which the template was last spawned or parked to.</summary>
        public int UsedIn;
    }
    readonly List<GameObject> parking = new();
    readonly List<GameObject> unusedTemplates = new();
    /// <summary>Parked copies kept per template at most; a burst beyond that is left to the collector.</summary>
    const int PoolDepth = 32;

    /// <summary>How many copies <see cref="Spawn"/> made fresh again instead of copying anew.</summary>
    public long PoolReuses { get; private set; }

    /// <summary>How many destroyed copies wait for reuse (tests and benchmarks).</summary>
    public int PooledCount { get { int n = 0; foreach (var s in pool.Values) n += s.Copies.Count; return n; } }

    /// <summary>A destroyed pooled copy leaves everything that could still reach it through the engine.</summary>
    void Park(GameObject g)
    {
        if (!g.isDestroyed || g.Transform.Parent != null || g.pooledFrom == null) return;
        if (!pool.TryGetValue(g.pooledFrom, out var kept)) pool[g.pooledFrom] = kept = new Kept();
        kept.UsedIn = poolScenes;
        var parked = kept.Copies;
        if (parked.Count >= PoolDepth) return;
        Forget(g);
        g.parkedAtStep = Physics.StepCount;
        parked.Enqueue(g);
    }

    void Forget(GameObject g)
    {
        g.World = null;
        g.Scene = null;
        Routines.StopAll(g);
        foreach (var c in g.components)
        {
            if (c is not Behaviour b) continue;
            Scheduler.Cancel(b, null);
            if (pendingStartSet.Remove(b)) pendingStart.Remove(b);
        }
        foreach (var ch in g.Transform.Children) Forget(ch.GameObject);
    }

    /// <summary>A live copy of a template at the template's own local pose, at the root.</summary>
    public GameObject Instantiate(GameObject template) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    /// <summary>A copy placed under a parent at the template's local pose.</summary>
    public GameObject Instantiate(GameObject template, Transform parent)
    {
        var copy = Cloner.Clone(template);
        copy.Name = template.CloneName;
        parent.AddChildRaw(copy.Transform);
        Register(copy, parent.GameObject.Scene ?? ActiveScene);
        Activate(copy, parent.GameObject.ActiveInHierarchy);
        copy.OnParentChanged();
        return copy;
    }

    void Register(GameObject g, Scene scene)
    {
        g.World = this;
        g.Scene = scene;
        objects.Add(g);
        if (objects.Count > MaxObjects) MaxObjects = objects.Count;
        TagList(g.Tag).Add(g);
        foreach (var c in g.components) AttachComponent(c);
        foreach (var ch in g.Transform.Children) Register(ch.GameObject, scene);
    }

    void AttachComponent(Component c)
    {
        if (c is Behaviour b) b.hooks = HookTable.For(b.GetType());
        try { c.OnAttach(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed to attach: {e.Message}"); }
    }

    /// <summary>Sets active-in-hierarchy flags down from <paramref name="g"/> and runs the hooks of what changed.</summary>
    void Activate(GameObject g, bool parentActive)
    {
        bool now = parentActive && g.ActiveSelf;
        bool was = g.activeInHierarchy;
        g.activeInHierarchy = now;
        if (now && !was) OnBecameActive(g);
        else if (!now && was) OnBecameInactive(g);
        foreach (var ch in g.Transform.Children) Activate(ch.GameObject, now);
    }

    void OnBecameActive(GameObject g)
    {
        // Copy: hooks may add components.
        var comps = componentScratch.Copy(g.components);
        foreach (var c in comps)
        {
            if (c.Destroyed) continue;
            c.OnActiveChanged(true);
            if (c is not Behaviour b) continue;
            if (!b.awoken) { b.awoken = true; Call(b, static x => x.CallAwake(), "Awake"); }
            if (b.Enabled && !b.Destroyed && g.activeInHierarchy) EnableBehaviour(b);
        }
        componentScratch.Return(comps);
    }

    void OnBecameInactive(GameObject g)
    {
        var comps = componentScratch.Copy(g.components);
        foreach (var c in comps)
        {
            if (c.Destroyed) continue;
            if (c is Behaviour b && b.enableNotified) { b.enableNotified = false; Call(b, static x => x.CallOnDisable(), "OnDisable"); }
            c.OnActiveChanged(false);
        }
        componentScratch.Return(comps);
        Routines.StopAll(g);
    }

    void EnableBehaviour(Behaviour b)
    {
        if (!b.enableNotified) { b.enableNotified = true; Call(b, static x => x.CallOnEnable(), "OnEnable"); }
        if (!b.started && pendingStartSet.Add(b)) pendingStart.Add(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.World == null || b.Destroyed || !b.GameObject.activeInHierarchy) return;
        if (b.Enabled) EnableBehaviour(b);
        else if (b.enableNotified) { b.enableNotified = false; Call(b, static x => x.CallOnDisable(), "OnDisable"); }
    }

    internal void OnComponentAdded(Component c)
    {
        AttachComponent(c);
        var g = c.GameObject;
        if (!g.activeInHierarchy) return;
        c.OnActiveChanged(true);
        if (c is Behaviour b)
        {
            b.awoken = true;
            Call(b, static x => x.CallAwake(), "Awake");
            if (b.Enabled && !b.Destroyed) EnableBehaviour(b);
        }
    }

    internal void RefreshActive(GameObject g)
    {
        if (g.World != this) return;
        var p = g.Transform.Parent;
        Activate(g, p == null || p.GameObject.activeInHierarchy);
    }

    internal void OnTagChanged(GameObject g, string old)
    {
        if (byTag.TryGetValue(old, out var l)) l.Remove(g);
        TagList(g.Tag).Add(g);
    }

    List<GameObject> TagList(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) byTag[tag] = l = new List<GameObject>();
        return l;
    }

    /// <summary>Keeps the object (a root) alive across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject g)
    {
        var root = g.Transform.Root.GameObject;
        SetScene(root, PersistentScene);
    }

    static void SetScene(GameObject g, Scene s)
    {
        g.Scene = s;
        foreach (var c in g.Transform.Children) SetScene(c.GameObject, s);
    }

    // ---- finding --------------------------------------------------------------------------

    /// <summary>One active object bearing the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return null;
        foreach (var g in l) if (g.activeInHierarchy && !g.isDestroyed) return g;
        return null;
    }

    /// <summary>Every active object bearing the tag.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var r = new List<GameObject>();
        if (byTag.TryGetValue(tag, out var l))
            foreach (var g in l) if (g.activeInHierarchy && !g.isDestroyed) r.Add(g);
        return r;
    }

    /// <summary>One active object with that name anywhere, or null; "a/b" descends from a root named a.</summary>
    public GameObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            var rootName = name[..slash];
            foreach (var g in objects)
                if (g.Transform.Parent == null && g.Name == rootName && g.activeInHierarchy && !g.isDestroyed)
                {
                    var t = g.Transform.Find(name[(slash + 1)..]);
                    if (t != null && t.GameObject.activeInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var g in objects) if (g.Name == name && g.activeInHierarchy && !g.isDestroyed) return g;
        return null;
    }

    /// <summary>Every live component of a type on active objects.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var r = new List<T>();
        foreach (var g in objects)
            if (g.activeInHierarchy && !g.isDestroyed) g.GetComponents(r);
        return r;
    }

    /// <summary>The first component of the type on an active, undestroyed object, in the order the objects joined the world; or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var g in objects)
            if (g.activeInHierarchy && !g.isDestroyed && g.GetComponent<T>() is T t) return t;
        return null;
    }

    // ---- destruction ----------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of this frame (or after a delay of game time).</summary>
    public void Destroy(GameObject g, float delay = 0f)
    {
        if (g.isDestroyed || g.markedForDestroy) return;
        if (g.World == null) { g.isDestroyed = true; return; }
        if (delay > 0f) { delayedDestroy.Add((g, Clock.NowExact + delay, g.life)); return; }
        g.markedForDestroy = true;
        destroyQueue.Add(g);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component c)
    {
        if (c.Destroyed || c.MarkedForDestroy) return;
        c.MarkedForDestroy = true;
        componentDestroyQueue.Add(c);
    }

    void RunDelayedDestroys()
    {
        if (delayedDestroy.Count == 0) return;
        double now = Clock.NowExact;
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (g, due, life) = delayedDestroy[i];
            // A pooled copy that came back is another copy: the destroy booked in its earlier life is void.
            if (g.isDestroyed || g.life != life) { delayedDestroy.RemoveAt(i); continue; }
            if (due <= now + 1e-9) { delayedDestroy.RemoveAt(i); Destroy(g); }
        }
    }

    void EndOfFrame()
    {
        // Destroy hooks may destroy more; loop until the queues are empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // The queues swap with their spares: what the hooks destroy meanwhile goes in the next pass.
            if (componentDestroyQueue.Count > 0)
            {
                var cs = componentDestroyQueue;
                (componentDestroyQueue, componentsDestroying) = (componentsDestroying, cs);
                foreach (var c in cs) DestroyComponentNow(c);
                cs.Clear();
            }
            if (destroyQueue.Count > 0)
            {
                var gs = destroyQueue;
                (destroyQueue, destroying) = (destroying, gs);
                foreach (var g in gs) DestroyNow(g);
                gs.Clear();
            }
        }
        if (listsDirty) EndOfFrameLists();
        if (parking.Count > 0)
        {
            foreach (var g in parking) Park(g);
            parking.Clear();
        }
        Scenes.EndOfFrame();
    }

    void DestroyNow(GameObject g)
    {
        if (g.isDestroyed) return;
        g.Transform.DetachRaw();
        DestroyTree(g);
        if (g.pooledFrom != null && Pooling) parking.Add(g);
    }

    void DestroyTree(GameObject g)
    {
        var children = childScratch.Copy(g.Transform.Children);
        foreach (var ch in children) DestroyTree(ch.GameObject);
        childScratch.Return(children);
        var comps = componentScratch.Copy(g.components);
        foreach (var c in comps)
        {
            if (c is Behaviour b)
            {
                if (b.enableNotified) { b.enableNotified = false; Call(b, static x => x.CallOnDisable(), "OnDisable"); }
                if (b.awoken) Call(b, static x => x.CallOnDestroy(), "OnDestroy");
            }
            try { c.OnDetach(); } catch (Exception e) { Log.Error($"{c.GetType().Name} on '{g.Name}' failed to detach: {e.Message}"); }
            c.Destroyed = true;
        }
        componentScratch.Return(comps);
        g.isDestroyed = true;
        g.activeInHierarchy = false;
        if (byTag.TryGetValue(g.Tag, out var l)) l.Remove(g);
        listsDirty = true;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed || c.owner == null) return;
        if (c is Behaviour b)
        {
            if (b.enableNotified) { b.enableNotified = false; Call(b, static x => x.CallOnDisable(), "OnDisable"); }
            if (b.awoken) Call(b, static x => x.CallOnDestroy(), "OnDestroy");
        }
        if (c.owner.World != null) c.OnDetach();
        c.Destroyed = true;
        c.owner.components.Remove(c);
        Interlocked.Increment(ref GameObject.ComponentsVersion);
        listsDirty = true;
    }

    /// <summary>Destroys every object of a scene now, with their hooks (scene changes).</summary>
    /// <summary>True while the objects of a scene are being torn down for a scene change.</summary>
    public bool SceneUnloading { get; private set; }

    internal void DestroySceneNow(Scene s)
    {
        SceneUnloading = true;
        try { DestroySceneObjects(s); }
        finally { SceneUnloading = false; }
        // The copies stay parked across the change: a retry of the stage spawns the same templates
        // (they are shared by the library), and a parked copy holds nothing of the scene that went.
        // A template not spawned during the whole scene that ended lets its copies go.
        foreach (var g in parking) Park(g);
        parking.Clear();
        foreach (var (template, kept) in pool)
            if (kept.UsedIn < poolScenes) unusedTemplates.Add(template);
        foreach (var template in unusedTemplates) pool.Remove(template);
        unusedTemplates.Clear();
        poolScenes++;
    }

    void DestroySceneObjects(Scene s)
    {
        // Destroy hooks may create objects; they join the old scene and go in the next pass.
        for (int pass = 0; pass < 8; pass++)
        {
            bool any = false;
            foreach (var g in objects.ToArray())
                if (g.Scene == s && g.Transform.Parent == null && !g.isDestroyed) { any = true; g.markedForDestroy = true; DestroyNow(g); }
            if (!any) break;
        }
        destroyQueue.RemoveAll(static g => g.isDestroyed);
        delayedDestroy.RemoveAll(x => x.obj.isDestroyed);
        pendingStart.RemoveAll(static b => b.Destroyed);
        pendingStartSet.RemoveWhere(static b => b.Destroyed);
        EndOfFrameLists();
    }

    void EndOfFrameLists()
    {
        listsDirty = false;
        updateList.RemoveAll(static b => b.Destroyed);
        lateList.RemoveAll(static b => b.Destroyed);
        fixedList.RemoveAll(static b => b.Destroyed);
        layoutList.RemoveAll(static b => b.Destroyed);
        objects.RemoveAll(static g => g.isDestroyed);
    }
}
