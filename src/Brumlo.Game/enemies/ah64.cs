/*
 * Runs a boss in two modes, chosen afresh in each Update from enemyFlag: moveAround flies straight
 * on and turns back once more than 100 units away, while fire hovers between 15 and 30 units from
 * the player. Both move the transform directly and share the nose, gun, burst and missile helpers,
 * whose clock times and missile count carry over when the mode changes. Without a living player
 * Update neither moves nor shoots. Hits arrive through damage, and dest reports the end to the
 * game manager.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The gunship boss: strafing runs with gun bursts and missile salvos, then, once the director
/// says so, hovering near the player robot where it can be shot down.
/// </summary>
public class ah64 : Behaviour
{
    public GameObject? rocket;
    public GameObject? ctlObj;
    public GameObject? sensorObj;
    public GameObject? gatoring;
    public Transform? playerTrs;
    public Rigidbody? rigid;
    public AudioSource? audioSc;
    public bool enemyFlag;
    public float radSpeed = 1.25f;
    /// <summary>
    /// Only passed on to the gun and, while strafing, the missiles; the flight uses its own
    /// constants, so changing this does not change the movement.
    /// </summary>
    public float speed;
    public int status;
    public float fireTime;
    public float msTime;
    public int msCnt;
    public Transform? trans;
    public GameObject? gameManager;
    [State] public float hp = 10f;
    public bool onceFlag;

    /// <summary>Missile pods, right outer to left outer.</summary>
    static readonly float[] podX = [1.902f, 1.296f, -1.3f, -1.906f];

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid != null) rigid.CenterOfMass = new Vector3(0f, 1f, 0f);
        var ctr = Transform.Find("ah64_ctr");
        ctlObj = ctr?.GameObject;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        sensorObj = ctr?.Find("ah64_sensor")?.GameObject;
        gatoring = ctr?.Find("gatoring")?.GameObject;
        trans = Transform;
        audioSc = GetComponent<AudioSource>();
    }

    public void setGameManager(GameObject obj) => gameManager = obj;

    public void changeStatus() => enemyFlag = true;

    protected override void Update()
    {
        if (audioSc != null) audioSc.Pitch = Time.Scale;
        bool player = playerTrs.Alive();
        if (player && sensorObj != null) sensorObj.Transform.LookAt(playerTrs!.Position);
        status = enemyFlag ? 1 : 0;
        if (!player) return;
        if (status == 1) fire();
        else moveAround();
    }

    /// <summary>Signed angle in degrees from forward to the player, positive when the player is to the right.</summary>
    float AngleToPlayer()
    {
        var dir = playerTrs!.Position - Transform.Position;
        float a = MathX.Angle(Transform.Forward, dir);
        return Vector3.Cross(Transform.Forward, dir).Y > 0f ? a : -a;
    }

    void moveAround()
    {
        speed = 20f;
        float dt = Time.Delta;
        float d = Vector3.Distance(Transform.Position, playerTrs!.Position);
        float a = AngleToPlayer();
        Transform.Position += Transform.Forward * 20f * dt;
        float bank;
        // Nearer than 100 units it holds its course, which carries it past the player before it
        // turns back; the 1 degree dead band keeps it from swinging about the right heading.
        if (d > 100f && MathF.Abs(a) > 1f)
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y + MathF.Sign(a) * 60f * dt, e.Z);
            // Leans by half the angle still to turn: 60 degrees to the right gives -30, fading as
            // the nose comes round.
            bank = -0.5f * a;
        }
        else
        {
            bank = 0f;
            if (MathF.Abs(a) < 30f)
            {
                AimNose(radSpeed * dt);
                AimGun(0.5f * radSpeed * dt, clearRoll: true);
                Burst(3f);
                Missiles(5f, sendSpeed: true);
            }
        }
        Bank(bank, dt);
    }

    void fire()
    {
        speed = 0f;
        float dt = Time.Delta;
        var p = playerTrs!.Position;
        float d = Vector3.Distance(Transform.Position, p);
        if (d < 15f) Transform.Position -= Transform.Forward * 5f * dt;
        else if (d > 30f) Transform.Position += Transform.Forward * 5f * dt;
        Transform.Position += -Transform.Right * 2f * dt;
        var pos = Transform.Position;
        // Closes the gap to a height 1.3 above the player in proportion to it: 3 units off moves
        // at 3 units a second, slowing as it nears.
        Transform.Position = new Vector3(pos.X, pos.Y + dt * (p.Y + 1.3f - pos.Y), pos.Z);
        AimNose(radSpeed * dt);
        if (ctlObj != null) ctlObj.Transform.LocalEulerAngles = new Vector3(10f, 0f, 10f);
        AimGun(radSpeed * dt, clearRoll: false);
        Burst(1f);
        Missiles(3f, sendSpeed: false);
    }

    void AimNose(float maxRadians)
    {
        var want = playerTrs!.Position - Transform.Position;
        var f = enemyRunba.RotateToward(Transform.Forward, Vector3.Normalize(want), maxRadians);
        Transform.Rotation = MathX.LookRotation(f);
        // Only the yaw is kept, so the hull stays level when the player is far below; the visible
        // lean belongs to ctlObj.
        Transform.EulerAngles = new Vector3(0f, Transform.EulerAngles.Y, 0f);
    }

    void AimGun(float maxRadians, bool clearRoll)
    {
        if (gatoring == null) return;
        var g = gatoring.Transform;
        var want = playerTrs!.Position + new Vector3(0f, -0.1f, 0f) - g.Position;
        if (want.LengthSquared() < 1e-8f) return;
        g.Rotation = MathX.LookRotation(enemyRunba.RotateToward(g.Forward, Vector3.Normalize(want), maxRadians));
        if (clearRoll)
        {
            var e = g.LocalEulerAngles;
            g.LocalEulerAngles = new Vector3(e.X, e.Y, 0f);
        }
    }

    void Burst(float length)
    {
        if (Time.Now <= fireTime) return;
        // The 5 s count from the start of the burst, so a 3 s burst leaves 2 s of silence and a 1
        // s burst leaves 4.
        fireTime = Time.Now + 5f;
        gatoring?.Send(Msg.Fire, speed);
        Invoke(nameof(stopFire), length);
    }

    void Missiles(float pause, bool sendSpeed)
    {
        if (Time.Now <= msTime || rocket == null) return;
        msTime = Time.Now + 0.5f;
        var at = Transform.TransformPoint(new Vector3(podX[msCnt], 0.0634f, 2.57f));
        var m = Instantiate(rocket, at, Transform.Rotation);
        m.Transform.LookAt(playerTrs!.Position);
        if (sendSpeed) m.Send(Msg.SetSpeed, speed);
        msCnt++;
        // Pods fire 0.5 s apart; after the fourth the count returns to 0, which keeps it inside
        // podX, and the pause is added: 5.5 s to the next salvo when strafing, 3.5 s when
        // hovering.
        if (msCnt >= 4) { msCnt = 0; msTime += pause; }
    }

    void Bank(float target, float dt)
    {
        if (ctlObj == null) return;
        var pivot = ctlObj.Transform;
        float roll = pivot.EulerAngles.Z;
        float d = MathX.Wrap180(target - roll);
        pivot.Rotate(Vector3.UnitZ, MathF.Abs(d) > 1f ? d * 2.5f * dt : d);
        var e = pivot.LocalEulerAngles;
        pivot.LocalEulerAngles = new Vector3(15f, e.Y, e.Z);
    }

    public void stopFire() => gatoring?.Send(Msg.StopFire, false);

    public void damage(float dm)
    {
        float before = hp;
        hp -= dm;
        if (hp >= 0f) return;
        // While strafing, a hit destroys it only if it had at least 5 points before: 6 minus 7
        // does, 4 minus 5 does not. The points stay negative, so the next hit while hovering
        // finishes it.
        if (status == 0 && before < 5f) return;
        dest();
    }

    void dest()
    {
        if (onceFlag) return;
        onceFlag = true;
        if (gameManager.Alive()) gameManager!.Send(Msg.AhDestroy, Transform.Position);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Also sent when something other than dest destroys the boss, but not when the scene is
        // merely unloading.
        if (gameManager.Alive() && !World!.SceneUnloading) gameManager!.Send(Msg.BossDestroy);
    }
}
