using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The companion drone: docked on the robot it lets it jump higher; a press launches it to hover
/// above the robot and shoot at enemies ahead, the next press calls it back, and it docks when
/// it touches the robot again (no sooner than 0.5 s after the launch).
/// </summary>
public sealed class dorone : Behaviour
{
    public GameObject? playerObj;
    public Transform? playerTrs;
    /// <summary>The robot's behaviour, or none.</summary>
    public runba? runbaScript;
    public Transform? trs;
    /// <summary>The rotors: children "wing0" to "wing3".</summary>
    public Transform?[] wingObj = new Transform?[4];
    public GameObject? bullet;
    /// <summary>The shot sound.</summary>
    public AudioClip? audioCp;
    public AudioSource? audioSc;
    /// <summary>Launched.</summary>
    public bool fireFlag;
    /// <summary>Docked on the robot.</summary>
    public bool unitFlag;
    public float nextFire;
    public float fireRate = 0.5f;
    /// <summary>Range for keeping a target; targets are searched within twice this.</summary>
    public float fireDis = 2.5f;
    /// <summary>Clock time of the last launch.</summary>
    public float colTime;
    public Transform? enemyTrs;
    /// <summary>The target's life when it was picked (an enemy that came back from the pool is another).</summary>
    public int enemyLife;
    /// <summary>The target's centre of mass (its body's frame) when it was picked.</summary>
    public Vector3 rigidCenter;

    public static readonly Vector3 Seat = new(0f, 0.065f, 0f), Hover = new(0f, 0.65f, 0f);
    public const float ViewCone = 0.7f;

    readonly List<Collider> near = new();

    protected override void Awake()
    {
        trs = Transform;
        audioSc = GetComponent<AudioSource>();
        playerObj = FindWithTag(Tags.Player);
        playerTrs = playerObj?.Transform;
        runbaScript = playerObj?.GetComponent<runba>();
        if (runbaScript != null) playerObj!.Send(Msg.SetDroneJump, true);
        trs.LocalPosition = Seat;
        for (int i = 0; i < 4; i++) wingObj[i] = trs.FindDeep("wing" + i);
        unitFlag = true;
        enemyTrs = null;
        WeaponLayers.KeepOffPlayer(World!, playerObj);
    }

    protected override void OnDestroy()
    {
        if (runbaScript != null && playerObj.Alive()) playerObj!.Send(Msg.SetDroneJump, false);
    }

    public void fire(bool _)
    {
        if (fireFlag)
        {
            fireFlag = false;
            return;
        }
        fireFlag = true;
        unitFlag = false;
        trs!.SetParent(null, true);
        colTime = Time.Now;
        if (playerObj.Alive()) playerObj!.Send(Msg.SetDroneJump, false);
    }

    public void stopFire() { }

    protected override void LateUpdate()
    {
        float dt = Time.FrameDelta;
        spinRotors(dt);
        if (unitFlag || !playerTrs.Alive()) return;
        var t = trs!;
        if (fireFlag)
        {
            t.Position += (playerTrs!.Position + Hover - t.Position) * dt * 3f;
            t.LocalEulerAngles = playerTrs.LocalEulerAngles;
            if (enemyTrs.Alive(enemyLife)) shoot();
            else pickTarget();
        }
        else
        {
            t.Position += (playerTrs!.Position - t.Position) * dt * 3f;
            t.LocalEulerAngles = playerTrs.LocalEulerAngles;
        }
    }

    void spinRotors(float dt)
    {
        float s = unitFlag && runbaScript != null && runbaScript.enableJump ? 500f : 2000f;
        for (int i = 0; i < wingObj.Length; i++)
            wingObj[i]?.Rotate(new Vector3(0f, (i % 2 == 0 ? s : -s) * dt, 0f));
    }

    void shoot()
    {
        var t = trs!;
        var aim = enemyTrs!.Position + rigidCenter;
        if (Time.Now > nextFire)
        {
            WeaponKit.PlaySe(audioSc, audioCp);
            nextFire = Time.Now + fireRate;
            var from = t.TransformPoint(new Vector3(0f, -0.05f, 0f));
            // Made already facing the target, so a bullet that sets off along its forward at creation flies there.
            var look = aim - from;
            WeaponKit.SpawnPooled(World!, bullet, from, look.LengthSquared() > 1e-10f ? MathX.LookRotation(look, t.Up) : t.Rotation);
        }
        var p = enemyTrs.Position;
        if (Vector3.Distance(p, t.Position) > fireDis || !inView(p)) enemyTrs = null;
    }

    void pickTarget()
    {
        World!.Physics.OverlapSphere(trs!.Position, 2f * fireDis, near);
        foreach (var c in near)
        {
            if (!c.GameObject.CompareTag(Tags.Enemy) || !inView(c.Transform.Position)) continue;
            enemyTrs = c.Transform;
            enemyLife = c.GameObject.Life;
            rigidCenter = c.GameObject.GetComponent<Rigidbody>()?.CenterOfMass ?? Vector3.Zero;
            return;
        }
    }

    /// <summary>Whether a point lies ahead, within 0.7 radians of the drone's heading (measured level).</summary>
    bool inView(Vector3 p)
    {
        var t = trs!;
        var v = p - new Vector3(t.Position.X, p.Y, t.Position.Z);
        return MathX.Angle(t.Forward, v) * MathX.Deg2Rad < ViewCone;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player) || fireFlag || unitFlag || Time.Now - colTime < 0.5f) return;
        unitFlag = true;
        if (playerObj.Alive()) playerObj!.Send(Msg.SetDroneJump, true);
        trs!.SetParent(playerTrs, false);
        trs.LocalPosition = Seat;
        trs.LocalRotation = Quaternion.Identity;
    }
}
