using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The cannon ball: flies straight at 25 units a second, hurts the player robot once and
/// vanishes; it also stops at a wall or after six hits on things that are not debris.
/// </summary>
public class takyakuBarretoBall : Behaviour
{
    public float damage = 5f;
    public float Speed = 25f;
    /// <summary>The child "smoke", the trail left to linger when the ball goes.</summary>
    public Transform? particle;
    public GameObject? hitParticle;
    public Rigidbody? rigid;
    /// <summary>Flight direction, fixed at start-up.</summary>
    public Vector3 forwa;
    public int attackCnt;

    protected override void Awake() => EnemyShots.PassDebris(World!);

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid != null) rigid.Constraints = RigidbodyConstraints.FreezeRotation;
        forwa = Transform.Forward;
        particle = Transform.Find("smoke");
        if (particle != null) Destroy(particle.GameObject, 5f);
        Invoke(nameof(dest), 1.5f);
    }

    protected override void Update()
    {
        if (rigid != null) rigid.Velocity = forwa * Speed;
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.Name == Names.Wall) dest();
        else if (other.Name == Names.Player)
        {
            other.Send(Msg.Damage, damage);
            dest();
        }
        if (other.Tag == Tags.Dest) return;
        if (hitParticle != null && c.PointCount > 0)
            Destroy(SpawnPooled(hitParticle, c.Points[0].Point, Transform.Rotation), 0.5f); // an effect nobody holds
        attackCnt++;
        if (attackCnt > 5) dest();
    }

    public void dest()
    {
        // The trail lingers until its own five seconds are up.
        if (particle.Alive() && particle!.Parent == Transform) particle.SetParent(null);
        Destroy(GameObject);
    }
}
