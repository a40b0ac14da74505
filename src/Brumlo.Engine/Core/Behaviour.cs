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

    protected Clock Time => World!.Clock;
    protected RandomSource Random => World!.Random;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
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

    protected GameObject? FindWithTag(string tag) => World!.FindWithTag(tag);
    protected GameObject? Find(string name) => World!.Find(name);

    protected GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World!.Instantiate(template, position, rotation, parent);
    protected GameObject Instantiate(GameObject template) => World!.Instantiate(template);
    /// <summary>A copy nobody holds once it is destroyed (shots, cases, flashes): see <see cref="World.Spawn"/>.</summary>
    protected GameObject SpawnPooled(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World!.Spawn(template, position, rotation, parent);
    protected GameObject Instantiate(GameObject template, Transform parent) => World!.Instantiate(template, parent);

    protected void Destroy(GameObject? obj, float delay = 0f) { if (obj != null) World!.Destroy(obj, delay); }
    protected void Destroy(Component? c) { if (c != null) World!.Destroy(c); }

    // ---- delayed self-calls ---------------------------------------------------------------

    /// <summary>Runs one of this behaviour's methods by name after a delay of scaled game time.</summary>
    public void Invoke(string method, float delay) => World!.Scheduler.Schedule(this, method, delay, -1f);
    /// <summary>Runs a method after a delay, then again every <paramref name="repeat"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float repeat) => World!.Scheduler.Schedule(this, method, delay, repeat);
    public void CancelInvoke() => World?.Scheduler.Cancel(this, null);
    public void CancelInvoke(string method) => World?.Scheduler.Cancel(this, method);
    public bool IsInvoking(string method) => World?.Scheduler.IsScheduled(this, method) ?? false;

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Starts a routine by method name (an iterator method), with at most one argument.</summary>
    public Routine StartCoroutine(string method, object? arg = null) => World!.Routines.Start(this, method, arg);
    /// <summary>Starts a routine from an iterator.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World!.Routines.Start(this, null, routine);
    /// <summary>Stops every routine this behaviour started under that name.</summary>
    public void StopCoroutine(string method) => World?.Routines.Stop(this, method);
    public void StopCoroutine(Routine? r) { if (r != null) World?.Routines.Stop(r); }
    public void StopAllCoroutines() => World?.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on '{Name}'";
}

/// <summary>Which hooks a behaviour type overrides; found once per type.</summary>
[Flags]
internal enum HookSet
{
    None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Layout = 8,
}
