using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The enemy drone: hangs still far from the player, hunts and shoots while the player is within
/// its radius, holding itself a little above the player's height; sucks up debris like the robot.
/// </summary>
public class enemyDorone : DebrisHolder
{
    /// <summary>The drone is awake and attacking exactly while the player is within this radius.</summary>
    public int enemyDis = 20;
    public Rigidbody? rigid;
    /// <summary>0 turn, 1 drive, 2 attack.</summary>
    public int status;
    public float nextTime;
    public float MaxTime = 2f;
    public float hp = 0.1f;
    public float speed = 2f;
    public float radSpeed = 200f;
    public int dustCnt;
    public GameObject? bullet;
    public float fireRate = 0.8f;
    public float fireTime;
    public AudioClip? audioClip;
    public AudioSource? audioSc;
    public GameObject? particle;
    public GameObject? dust;
    public GameObject? exp;
    public Transform? trs;
    public Transform? playerTrs;
    /// <summary>Height at start-up; the wandering drone keeps 0.4 above it.</summary>
    public float baseHeight;
    public Transform[]? wingObjTrs;

    public override void changeMove(bool flag)
    {
        base.changeMove(flag);
        // May arrive before start-up, so the body is fetched here.
        rigid ??= GetComponent<Rigidbody>();
        if (rigid != null) rigid.IsKinematic = false;
    }

    protected override void Start()
    {
        onceFlag = false;
        wingObjTrs = Rotors.Find(Transform, 4);
        rigid = GetComponent<Rigidbody>();
        audioSc = GetComponent<AudioSource>();
        baseHeight = Transform.Position.Y;
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        // Dormant from the start it hangs in place; once it has flown it never goes back.
        if (!movable && rigid != null) rigid.IsKinematic = true;
    }

    bool PlayerAlive => playerTrs.Alive();

    protected override void Update()
    {
        float now = Time.Now, dt = Time.Delta;
        float d = DistanceTo(playerTrs);
        if (!movable)
        {
            if (d < enemyDis)
            {
                if (rigid != null) rigid.IsKinematic = false;
                movable = true;
                enemyFlag = true;
            }
            else { Rotors.Spin(Transform, wingObjTrs, Rotors.DormantRate, dt); return; }
        }
        else if (d > enemyDis)
        {
            movable = false;
            enemyFlag = false;
            Rotors.Spin(Transform, wingObjTrs, Rotors.DormantRate, dt);
            return;
        }
        Rotors.Spin(Transform, wingObjTrs, Rotors.AwakeRate, dt);

        if (enemyFlag)
        {
            status = 2;
            if (!PlayerAlive) { enemyFlag = false; status = 0; Phase(); }
        }
        else if (now > nextTime)
        {
            status++;
            if (status >= 2) status = 0;
            Phase();
        }

        if (rigid != null) rigid.Velocity = new Vector3(0f, rigid.Velocity.Y, 0f);

        switch (status)
        {
            case 2: fire(); break;
            case 1: move(); break;
            default: rote(); break;
        }

        if (!enemyFlag && d < enemyDis) enemyFlag = true;
    }

    void Phase() => nextTime = DronePhaseEnd(status, MaxTime);

    void rote() => DroneTurn(radSpeed);

    void move()
    {
        if (rigid == null) return;
        rigid.Velocity = Transform.Forward * speed + Transform.Up * (baseHeight + 0.4f - Transform.Position.Y) * Time.Delta;
    }

    void fire()
    {
        if (!PlayerAlive) return;
        float dt = Time.Delta;
        var player = playerTrs!.Position;
        float dist = DroneApproach(player, speed, rigid);
        var pos = Transform.Position;
        if (rigid != null)
        {
            var v = rigid.Velocity + Transform.Up * (player.Y + 0.4f - pos.Y) * speed / 2f * dt;
            // Damps a bounce about the band it keeps above the player.
            if (MathF.Abs(v.Y) > 1f && (pos.Y < player.Y || pos.Y > player.Y + 0.4f)) v.Y = 0.3f * MathF.Sin(v.Y);
            rigid.Velocity = v;
        }
        float now = Time.Now;
        if (dist < 10f && MathF.Abs(player.Y - pos.Y) < 1f && now > fireTime)
        {
            fireTime = now + Random.U(fireRate, 2f * fireRate);
            PlayShot(audioSc, audioClip);
            if (bullet != null) SpawnLocal(bullet, new Vector3(0f, 0.03f, 0.3f)).Transform.LookAt(player + new Vector3(0f, 0.02f, 0f));
        }
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.Tag == Tags.Player) { movable = true; return; }
        if (!movable || other.Tag != Tags.Dest) return;
        SuckUp(other, particle, new Vector3(0f, 0.2f, 0f));
        dustCnt++;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (enemyFlag) return;
        if (other.GameObject.Tag == Tags.Wall) TurnAbout();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (enemyFlag || !movable) return;
        var tag = other.GameObject.Tag;
        if (tag == Tags.Dest || tag == Tags.Wall || tag == Tags.Enemy) return;
        status = 0;
        nextTime = Time.Now + 2f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (enemyFlag || !movable) return;
        var tag = other.GameObject.Tag;
        if (tag == Tags.Dest || tag == Tags.Wall) return;
        status = 1;
        nextTime = Time.Now + 2f;
    }

    public void damage(float dm)
    {
        enemyFlag = true;
        movable = true;
        fireTime = Time.Now + 1.5f;
        hp -= dm;
        ShedHeld(HitPiece(dust, new Vector3(0f, 0.2f, 0f), rigid), hp, ref dustCnt, exp);
    }
}
