/*
 * Drives an enemy through turning, driving and attacking: Update passes the wake gate, settles
 * status, runs the one matching action and then decides whether to enter or leave attack mode.
 * While it wanders, the trigger handlers of Wanderer also write status and nextTime, so an
 * obstacle can override the current phase. Hits and contact with the player wake it from outside
 * Update. RotateToward is the turning helper that the gunship, its missile and the heavy robot use
 * as well.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The enemy robot cleaner: dormant far from the player, wanders (turn, drive) when awake,
/// hunts and shoots in attack mode, sucks up debris and sheds it when hit.
/// </summary>
public class enemyRunba : Wanderer
{
    // Waits are immutable: one of each, not one per frame of the animation.
    static readonly WaitForSeconds waitShort = new(0.05f);
    static readonly WaitForSeconds waitLong = new(2f);
    static readonly WaitForSeconds waitFrame30 = new(1f / 30f);
    /// <summary>Detection radius; 1.2 times it is the wake radius.</summary>
    public int enemyDis = 15;
    public float MaxTime = 2f;
    public float radSpeed = 200f;
    public GameObject? flash;
    public float fireRate = 0.8f;
    public AudioClip? audioClip;
    public GameObject? yakkyo;
    public GameObject? particle;
    public Transform? gunObjTrans;
    public float gunAnimTime;
    public float coolTime;

    public enemyRunba() : base(hp: 0.3f, speed: 2f) { }

    protected override void Start()
    {
        onceFlag = false;
        rigid = GetComponent<Rigidbody>();
        gunObjTrans = Transform.Find("Gun");
        audioSc = GetComponent<AudioSource>();
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
    }

    protected override void Update()
    {
        float now = Time.Now;
        float d = PlayerAlive ? Vector3.Distance(Transform.Position, playerTrs!.Position) : 0f;
        // With a radius of 15 the gate gets 18, so at 16 units it can be awake and wandering
        // without attacking yet.
        if (!WakeGate(d, 1.2f * enemyDis, coolTime)) return;

        if (enemyFlag)
        {
            status = 2;
            if (!PlayerAlive) { status = 0; enemyFlag = false; Phase(); }
        }
        else if (now > nextTime)
        {
            status++;
            if (status >= 2) status = 0;
            Phase();
        }

        switch (status)
        {
            case 2: fire(); break;
            case 1: move(); break;
            default: rote(); break;
        }

        if (enemyFlag)
        {
            // Leaving attack mode needs both distance and an expired coolTime, or a robot shot
            // from afar would give up at once.
            if (d > enemyDis && coolTime < now) { enemyFlag = false; status = 0; Phase(); }
        }
        else if (d < enemyDis) enemyFlag = true;
    }

    /// <summary>
    /// Uses the status just set, so status must change first: turning lasts up to 2 s, driving up
    /// to 6 s with MaxTime at 2.
    /// </summary>
    void Phase() => nextTime = Time.Now + Random.U(0f, MaxTime) + Random.U(0f, 2f * MaxTime) * status;

    void rote() => Transform.Rotate(Transform.Up, radSpeed * Time.Delta, worldSpace: true);

    void move()
    {
        if (rigid == null) return;
        var v = Transform.Forward * speed;
        // The vertical velocity is kept so that driving does not cancel a fall.
        rigid.Velocity = new Vector3(v.X, rigid.Velocity.Y, v.Z);
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var pos = Transform.Position;
        // Aims at its own height, so it only turns and does not tip toward a player above or
        // below.
        var aim = new Vector3(playerTrs!.Position.X, pos.Y, playerTrs.Position.Z);
        var want = aim - pos;
        if (want.LengthSquared() > 1e-8f)
        {
            var fwd = RotateToward(Transform.Forward, Vector3.Normalize(want), 2f * Time.Delta);
            Transform.Rotation = MathX.LookRotation(fwd);
        }
        float dist = Vector3.Distance(Transform.Position, playerTrs.Position);
        if (rigid != null)
        {
            float vy = rigid.Velocity.Y;
            // Chases or backs off at 3 units a second; between 1 and 2 units the velocity is left
            // as it is, which avoids jitter.
            if (dist > 2f) rigid.Velocity = WithY(Transform.Forward * speed * 1.5f, vy);
            else if (dist < 1f) rigid.Velocity = WithY(-Transform.Forward * speed * 1.5f, vy);
        }
        float now = Time.Now;
        if (dist < 10f && now > fireTime && MathF.Abs(playerTrs.Position.Y - pos.Y) < 1f)
        {
            fireTime = now + Random.U(fireRate, 2f * fireRate);
            if (audioSc != null && audioClip != null)
            {
                audioSc.Pitch = Time.Scale;
                audioSc.PlayOneShot(audioClip);
            }
            // The next shot may come after 0.8 s but the animation runs about 2.75 s, so the old
            // one is stopped or two would move the gun at once.
            StopCoroutine(nameof(fireAnim));
            StartCoroutine(nameof(fireAnim));
            if (bullet != null) FireLocal(bullet, new Vector3(0f, 0.03f, 0.3f));
            if (flash != null) Destroy(FireLocal(flash, new Vector3(0f, 0f, 0.4f)), 0.3f);
            if (yakkyo != null) EjectCase(yakkyo, new Vector3(0f, 0.1f, -0.18f), rigid?.Velocity ?? Vector3.Zero);
        }
    }

    static Vector3 WithY(Vector3 v, float y) => new(v.X, y, v.Z);

    /// <summary>Turns a unit vector toward another by at most the given radians.</summary>
    internal static Vector3 RotateToward(Vector3 from, Vector3 to, float maxRadians)
    {
        // Both vectors must have unit length; rounding can still push the dot product just past 1,
        // where Acos gives NaN.
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);
        // Returning the target itself prevents overshoot: 0.3 radians off with 0.5 allowed lands
        // exactly on it.
        if (angle <= maxRadians || angle < 1e-6f) return to;
        var axis = Vector3.Cross(from, to);
        // Opposite vectors have no cross product to turn about, so a half turn goes round the
        // vertical.
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
    }

    /// <summary>
    /// Times count from the shot: the gun jumps to 0.1, drops to 0 at 0.05 s, slides out to 0.1 by
    /// 0.3 s, rests there for about 2 s and returns to 0 by 2.75 s. Positions come from the clock,
    /// not from the number of frames.
    /// </summary>
    IEnumerator fireAnim()
    {
        float t0 = gunAnimTime;
        gunAnimTime = Time.Now;
        t0 = gunAnimTime;
        SetGunZ(0.1f);
        yield return waitShort;
        while (Time.Now < t0 + 0.3f) { SetGunZ((Time.Now - (t0 + 0.05f)) * 0.4f); yield return waitFrame30; }
        SetGunZ(0.1f);
        yield return waitLong;
        while (Time.Now < t0 + 2.75f) { SetGunZ(0.1f - (Time.Now - (t0 + 2.25f)) * 0.2f); yield return waitFrame30; }
        if (gunObjTrans != null) gunObjTrans.LocalPosition = Vector3.Zero;
        yield return null;
    }

    void SetGunZ(float z) { if (gunObjTrans != null) gunObjTrans.LocalPosition = new Vector3(0f, 0f, z); }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.Tag == Tags.Player) { movable = true; return; }
        if (!movable || other.Tag != Tags.Dest) return;
        SuckUp(other, particle, new Vector3(0f, 0.2f, 0f));
    }

    public void damage(float dm)
    {
        float now = Time.Now;
        // Tested before enemyFlag is set, so only the hit that starts an attack grants the 10 s of
        // pursuit; later hits do not extend it.
        if (!enemyFlag) coolTime = now + 10f;
        enemyFlag = true;
        movable = true;
        // Every hit moves the next shot to 1.5 s from now, so steady hits keep it from shooting.
        fireTime = now + 1.5f;
        hp -= dm;
        Shed(new Vector3(0f, 0.4f, 0f), rigid);
    }
}
