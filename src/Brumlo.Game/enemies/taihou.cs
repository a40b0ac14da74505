using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The cannon turret's base: shot enough, it falls apart into loose breakable parts.</summary>
public class taihou : Behaviour
{
    public bool onceFlag;
    public Transform? children;
    public float hp = 0.3f;

    protected override void Start() => children = Transform;

    public void damage(float val)
    {
        if (onceFlag) return;
        hp -= val;
        if (hp > 0f) return;
        onceFlag = true;
        var t = children ?? Transform;
        foreach (var part in t.Children.ToArray())
        {
            var go = part.GameObject;
            var rb = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
            if (go.Name == "Taihou Body") rb.Mass = 50f;
            rb.CollisionDetection = CollisionDetectionMode.Discrete; // loose parts are debris, never worth a continuous test
            go.AddComponent(PartBody.ConvexFrom(go));
            var breakable = go.GetComponent<destroy>();
            if (breakable != null) breakable.Enabled = true;
            part.SetParent(null, true);
        }
        Destroy(GameObject);
    }
}
