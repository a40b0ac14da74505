using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The small heavy robot: wanders like a walker; attacking, it rolls in, circles within 3 units,
/// then opens up and fires rapid single shots before closing and rolling again.
/// </summary>
public class miniGantu : DebrisHolder
{
    public int enemyDis = 20;
    public Transform? trs;
    public Transform? playerTrs;
    public AudioSource? audioSc;
    public AudioClip? audioClip;
    public GameObject? bullet;
    public GameObject? dust;
    public GameObject? exp;
    public GameObject? flash;
    /// <summary>Own animation player with the opening clips.</summary>
    public Engine.Animation? anim;
    public bool onceFalg { get => onceFlag; set => onceFlag = value; }
    /// <summary>0 turn, 1 walk, 2 fire, 3 roll.</summary>
    public int status;
    public Rigidbody? rigid;
    public float hp = 0.29f;
    public float speed = 1.5f;
    public int dustCnt;
    public float nextTime;
    /// <summary>Turning or circling sense, +1 or −1.</summary>
    public int rightRote = 1;
    public float fireTime;
    public float startAnimTime;
    /// <summary>Frozen in the open pose.</summary>
    public bool isOpen;
    /// <summary>Times the opening clips were started; also the layer they play on.</summary>
    public int cnt;
    public GameObject? yakkyo;
    public float coolTime;

    public static readonly string[] OpeningClips = ["gaRight|gaRightAction", "gaLeft|gaLeftAction", "gaGun|gaGunAction"];
    /// <summary>Time of the open pose in the opening clips.</summary>
    public const float OpenPose = 0.833f;

    protected override void Start()
    {
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        status = 0;
        onceFalg = false;
        anim = GetComponent<Engine.Animation>();
        audioSc = GetComponent<AudioSource>();
        rigid = GetComponent<Rigidbody>();
        // Prepared but still.
        playAnim();
        anim?.Stop();
    }

    public void playAnim()
    {
        cnt++;
        if (anim == null) return;
        anim.Stop();
        foreach (var clip in OpeningClips) anim.Play(clip, cnt);
        anim.SyncLayer(cnt);
        anim.SetSpeed(1.5f);
    }

    public void stopAnim()
    {
        if (isOpen) return;
        isOpen = true;
        if (anim == null) return;
        anim.SetSpeed(0f);
        anim.SetTime(OpenPose);
    }

    public void endAnim()
    {
        if (!isOpen) return;
        isOpen = false;
        anim?.SetSpeed(1.5f);
    }

    bool PlayerAlive => playerTrs.Alive();

    protected override void Update()
    {
        float now = Time.Now;
        float d = DistanceTo(playerTrs);
        if (!WakeGate(d, 1.2f * enemyDis, coolTime)) return;

        if (enemyFlag && PlayerAlive)
        {
            if (now > nextTime)
            {
                if (d > 3f || status == 2)
                {
                    nextTime = now + 1.5f + Random.U(0f, 1f);
                    endAnim();
                    status = 3;
                    rightRote = Random.Range(0, 2) == 1 ? -1 : 1;
                }
                else
                {
                    nextTime = now + 0.5f + Random.U(0f, 0.5f);
                    startAnimTime = now;
                    LookLevel(playerTrs!.Position);
                    playAnim();
                    status = 2;
                }
            }
        }
        else if (enemyFlag)
        {
            enemyFlag = false;
            status = 0;
            nextTime = now + Random.U(0.5f, 1f);
        }
        else if (now > nextTime) WalkerRhythm(ref status, ref rightRote, ref nextTime);

        SetHorizontal(rigid, Vector3.Zero);

        switch (status)
        {
            case 0: Transform.Rotate(Transform.Up, rightRote * 200f * Time.Delta, worldSpace: true); break;
            case 1: SetHorizontal(rigid, Transform.Forward * speed); break;
            case 2:
                fire();
                if (now > startAnimTime + 0.4167f) stopAnim();
                break;
            case 3: roll(); break;
        }

        if (enemyFlag)
        {
            if (d > enemyDis && coolTime < now)
            {
                enemyFlag = false;
                status = 0;
                nextTime = now + Random.U(0f, 0.5f) + Random.U(0f, 1f) * 0f;
            }
        }
        else if (d < enemyDis) enemyFlag = true;
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        AimLevel(player, 2f * Time.Delta);
        float now = Time.Now;
        if (Vector3.Distance(Transform.Position, player) < 5f && now > fireTime && MathF.Abs(player.Y - Transform.Position.Y) < 3f)
        {
            PlayShot(audioSc, audioClip);
            fireTime = now + 0.2f;
            if (bullet != null) SpawnLocal(bullet, new Vector3(0f, 0.15f, 0.05f)).Transform.LookAt(player + new Vector3(0f, 0.02f, 0f));
            if (flash != null) Destroy(SpawnLocal(flash, new Vector3(0f, 0.15f, 0.2f)), 0.3f);
            if (yakkyo != null) EjectCase(yakkyo, new Vector3(0f, 0.1f, -0.18f), rigid?.Velocity ?? Vector3.Zero);
        }
    }

    void roll()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        AimLevel(player, 2f * Time.Delta);
        // Close in, then circle the player.
        if (Vector3.Distance(Transform.Position, player) < 3f) SetHorizontal(rigid, Transform.Right * rightRote * speed);
        else SetHorizontal(rigid, Transform.Forward * speed);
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
        ShedEveryHit(HitPiece(dust, new Vector3(0f, 0.4f, 0f), rigid), hp, ref dustCnt, exp, Transform.Position);
    }
}
