using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The rocket: flies at 15 units/s, turns toward an enemy that enters its seeker volume at no more
/// than 2.5 rad/s, and explodes on contact or after 3 s.
/// </summary>
public sealed class rocketBall : Behaviour
{
    public Transform? trs;
    public float Speed = 15f;
    public Rigidbody? rigid;
    /// <summary>The explosion effect.</summary>
    public GameObject? exp;
    /// <summary>The launch sound.</summary>
    public AudioClip? audioclip;
    /// <summary>It has exploded on contact.</summary>
    public bool onceFlag;
    /// <summary>It is homing.</summary>
    public bool targetFlag;
    public Transform? targetObjTrs;
    public Rigidbody? targetObjRigid;
    /// <summary>The target's life when it was taken (an enemy that came back from the pool is another).</summary>
    public int targetLife;
    /// <summary>The exhaust trail (child "smoke").</summary>
    public GameObject? particle;

    protected override void Awake()
    {
        trs = Transform;
        rigid = GetComponent<Rigidbody>();
        targetFlag = false;
        particle = Transform.FindDeep("smoke")?.GameObject;
        if (particle != null) Destroy(particle, 5f);
        WeaponKit.PlaySe(GetComponent<AudioSource>(), audioclip);
        Invoke(nameof(dest), 3f);
    }

    protected override void Update()
    {
        if (rigid != null) rigid.Velocity = trs!.Forward * Speed;
        if (!targetFlag || !targetObjTrs.Alive(targetLife)) return;
        var aim = targetObjTrs!.Position + (targetObjRigid.Alive() ? targetObjRigid!.CenterOfMass : Vector3.Zero);
        var forward = WeaponKit.RotateTowards(trs!.Forward, aim - trs.Position, 2.5f * Time.FrameDelta);
        trs.Rotation = MathX.LookRotation(forward);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (targetFlag || !other.GameObject.CompareTag(Tags.Enemy)) return;
        targetObjTrs = other.Transform;
        targetLife = other.GameObject.Life;
        targetObjRigid = other.AttachedRigidbody ?? other.GameObject.GetComponent<Rigidbody>();
        targetFlag = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (targetFlag && other.Transform == targetObjTrs) targetFlag = false;
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (onceFlag || other.Name == Names.Floor || other.CompareTag(Tags.Dest)) return;
        onceFlag = true;
        if (other.CompareTag(Tags.Enemy)) other.Send(Msg.Damage, 0.5f);
        detachTrail();
        Destroy(GameObject);
        WeaponKit.SpawnPooled(World!, exp, trs!.Position, trs.Rotation);
    }

    /// <summary>Three seconds without a hit: explode where it is.</summary>
    public void dest()
    {
        WeaponKit.SpawnPooled(World!, exp, trs!.Position, trs.Rotation);
        detachTrail();
        Destroy(GameObject);
    }

    void detachTrail()
    {
        if (particle.Alive()) particle!.Transform.SetParent(null, true);
    }
}
