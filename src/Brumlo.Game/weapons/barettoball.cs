using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The rifle bullet: flies straight at 40 units/s whatever it pushes aside, passes through up to
/// five objects and stops in the sixth; debris never counts.
/// </summary>
public sealed class barettoball : Behaviour
{
    public float Speed = 40f;
    public GameObject? hitParticle;
    public Rigidbody? rigid;
    /// <summary>Its forward direction at creation.</summary>
    public Vector3 forwa;
    /// <summary>Contacts so far.</summary>
    public int attackCnt;
    /// <summary>The trail (child "smoke").</summary>
    public GameObject? particle;
    /// <summary>The impact sound object template.</summary>
    public GameObject? Se;

    protected override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid != null) rigid.Constraints = RigidbodyConstraints.FreezeRotation;
        particle = Transform.FindDeep("smoke")?.GameObject;
        if (particle != null) Destroy(particle, 5f);
        forwa = Transform.Forward;
        Invoke(nameof(dest), 1.5f);
    }

    protected override void Update()
    {
        if (rigid != null) rigid.Velocity = forwa * Speed;
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.CompareTag(Tags.Enemy)) other.Send(Msg.Damage, 0.5f);
        if (other.CompareTag(Tags.Dest)) return;
        var at = WeaponKit.FirstPoint(c, Transform.Position);
        WeaponKit.SpawnPooled(World!, hitParticle, at, Transform.Rotation, 0.5f);
        var se = WeaponKit.SpawnPooled(World!, Se, at, Transform.Rotation, 0.5f);
        var src = se?.GetComponent<AudioSource>();
        if (src != null) src.Pitch = 2f * Time.Scale;
        attackCnt++;
        if (attackCnt > 5) dest();
    }

    /// <summary>Leaves the trail where it is and removes the bullet.</summary>
    public void dest()
    {
        if (particle.Alive()) particle!.Transform.SetParent(null, true);
        Destroy(GameObject);
    }
}
