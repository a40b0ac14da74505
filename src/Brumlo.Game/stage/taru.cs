using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A barrel: a hard hit makes its staves separate bodies 0.3 s later.</summary>
public class taru : Behaviour
{
    public bool onceFlag;
    public Rigidbody? rigid;
    public Transform? children;

    protected override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        children = Transform;
    }

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag || Names.IsCase(c.GameObject.Name)) return;
        if (!HardHit.Test(c, rigid)) return;
        onceFlag = true;
        Invoke(nameof(dest), 0.3f);
    }

    public void dest()
    {
        var t = children ?? Transform;
        var v = rigid?.Velocity ?? System.Numerics.Vector3.Zero;
        int n = t.ChildCount;
        float mass = rigid?.Mass ?? 1f;
        foreach (var child in t.Children.ToArray())
        {
            var go = child.GameObject;
            var body = go.AddComponent<Rigidbody>();
            body.Mass = n > 0 ? mass / n : mass;
            body.Velocity = v;
            body.CollisionDetection = CollisionDetectionMode.Discrete; // a loose part is debris: a blast throws it far too fast for a cheap continuous test
            go.AddComponent(PartBody.ConvexFrom(go));
        }
        if (rigid != null) Destroy(rigid);
        foreach (var col in GameObject.GetComponents<Collider>()) Destroy(col);
    }
}
