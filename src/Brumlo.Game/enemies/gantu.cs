using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The heavy robot boss: stalks the player in a fixed rhythm of turning, walking and one-second
/// bursts from its two arm guns, but only at a player within 7 units and less than 3 units
/// higher or lower.
/// </summary>
public class gantu : DebrisHolder
{
    public int enemyDis = 30;
    public Transform? trs;
    public Transform? playerTrs;
    /// <summary>The arm guns, children "Gantu L/gantu_gato_l" and "Gantu R/gantu_gato_r".</summary>
    public GameObject? gatoL, gatoR;
    public Engine.Animation? anim;
    public bool onceFalg { get => onceFlag; set => onceFlag = value; }
    /// <summary>0 turn, 1 walk, 2 fire.</summary>
    public int status;
    public Rigidbody? rigid;
    public float speed = 3f;
    /// <summary>Turn rate toward the player, radians per second.</summary>
    public float radSpeed = 2.5f;
    public float nextTime;
    public bool animFlag;
    public bool lookFlag;
    public float coolTime;

    public const string WalkRight = "Gantu R|Gantu RAction", WalkLeft = "Gantu L|Gantu LAction";

    // Its hit points: "setHp" multiplies them, start-up leaves them alone.
    public gantu() : base(3f) => movable = false;

    protected override bool IsBoss => true;

    protected override bool ShedsEveryHit => true;

    protected override Vector3 ExplosionPoint => Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));

    /// <summary>Only wakes it: the boss keeps its own rhythm.</summary>
    public override void changeMove(bool flag) => movable = true;

    public void setHp(float factor) => hp *= factor;

    protected override void Start()
    {
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        gatoL = Transform.Find("Gantu L/gantu_gato_l")?.GameObject;
        gatoR = Transform.Find("Gantu R/gantu_gato_r")?.GameObject;
        onceFalg = false;
        speed = 3f;
        status = 1;
        radSpeed = 2.5f;
        anim = GetComponent<Engine.Animation>();
        rigid = GetComponent<Rigidbody>();
    }

    bool PlayerAlive => playerTrs.Alive();

    void Guns(string message)
    {
        if (gatoL.Alive()) gatoL!.Send(message, false);
        if (gatoR.Alive()) gatoR!.Send(message, false);
    }

    protected override void Update()
    {
        float now = Time.Now, dt = Time.Delta;
        float d = DistanceTo(playerTrs);
        if (!WakeGate(d, 1.2f * enemyDis, coolTime)) return;

        if (!PlayerAlive)
        {
            movable = false;
            Guns(Msg.StopFire);
            return;
        }
        var player = playerTrs!.Position;

        if (!lookFlag)
        {
            lookFlag = true;
            LookLevel(player);
            if (!animFlag && anim != null)
            {
                animFlag = true;
                anim.Play(WalkRight, 1);
                anim.Play(WalkLeft, 1);
                anim.SyncLayer(1);
            }
        }

        if (now > nextTime)
        {
            if (status == 2) Guns(Msg.StopFire);
            status = (status + 1) % 3;
            nextTime = now + Random.U(1f, 1.5f);
            if (status == 2)
            {
                if (d > 7f) status = 1;
                else if (MathF.Abs(player.Y - Transform.Position.Y) < 3f)
                {
                    nextTime = now + 1f;
                    Guns(Msg.Fire);
                }
            }
        }

        SetHorizontal(rigid, Vector3.Zero);

        AimLevel(player, radSpeed * dt);
        if (status == 1 && d > 4f) SetHorizontal(rigid, Transform.Forward * speed);
        else if (status == 2)
        {
            AimGun(gatoL, player, radSpeed * dt);
            AimGun(gatoR, player, radSpeed * dt);
        }

        // Beyond the radius it sleeps again at the end of every frame; the wake gate decides the next one.
        if (d > enemyDis) movable = false;
    }

    static void AimGun(GameObject? gun, Vector3 target, float maxRadians)
    {
        if (!gun.Alive()) return;
        var t = gun!.Transform;
        var want = target - t.Position;
        if (want.LengthSquared() < 1e-8f) return;
        t.Rotation = MathX.LookRotation(enemyRunba.RotateToward(t.Forward, Vector3.Normalize(want), maxRadians));
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.Tag == Tags.Dest) Collect(other);
        else if (other.Tag == Tags.Attack) damage(0.1f);
    }

    public void damage(float dm)
    {
        if (!movable) coolTime = Time.Now + 10f;
        movable = true;
        hp -= dm;
        Shed(new Vector3(0f, 1f, 0f), rigid);
    }
}
