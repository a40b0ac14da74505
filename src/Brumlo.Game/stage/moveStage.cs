using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A platform that sways to and fro and carries the robot along horizontally.</summary>
public class moveStage : Behaviour
{
    public Transform? trans;
    public Vector3 temp;
    public Vector3 delta;
    public float cnt;
    public Rigidbody? rigid;
    public Transform? playerTrs;
    public bool isMove = true;
    public bool isLiner;
    /// <summary>Sway direction in the platform's own frame (world space after start-up).</summary>
    public Vector3 forward = new(1f, 0f, 0f);
    /// <summary>Phase speed, radians per second.</summary>
    public float speed = 1f;
    /// <summary>Sway speed amplitude, units per second.</summary>
    public float amount = 1f;

    protected override void Start()
    {
        trans = Transform;
        rigid = GetComponent<Rigidbody>();
        temp = Transform.Position;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        forward = Vector3.Transform(forward, Transform.Rotation);
    }

    protected override void FixedUpdate()
    {
        if (!isMove) return;
        float dt = Time.Delta;
        var p = Transform.Position;
        delta = p - temp;
        cnt += speed * dt;
        if (cnt > 6.2831855f) cnt = 0f;
        temp = p;
        var next = p + forward * amount * MathF.Sin(cnt) * dt;
        if (rigid != null) rigid.MovePosition(next);
        else Transform.Position = next;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isMove && other.GameObject.Name == Names.JumpCollider) isMove = true;
    }

    long carriedAt = -1;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Name != Names.JumpCollider || !playerTrs.Alive()) return;
        // The sensor may overlap both the solid box and the trigger: carry once per step.
        if (carriedAt == Time.PhysicsSteps) return;
        carriedAt = Time.PhysicsSteps;
        playerTrs!.Position += new Vector3(delta.X, 0f, delta.Z);
    }
}
