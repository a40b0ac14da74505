/*
 * Builds the small physics scenes the tests share and records the contact and trigger hooks an
 * object receives. A test makes a host with Fx.Host, passes it to the builders, then steps it and
 * reads the objects or a Recorder's log. The builders set transform, collider and body values
 * before h.Add, so an object enters the world already configured. Recorder appends lines in the
 * order its hooks are called, and Runs folds that log for short comparisons.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Physics;

/// <summary>Small scenes: one physics step per frame of 0.02 s.</summary>
internal static class Fx
{
    public static HeadlessHost Host() => new(frameTime: 0.02f);

    /// <summary>
    /// The collider is 1 thick and centred at y - 0.5, so y is the height of the walking surface: y
    /// = -2 puts the centre at -2.5 and the top at -2.
    /// </summary>
    public static GameObject Floor(HeadlessHost h, float y = 0f, float size = 20f, int layer = 0)
    {
        var g = new GameObject("floor") { Layer = layer };
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return h.Add(g);
    }

    /// <summary>
    /// With add false the object is returned outside the world, and the caller must pass it to
    /// h.Add itself. size is the full edge, so a default box rests with its centre 0.25 above a
    /// floor.
    /// </summary>
    public static GameObject Box(HeadlessHost h, string name, Vector3 pos, float size = 0.5f, float mass = 1f, bool add = true)
    {
        var g = new GameObject(name);
        g.Transform.Position = pos;
        g.AddComponent<BoxCollider>().Size = new Vector3(size);
        g.AddComponent<Rigidbody>().Mass = mass;
        return add ? h.Add(g) : g;
    }

    public static GameObject Ball(HeadlessHost h, string name, Vector3 pos, float radius = 0.25f, float mass = 1f)
    {
        var g = new GameObject(name);
        g.Transform.Position = pos;
        g.AddComponent<SphereCollider>().Radius = radius;
        g.AddComponent<Rigidbody>().Mass = mass;
        return h.Add(g);
    }

    /// <summary>
    /// No Rigidbody is added, so hits on these objects report a null Rigidbody and Rb() must not be
    /// used on them.
    /// </summary>
    public static GameObject Static(HeadlessHost h, string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var g = new GameObject(name);
        g.Transform.Position = pos;
        var c = g.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return h.Add(g);
    }

    /// <summary>
    /// The "!" only silences the compiler; call it on objects that were given a Rigidbody.
    /// </summary>
    public static Rigidbody Rb(this GameObject g) => g.GetComponent<Rigidbody>()!;
}

/// <summary>Writes every contact and trigger hook it receives as "Hook:Other" lines.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Holds the latest begin only; a second contact overwrites it, while Log keeps both.
    /// </summary>
    public ContactPoint[] LastBeginPoints = [];
    public Vector3 LastBeginVelocity, LastBeginRelative;

    protected internal override void OnContactBegin(Contact c)
    {
        Log.Add("Begin:" + c.Collider.Name);
        LastBeginPoints = c.Points.ToArray();
        LastBeginVelocity = c.Velocity;
        LastBeginRelative = c.RelativeVelocity;
    }
    protected internal override void OnContactStay(Contact c) => Log.Add("Stay:" + c.Collider.Name);
    protected internal override void OnContactEnd(Contact c) => Log.Add("End:" + c.Collider.Name);
    protected internal override void OnTriggerEnter(Collider o) => Log.Add("Enter:" + o.Name);
    protected internal override void OnTriggerStay(Collider o) => Log.Add("Stay:" + o.Name);
    protected internal override void OnTriggerExit(Collider o) => Log.Add("Exit:" + o.Name);

    /// <summary>The log with runs of equal lines folded to "line×n".</summary>
    public List<string> Runs()
    {
        var r = new List<string>();
        int n = 0;
        for (int i = 0; i < Log.Count; i++)
        {
            n++;
            // Only neighbouring equal lines fold, so order survives: Stay:a, Stay:a, End:a, Stay:a
            // gives "Stay:a×2", "End:a", "Stay:a".
            if (i + 1 < Log.Count && Log[i + 1] == Log[i]) continue;
            r.Add(n == 1 ? Log[i] : $"{Log[i]}×{n}");
            n = 0;
        }
        return r;
    }
}
