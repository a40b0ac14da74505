using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The walker: a four-legged enemy whose leg clips run at the speed of its motion. It wanders,
/// turning left and right in turn, closes to within 3 units of the player and fires short shots.
/// </summary>
public class takyaku : DebrisHolder
{
    public int enemyDis = 20;
    public Transform? trs;
    public Transform? playerTrs;
    public GameObject? dust;
    public GameObject? exp;
    public GameObject? bullet;
    public AudioClip? audioClip;
    /// <summary>Own animation player holding the four leg clips.</summary>
    public Engine.Animation? anim;
    public AudioSource? audioSc;
    public bool onceFalg { get => onceFlag; set => onceFlag = value; }
    /// <summary>0 turn, 1 walk, 2 attack.</summary>
    public int status;
    public float hp;
    public float speed = 1f;
    /// <summary>Turning sense, +1 or −1.</summary>
    public int rightRote = 1;
    /// <summary>Debris held; every survived hit lowers it, even below 0.</summary>
    public int dustCnt;
    public Rigidbody? rigid;
    public float nextTime;
    public float fireTime;
    public float coolTime;

    public takyaku() => movable = false;

    protected override void Start()
    {
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        fireTime = 0f;
        onceFalg = false;
        status = 1;
        hp = 0.29f;
        rigid = GetComponent<Rigidbody>();
        anim = GetComponent<Engine.Animation>();
        Legs.Start(anim);
        audioSc = GetComponent<AudioSource>();
    }

    /// <summary>Every leg state at the same speed: 1 turning, −1.5 forward, +1.5 backward.</summary>
    public void playAnim(float sp) => anim?.SetSpeed(sp);

    public void stopAnim() => anim?.SetSpeed(0f);

    bool PlayerAlive => playerTrs.Alive();

    protected override void Update()
    {
        float d = DistanceTo(playerTrs);
        if (!WakeGate(d, 1.2f * enemyDis, coolTime)) return;

        WalkerState(PlayerAlive, ref status, ref rightRote, ref nextTime);
        if (WalkerStep(status, rightRote, speed, rigid, anim)) fire();
        WalkerSight(d, enemyDis, coolTime, ref status, ref nextTime);
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        float dist = WalkerApproach(player, 3f, speed, rigid, anim);

        float now = Time.Now;
        if (dist < 5f && now > fireTime && MathF.Abs(player.Y - Transform.Position.Y) < 1f)
        {
            PlayShot(audioSc, audioClip);
            fireTime = now + 1f;
            if (bullet != null) SpawnLocal(bullet, new Vector3(0f, 0.03f, 0.05f));
        }
    }

    protected override void OnTriggerEnter(Collider other) => WalkerTriggerEnter(other);
    protected override void OnTriggerStay(Collider other) => WalkerTriggerStay(other, ref status, ref nextTime);
    protected override void OnTriggerExit(Collider other) => WalkerTriggerExit(other, ref status, ref nextTime);
    protected override void OnContactBegin(Contact c) => WalkerContact(c, ref dustCnt);

    public void damage(float dm)
    {
        movable = true;
        hp -= dm;
        if (!enemyFlag) coolTime = Time.Now + 10f;
        enemyFlag = true;
        fireTime = Time.Now;
        status = 2;
        ShedEveryHit(HitPiece(dust, new Vector3(0f, 0.35f, 0f), rigid), hp, ref dustCnt, exp, Transform.Position);
    }
}
