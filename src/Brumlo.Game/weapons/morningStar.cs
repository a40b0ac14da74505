using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The flail: a spiked ball on a chain with a thruster. A press starts the thruster, which drives
/// the ball sideways ever faster (never beyond 10 units/s) so it whirls round the robot; the next
/// press stops it. While driven, enemies the ball strikes are hurt.
/// </summary>
public sealed class morningStar : Behaviour
{
    /// <summary>The thruster's limit (velocity change per physics step).</summary>
    public float maxSpeed = 2f;
    public float Speed;
    public bool fireFlag;
    /// <summary>The child "Mornig Ball".</summary>
    public Transform? ballTrs;
    public Rigidbody? rigid;
    /// <summary>The ball's child "Afterburner".</summary>
    public GameObject? banner;
    public Transform? PlayerTrs;

    public const string Ball = "Mornig Ball", ChainLink = "Morning Chain";
    public const float TopSpeed = 10f;

    protected override void Awake()
    {
        PlayerTrs = FindWithTag(Tags.Player)?.Transform;
        ballTrs = Transform.FindDeep(Ball);
        rigid = ballTrs?.GameObject.GetComponent<Rigidbody>();
        banner = ballTrs?.FindDeep("Afterburner")?.GameObject;
        banner?.SetActive(false);
        for (int i = 0; i < 4; i++)
        {
            var link = Transform.FindDeep(ChainLink + i)?.GameObject.GetComponent<Rigidbody>();
            if (link != null) link.MaxAngularVelocity = 100f;
        }
        WeaponLayers.KeepOffPlayer(World!, PlayerTrs?.GameObject);
    }

    public void fire(bool _)
    {
        fireFlag = !fireFlag;
        banner?.SetActive(fireFlag);
    }

    public void stopFire() { }

    protected override void FixedUpdate()
    {
        if (!fireFlag || rigid == null || ballTrs == null) return;
        Speed = MathF.Min(Speed + Time.Delta * 0.2f, maxSpeed);
        var v = rigid.Velocity + ballTrs.Right * Speed;
        float s = v.Length();
        rigid.Velocity = s > TopSpeed ? v * (TopSpeed / s) : v;
    }

    /// <summary>The ball struck an enemy.</summary>
    public void hit(GameObject obj)
    {
        if (fireFlag) obj.Send(Msg.Damage, 0.5f);
    }
}
