using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The boss drone: once woken it never sleeps; it alternates aimed bursts at the player with a
/// spinning spray of bullets in every direction, and hums while awake.
/// </summary>
public class bossDrone : DebrisHolder
{
    public Rigidbody? rigid;
    /// <summary>0 turn, 1 drive, 2 aimed fire, 3 spinning fire.</summary>
    public int status;
    public float nextTime;
    public float MaxTime = 2f;
    /// <summary>Hit points; "setHp" multiplies them.</summary>
    public float hp = 1f;
    public float speed = 2f;
    public float radSpeed = 200f;
    public int dustCnt;
    public GameObject? bullet;
    public float fireRate = 0.8f;
    public float fireTime;
    /// <summary>Own audio source; its clip is the hum of the awake boss.</summary>
    public AudioSource? audioSc;
    public GameObject? particle;
    public GameObject? dust;
    public GameObject? exp;
    public Transform? trs;
    public Transform? playerTrs;
    public float baseHeight;
    public Transform[]? wingObjTrs;

    public bossDrone() => movable = false;

    protected override bool IsBoss => true;

    public override void changeMove(bool flag)
    {
        base.changeMove(flag);
        Hum();
    }

    public void setHp(float factor) => hp *= factor;

    // The audio source exists from creation, so this works before start-up too.
    void Hum()
    {
        audioSc ??= GetComponent<AudioSource>();
        if (audioSc != null && !audioSc.IsPlaying) audioSc.Play();
    }

    protected override void Start()
    {
        onceFlag = false;
        wingObjTrs = Rotors.Find(Transform, 6);
        rigid = GetComponent<Rigidbody>();
        audioSc = GetComponent<AudioSource>();
        baseHeight = Transform.Position.Y;
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
    }

    bool PlayerAlive => playerTrs.Alive();

    protected override void Update()
    {
        float dt = Time.Delta;
        if (!movable) { Rotors.Spin(Transform, wingObjTrs, Rotors.DormantRate, dt); return; }
        Rotors.Spin(Transform, wingObjTrs, Rotors.AwakeRate, dt);

        float now = Time.Now;
        if (!enemyFlag)
        {
            if (now > nextTime) Wander();
        }
        else if (PlayerAlive)
        {
            if (now > nextTime)
            {
                int k = Random.Range(1, 10);
                if (k <= 2) { status = 3; nextTime = now + 1f + Random.U(0f, 1f); }
                else { status = 2; nextTime = now + 3f + Random.U(0f, MaxTime); }
            }
        }
        else
        {
            enemyFlag = false;
            status = 0;
            Phase();
        }

        switch (status)
        {
            case 0: rote(); break;
            case 1: move(); break;
            case 2: fire(); break;
            default: spinFire(); break;
        }
    }

    void Wander()
    {
        status = status >= 1 ? 0 : 1;
        Phase();
    }

    void Phase() => nextTime = DronePhaseEnd(status, MaxTime);

    void rote() => DroneTurn(radSpeed);

    float Lift(float above) => baseHeight + above - Transform.Position.Y;

    void move()
    {
        if (rigid != null) rigid.Velocity = Transform.Forward * speed + Transform.Up * Lift(0.65f) * speed;
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        float dist = DroneApproach(player, speed, rigid);
        if (rigid != null) rigid.Velocity += Transform.Up * Lift(0.65f) * speed / 50f;
        float now = Time.Now;
        if (dist < 15f && now > fireTime)
        {
            fireTime = now + Random.U(fireRate, 2f * fireRate);
            if (bullet != null) SpawnLocal(bullet, new Vector3(0f, 0.03f, 0.3f)).Transform.LookAt(player);
        }
    }

    // Five bullets a second while turning at 200 degrees a second: one every 40 degrees.
    void spinFire()
    {
        if (rigid != null) rigid.Velocity += Transform.Up * Lift(0.2f) * speed / 50f;
        rote();
        float now = Time.Now;
        if (now > fireTime)
        {
            fireTime = now + 0.2f;
            if (bullet != null) SpawnLocal(bullet, new Vector3(0f, 0.03f, 0.3f)).Transform.Forward = Transform.Forward;
        }
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (!movable)
        {
            if (other.Tag == Tags.Player) { movable = true; Hum(); }
            return;
        }
        if (other.Tag != Tags.Dest) return;
        SuckUp(other, particle, new Vector3(0f, 0.2f, 0f));
        dustCnt++;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (enemyFlag) return;
        if (other.GameObject.Tag == Tags.Wall) TurnAbout();
    }

    static bool Blocks(Collider other) => other.GameObject.Tag is not (Tags.Dest or Tags.Floor);

    protected override void OnTriggerStay(Collider other)
    {
        if (enemyFlag || !movable || !Blocks(other)) return;
        status = 0;
        nextTime = Time.Now + 2f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (enemyFlag || !movable || !Blocks(other)) return;
        status = 1;
        nextTime = Time.Now + 2f;
    }

    public void damage(float dm)
    {
        enemyFlag = true;
        movable = true;
        Hum();
        fireTime = Time.Now + 1.5f;
        hp -= dm;
        ShedHeld(HitPiece(dust, new Vector3(0f, 0.2f, 0f), rigid), hp, ref dustCnt, exp);
    }
}
