using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>What batteries and keys share: the record, the idle spin and the flight into the robot.</summary>
public abstract class Pickup : Behaviour
{
    public int stage;
    public int num;
    public Transform? trs;
    public bool isGet;
    public bool onceFlag;
    public playerDate player => playerDate.Of(World);
    /// <summary>Pick-up effect, inactive until the pick-up.</summary>
    public GameObject? particle;

    protected override void Awake() => trs = Transform;

    protected override void Update()
    {
        if (!onceFlag) Spin(50f);
    }

    protected void Spin(float degreesPerSecond) => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.Delta);

    protected void MoveToward(Vector3 target, float fraction) =>
        Transform.Position = Vector3.Lerp(Transform.Position, target, Math.Clamp(fraction, 0f, 1f));

    protected void ScaleDown(float amount)
    {
        var s = Transform.LocalScale - new Vector3(amount);
        Transform.LocalScale = Vector3.Max(s, Vector3.Zero);
    }

    /// <summary>The object that entered, or the robot that owns it.</summary>
    protected static GameObject? Robot(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag == Tags.Player) return go;
        var body = go.GetComponentInParent<Rigidbody>()?.GameObject;
        return body != null && body.Tag == Tags.Player && go.Name != Names.JumpCollider ? body : null;
    }

    /// <summary>
    /// Read at start-up (fields may be set right after creation; the battle director does): a
    /// pick-up already in the record is not recorded again and shows in <paramref name="dark"/>.
    /// </summary>
    protected void showOwned(bool owned, Color dark)
    {
        if (!owned) return;
        isGet = true;
        Darken(dark);
    }

    /// <summary>The end of the flight: straight into the robot, then the pick-up is gone.</summary>
    protected IEnumerator flyHome(Transform p)
    {
        while (p.Alive())
        {
            Spin(1000f);
            MoveToward(p.Position, 3f * Time.Delta);
            if (Vector3.Distance(Transform.Position, p.Position) < 0.3f) break;
            yield return null;
        }
        Destroy(GameObject);
    }

    /// <summary>Sets the colour of every material of the renderers under the pick-up.</summary>
    protected void Darken(Color c)
    {
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var m in r.Materials) m.SetColor("_Color", c);
    }
}
