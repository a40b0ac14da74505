using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The enemy protocol every director-spawned enemy shares: "changeMove" and "setGameManager"
/// arrive before start-up and only set fields; the loss is reported once, when the object goes,
/// to the director that handed itself over. Besides, the small moves every enemy makes: the wake
/// gate, aiming at the player's level, turning about, shot sounds and cases.
/// </summary>
public abstract class EnemyBase : Behaviour
{
    /// <summary>Awake (false: dormant).</summary>
    public bool movable = true;
    /// <summary>Attack mode.</summary>
    public bool enemyFlag;
    /// <summary>The destruction has been carried out.</summary>
    public bool onceFlag;
    /// <summary>The director to report to; empty when none.</summary>
    public GameObject? gameManager;

    /// <summary>Bosses report "bossDestroy", ordinary enemies "enemyDestroy".</summary>
    protected virtual bool IsBoss => false;

    public virtual void changeMove(bool flag)
    {
        movable = true;
        enemyFlag = flag;
    }

    public void setGameManager(GameObject obj) => gameManager = obj;

    protected override void OnDestroy()
    {
        // Not while a scene is torn down: the director would react (spawn a key) into the next scene.
        if (gameManager.Alive() && !World!.SceneUnloading) gameManager!.Send(Lost(IsBoss ? Msg.BossDestroy : Msg.EnemyDestroy));
    }

    /// <summary>Distance to the player robot; 0 once it is gone (so the enemy stays awake and turns).</summary>
    protected float DistanceTo(Transform? player) =>
        player.Alive() ? Vector3.Distance(Transform.Position, player!.Position) : 0f;

    /// <summary>
    /// The robot's wake gate: a dormant enemy wakes inside the wake radius; an awake one beyond
    /// it falls dormant once its cool time has passed. False when nothing more happens this frame.
    /// </summary>
    protected bool WakeGate(float d, float wakeRadius, float coolTime)
    {
        if (!movable)
        {
            if (d >= wakeRadius) return false;
            movable = true;
        }
        else if (d > wakeRadius && coolTime < Time.Now)
        {
            movable = false;
            return false;
        }
        return true;
    }

    /// <summary>Turns toward the target at this object's own height by at most the given radians.</summary>
    protected void AimLevel(Vector3 target, float maxRadians) => AimLevel(Transform, target, maxRadians);

    internal static void AimLevel(Transform t, Vector3 target, float maxRadians)
    {
        var pos = t.Position;
        var want = new Vector3(target.X, pos.Y, target.Z) - pos;
        if (want.LengthSquared() < 1e-8f) return;
        t.Rotation = MathX.LookRotation(enemyRunba.RotateToward(t.Forward, Vector3.Normalize(want), maxRadians));
    }

    /// <summary>Turns to face the target at this object's own height at once.</summary>
    protected void LookLevel(Vector3 target) => AimLevel(Transform, target, MathF.PI);

    /// <summary>Sets the horizontal velocity and keeps the vertical one.</summary>
    protected static void SetHorizontal(Rigidbody? rb, Vector3 v)
    {
        if (rb != null) rb.Velocity = new Vector3(v.X, rb.Velocity.Y, v.Z);
    }

    /// <summary>A shot sound, lower in slow time.</summary>
    protected void PlayShot(AudioSource? source, AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.Pitch = Time.Scale;
        source.PlayOneShot(clip);
    }

    /// <summary>Turns the enemy about: yaw + 180, pitch and roll kept.</summary>
    protected void TurnAbout() => Transform.Rotate(Vector3.UnitY, 180f, worldSpace: true);

    /// <summary>The report of the loss: an enemy that flew out of the level is gone without being anyone's kill.</summary>
    protected string Lost(string destroyed) => GameObject.RemovedOutOfBounds ? Msg.EnemyGone : destroyed;

    /// <summary>Creates a template at a point of this object's frame with this object's rotation.</summary>
    protected GameObject SpawnLocal(GameObject template, Vector3 local) =>
        Instantiate(template, Transform.TransformPoint(local), Transform.Rotation);

    /// <summary>Like <see cref="SpawnLocal"/> for a round or a flash nobody holds once it is gone (see <see cref="World.Spawn"/>).</summary>
    protected GameObject FireLocal(GameObject template, Vector3 local) =>
        SpawnPooled(template, Transform.TransformPoint(local), Transform.Rotation);

    /// <summary>Ejects a spent case out to the right and upward, spinning.</summary>
    protected void EjectCase(GameObject template, Vector3 local, Vector3 carrierVelocity)
    {
        var c = SpawnPooled(template, Transform.TransformPoint(local), template.Transform.LocalRotation);
        var rb = c.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Velocity = carrierVelocity;
        rb.MaxAngularVelocity = 50f;
        float x = Random.U(0.9f, 1.2f), y = Random.U(1f, 1.5f);
        rb.AddForce(Vector3.Transform(new Vector3(x, y, 0f), Transform.Rotation) * 1.2f, ForceMode.VelocityChange);
        rb.AngularVelocity = Vector3.UnitY * Random.U(30f, 50f);
    }
}
