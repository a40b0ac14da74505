using System.Collections;
using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// A component with game logic. Override the hooks you need; the world calls only the hooks a
/// type overrides. Hooks: <see cref="Awake"/> (created), <see cref="Start"/> (just before the
/// first frame), <see cref="Update"/> (each frame), <see cref="LateUpdate"/> (after all other
/// per-frame work), <see cref="FixedUpdate"/> (each physics step), contact and trigger hooks,
/// <see cref="OnEnable"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, enableNotified;
    internal HookSet hooks;
    internal Func<Behaviour, ulong, ulong>? state;   // reads the fields marked [State]; see StateHash
    internal bool stateKnown;

    /// <summary>Whether the behaviour runs its per-frame hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy;

    /// <summary>The world's clock: scaled game time, its frame step, the real time.</summary>
    protected Clock Time => World!.Clock;
    /// <summary>The world's seeded random numbers (the same run for the same seed).</summary>
    protected RandomSource Random => World!.Random;

    /// <summary>Once, when the behaviour first becomes live on an active object.</summary>
    protected virtual void Awake() { }
    /// <summary>Once, before the behaviour's first <see cref="Update"/>, when it first runs enabled on an active object.</summary>
    protected virtual void Start() { }
    /// <summary>Each frame, while the behaviour is enabled on an active object.</summary>
    protected virtual void Update() { }
    /// <summary>Each frame after every <see cref="Update"/> and the frame's other work (cameras follow here).</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Each physics step (<see cref="Clock.FixedDelta"/> of game time), before the bodies move.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>When the behaviour starts running: after <see cref="Awake"/>, and each time it or its object is switched on again.</summary>
    protected virtual void OnEnable() { }
    /// <summary>When the behaviour stops running: switched off, its object made inactive, or destroyed.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Once, when the behaviour or its object is destroyed (at the end of the frame).</summary>
    protected virtual void OnDestroy() { }
    /// <summary>A solid collider of this object began touching another in a physics step.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    /// <summary>Each physics step while the two colliders keep touching.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }
    /// <summary>The two colliders stopped touching (or one of them went).</summary>
    protected internal virtual void OnContactEnd(Contact contact) { }
    /// <summary>A collider of this object and <paramref name="other"/> began to overlap, one of them a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Each physics step while <paramref name="other"/> stays in the trigger.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary><paramref name="other"/> left the trigger (or one of them went).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>Interface layout pass (after the frame's logic, before drawing).</summary>
    protected internal virtual void OnLayout() { }

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // ---- finding and creating -------------------------------------------------------------

    /// <summary>The first live, active object with the tag, or null (see <see cref="World.FindWithTag"/>).</summary>
    protected GameObject? FindWithTag(string tag) => World!.FindWithTag(tag);
    /// <summary>A live, active object by name or by path ("Canvas/status"), or null (see <see cref="World.Find"/>).</summary>
    protected GameObject? Find(string name) => World!.Find(name);

    /// <summary>A live copy of a template (or of a live object) at a pose, under <paramref name="parent"/> when given.</summary>
    protected GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World!.Instantiate(template, position, rotation, parent);
    /// <summary>A live copy of a template at the template's own pose.</summary>
    protected GameObject Instantiate(GameObject template) => World!.Instantiate(template);
    /// <summary>A copy nobody holds once it is destroyed (shots, cases, flashes): see <see cref="World.Spawn"/>.</summary>
    protected GameObject SpawnPooled(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World!.Spawn(template, position, rotation, parent);
    /// <summary>A live copy of a template under <paramref name="parent"/>, its pose taken as local to the parent.</summary>
    protected GameObject Instantiate(GameObject template, Transform parent) => World!.Instantiate(template, parent);

    /// <summary>Destroys an object with its children at the end of the frame, or after <paramref name="delay"/> seconds of game time; null is ignored.</summary>
    protected void Destroy(GameObject? obj, float delay = 0f) { if (obj != null) World!.Destroy(obj, delay); }
    /// <summary>Removes one component at the end of the frame; null is ignored.</summary>
    protected void Destroy(Component? c) { if (c != null) World!.Destroy(c); }

    // ---- delayed self-calls ---------------------------------------------------------------

    /// <summary>Runs one of this behaviour's methods by name after a delay of scaled game time.</summary>
    public void Invoke(string method, float delay) => World!.Scheduler.Schedule(this, method, delay, -1f);
    /// <summary>Runs a method after a delay, then again every <paramref name="repeat"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float repeat) => World!.Scheduler.Schedule(this, method, delay, repeat);
    /// <summary>Cancels every pending <see cref="Invoke"/> and <see cref="InvokeRepeating"/> of this behaviour.</summary>
    public void CancelInvoke() => World?.Scheduler.Cancel(this, null);
    /// <summary>Cancels the pending calls of one method.</summary>
    public void CancelInvoke(string method) => World?.Scheduler.Cancel(this, method);
    /// <summary>A call of that method is pending.</summary>
    public bool IsInvoking(string method) => World?.Scheduler.IsScheduled(this, method) ?? false;

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Starts a routine by method name (an iterator method), with at most one argument.</summary>
    public Routine StartCoroutine(string method, object? arg = null) => World!.Routines.Start(this, method, arg);
    /// <summary>Starts a routine from an iterator.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World!.Routines.Start(this, null, routine);
    /// <summary>Stops every routine this behaviour started under that name.</summary>
    public void StopCoroutine(string method) => World?.Routines.Stop(this, method);
    /// <summary>Stops one routine (null is ignored).</summary>
    public void StopCoroutine(Routine? r) { if (r != null) World?.Routines.Stop(r); }
    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() => World?.Routines.StopAll(this);

    /// <summary>"type on 'object'", for log lines.</summary>
    public override string ToString() => $"{GetType().Name} on '{Name}'";
}

/// <summary>Which hooks a behaviour type overrides; found once per type.</summary>
[Flags]
internal enum HookSet
{
    None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Layout = 8,
}
