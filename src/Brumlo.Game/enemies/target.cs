using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A practice target: sways side to side and shows bullet holes for 2 s.</summary>
public class target : Behaviour
{
    public GameObject? dankon;
    public float cnt;
    public Transform? trans;
    public Rigidbody? rigid;

    /// <summary>Where the sway has brought the target; a kinematic move is only taken up at the next
    /// physics step, so two frames between steps must not both start from the old position.</summary>
    Vector3 swayAt;

    protected override void Start()
    {
        trans = Transform;
        rigid = GetComponent<Rigidbody>();
        swayAt = Transform.Position;
    }

    protected override void Update()
    {
        cnt += Time.Delta;
        if (cnt > MathF.Tau) cnt = 0f;
        swayAt += Transform.Right * 1.5f * MathF.Sin(cnt) * Time.Delta;
        if (rigid != null) rigid.MovePosition(swayAt);
        else Transform.Position = swayAt;
    }

    protected override void OnContactBegin(Contact c)
    {
        if (c.GameObject.Tag != Tags.Attack || dankon == null || c.Points.Length == 0) return;
        var p = c.Points[0];
        var at = p.Point - c.Transform.Forward * 0.001f;
        var up = p.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(p.Normal) : Vector3.UnitY;
        var rot = FromToRotation(Vector3.UnitY, up);
        var hole = Instantiate(dankon, at, rot, Transform);
        Destroy(hole, 2f);
    }

    public void damage(float _) { }

    static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
