using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The walker boss: a bigger walker with a machine gun for the last 2 units and a cannon child
/// ("baretto") for range, which also fires beyond 30 units while a hit keeps it alert.
/// </summary>
public class takyakuBoss : DebrisHolder
{
    public int enemyDis = 30;
    public Transform? trs;
    public Transform? playerTrs;
    public GameObject? dust;
    public GameObject? exp;
    /// <summary>The machine-gun projectile.</summary>
    public GameObject? bullet;
    public AudioClip? audioClip;
    public Engine.Animation? anim;
    public AudioSource? audioSc;
    public bool onceFalg { get => onceFlag; set => onceFlag = value; }
    /// <summary>0 turn, 1 walk, 2 attack.</summary>
    public int status;
    /// <summary>Hit points; "setHp" multiplies them, start-up leaves them alone.</summary>
    public float hp = 3f;
    public Rigidbody? rigid;
    public float speed = 1.5f;
    public int rightRote = 1;
    public int dustCnt;
    public float nextTime;
    public float fireTime;
    /// <summary>The cannon, the child "baretto".</summary>
    public GameObject? baretto;
    public float coolTime;

    public takyakuBoss() => movable = false;

    protected override bool IsBoss => true;

    public void setHp(float factor) => hp *= factor;

    protected override void Start()
    {
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        rigid = GetComponent<Rigidbody>();
        anim = GetComponent<Engine.Animation>();
        Legs.Start(anim);
        audioSc = GetComponent<AudioSource>();
        baretto = (Transform.Find("baretto") ?? Transform.FindDeep("baretto"))?.GameObject;
        status = 1;
        fireTime = 0f;
        onceFalg = false;
    }

    public void playAnim(float sp) => anim?.SetSpeed(sp);

    public void stopAnim() => anim?.SetSpeed(0f);

    bool PlayerAlive => playerTrs.Alive();

    protected override void Update()
    {
        float d = DistanceTo(playerTrs);
        if (!WakeGate(d, 1.2f * enemyDis, coolTime)) return;

        WalkerState(PlayerAlive, ref status, ref rightRote, ref nextTime);
        SetHorizontal(rigid, Vector3.Zero);
        if (WalkerStep(status, rightRote, speed, rigid, anim)) fire();
        WalkerSight(d, enemyDis, coolTime, ref status, ref nextTime);
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        float dist = WalkerApproach(player, 5f, speed, rigid, anim);

        float now = Time.Now;
        if (MathF.Abs(player.Y - Transform.Position.Y) > 3f) return;
        if (dist < 2f && now > fireTime)
        {
            PlayShot(audioSc, audioClip);
            fireTime = now + 0.15f;
            if (bullet != null) SpawnLocal(bullet, new Vector3(0f, 0.03f, 0.05f)).Transform.LookAt(player);
        }
        else if ((dist < 30f || coolTime > now) && now > fireTime)
        {
            PlayShot(audioSc, audioClip);
            fireTime = now + 1f;
            if (baretto.Alive()) baretto!.Send(Msg.DoFire);
        }
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.Name == Names.DestClone) { Destroy(other); dustCnt++; }
        else if (other.Tag == Tags.Attack) damage(0.1f);
    }

    public void damage(float dm)
    {
        movable = true;
        hp -= dm;
        if (!enemyFlag) coolTime = Time.Now + 10f;
        enemyFlag = true;
        fireTime = Time.Now + 1.5f;
        ShedEveryHit(HitPiece(dust, new Vector3(0f, 0.25f, 0f), rigid), hp, ref dustCnt, exp, Transform.Position);
    }
}
