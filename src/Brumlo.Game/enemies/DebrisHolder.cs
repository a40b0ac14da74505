using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// What the drones, heavy robots and walkers share beyond the hand-over: aiming at the player's
/// level, the shot sound, sucking up debris and the two ways a hit sheds the debris held.
/// </summary>
public abstract class DebrisHolder : EnemyBase
{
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

    /// <summary>
    /// The walkers' wandering rhythm: a 0.5 to 1 s turn, in alternating senses, then a 1.5 to 3 s walk.
    /// </summary>
    protected void WalkerRhythm(ref int status, ref int rightRote, ref float nextTime)
    {
        float now = Time.Now;
        status++;
        if (status >= 2 || status == 0)
        {
            status = 0;
            rightRote = -rightRote;
            nextTime = now + Random.U(0.5f, 1f);
        }
        else if (status == 1) nextTime = now + Random.U(1.5f, 3f);
    }

    /// <summary>
    /// The walker's state this frame: attack (2) while it sees a living player; having lost it, a
    /// 0.5 to 1 s turn; otherwise the wandering rhythm.
    /// </summary>
    protected void WalkerState(bool playerAlive, ref int status, ref int rightRote, ref float nextTime)
    {
        float now = Time.Now;
        if (enemyFlag && playerAlive) status = 2;
        else if (enemyFlag)
        {
            status = 0;
            enemyFlag = false;
            nextTime = now + Random.U(0.5f, 1f);
        }
        else if (now > nextTime) WalkerRhythm(ref status, ref rightRote, ref nextTime);
    }

    /// <summary>
    /// Acts out the wander states: 0 turns on the spot, 1 walks forward. True in the attack state,
    /// which the caller plays itself.
    /// </summary>
    protected bool WalkerStep(int status, int rightRote, float speed, Rigidbody? rigid, Engine.Animation? anim)
    {
        switch (status)
        {
            case 2: return true;
            case 1:
                SetHorizontal(rigid, Transform.Forward * speed);
                anim?.SetSpeed(-1.5f);
                return false;
            default:
                Transform.Rotate(Transform.Up, rightRote * 200f * Time.Delta, worldSpace: true);
                anim?.SetSpeed(1f);
                return false;
        }
    }

    /// <summary>
    /// A walker that sees the player loses it beyond <paramref name="sight"/> once its cool time has
    /// passed, and turns a moment; one that does not finds it inside that range.
    /// </summary>
    protected void WalkerSight(float d, float sight, float coolTime, ref int status, ref float nextTime)
    {
        float now = Time.Now;
        if (enemyFlag)
        {
            if (d > sight && coolTime < now)
            {
                status = 0;
                enemyFlag = false;
                nextTime = now + Random.U(0f, 0.5f) + Random.U(0f, 1f) * 0f;
            }
        }
        else if (d < sight) enemyFlag = true;
    }

    /// <summary>
    /// Turns to the player and closes in to <paramref name="near"/>, backing off inside 2.8 units,
    /// the legs in step; the distance to the player.
    /// </summary>
    protected float WalkerApproach(Vector3 player, float near, float speed, Rigidbody? rigid, Engine.Animation? anim)
    {
        bool turning = Legs.AimAndTurnGait(Transform, anim, player, Time.Delta);
        float dist = Vector3.Distance(Transform.Position, player);
        if (dist > near) { SetHorizontal(rigid, Transform.Forward * speed * 1.2f); anim?.SetSpeed(-1.5f); }
        else if (dist < 2.8f) { SetHorizontal(rigid, -Transform.Forward * speed * 1.2f); anim?.SetSpeed(1.5f); }
        else if (!turning) anim?.SetSpeed(0f);
        return dist;
    }

    /// <summary>When a drone's wander phase ends: a turn lasts up to <paramref name="maxTime"/>, a drive (1) up to twice that more.</summary>
    protected float DronePhaseEnd(int status, float maxTime) =>
        Time.Now + Random.U(0f, maxTime) + Random.U(0f, 2f * maxTime) * status;

    /// <summary>A drone turning on the spot, degrees a second.</summary>
    protected void DroneTurn(float radSpeed) => Transform.Rotate(Transform.Up, radSpeed * Time.Delta, worldSpace: true);

    /// <summary>
    /// Aims a drone at the player's level and drives it in to 5 units, backing off inside 2 (the
    /// height is each drone's own); the distance to the player.
    /// </summary>
    protected float DroneApproach(Vector3 player, float speed, Rigidbody? rigid)
    {
        AimLevel(player, 2f * Time.Delta);
        float dist = Vector3.Distance(Transform.Position, player);
        if (rigid != null)
        {
            if (dist > 5f) rigid.Velocity = Transform.Forward * speed * 1.5f;
            else if (dist < 2f) rigid.Velocity = -Transform.Forward * speed * 1.5f;
        }
        return dist;
    }

    /// <summary>Walker trigger volume, wander mode only: a wall entering turns it about.</summary>
    protected void WalkerTriggerEnter(Collider other)
    {
        if (enemyFlag) return;
        if (other.GameObject.Tag == Tags.Wall) TurnAbout();
    }

    /// <summary>Something solid in the way: turn for 2 s.</summary>
    protected void WalkerTriggerStay(Collider other, ref int status, ref float nextTime)
    {
        if (enemyFlag || !movable) return;
        if (other.GameObject.Tag is Tags.Dest or Tags.Enemy) return;
        status = 0;
        nextTime = Time.Now + 2f;
    }

    /// <summary>The way is clear again: walk for 2 s.</summary>
    protected void WalkerTriggerExit(Collider other, ref int status, ref float nextTime)
    {
        if (enemyFlag || !movable) return;
        if (other.GameObject.Tag == Tags.Dest) return;
        status = 1;
        nextTime = Time.Now + 2f;
    }

    /// <summary>Walker contacts: debris is collected silently, a wall turns it about, the player wakes it.</summary>
    protected void WalkerContact(Contact c, ref int dustCnt)
    {
        var other = c.GameObject;
        if (other.Tag == Tags.Dest) { Destroy(other); dustCnt++; }
        else if (other.Name == Names.Wall) TurnAbout();
        else if (other.Tag == Tags.Player) movable = true;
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

    /// <summary>Sucks up a debris piece, with a short effect attached at the given local point.</summary>
    protected void SuckUp(GameObject piece, GameObject? effect, Vector3 local)
    {
        if (effect != null) Destroy(Instantiate(effect, Transform.TransformPoint(local), Transform.Rotation, Transform), 0.3f);
        Destroy(piece);
    }

    /// <summary>
    /// The robot's rule: a lethal hit bursts into the pieces held (at most 20) plus three;
    /// a survived one gives back up to two held pieces.
    /// </summary>
    protected void ShedHeld(GameObject? piece, float hp, ref int dustCnt, GameObject? exp)
    {
        if (hp <= 0f && !onceFlag)
        {
            onceFlag = true;
            dustCnt = Math.Min(dustCnt, 20);
            if (piece != null) CopyPiece(piece, dustCnt + 3);
            if (exp != null) Instantiate(exp, Transform.Position, Transform.Rotation);
            Destroy(GameObject);
        }
        else if (dustCnt > 0 && piece != null)
        {
            int n = Math.Min(2, dustCnt);
            CopyPiece(piece, n);
            dustCnt -= n;
        }
    }

    /// <summary>
    /// The armoured rule: every survived hit sheds one more copy and lowers the count even below
    /// zero, so a burst after many hits may shed nothing beyond the hit piece.
    /// </summary>
    protected void ShedEveryHit(GameObject? piece, float hp, ref int dustCnt, GameObject? exp, Vector3 expPosition)
    {
        if (hp > 0f || onceFlag)
        {
            if (piece != null) CopyPiece(piece, 1);
            dustCnt--;
            return;
        }
        onceFlag = true;
        Destroy(GameObject);
        dustCnt = Math.Min(dustCnt, 20);
        if (piece != null && dustCnt + 3 > 0) CopyPiece(piece, dustCnt + 3);
        if (exp != null) Instantiate(exp, expPosition, Transform.Rotation);
    }

    /// <summary>The hit piece: small, black, moving with the enemy.</summary>
    protected GameObject? HitPiece(GameObject? dust, Vector3 local, Rigidbody? rb) =>
        dust == null ? null : ShedPiece(dust, local, rb?.Velocity ?? Vector3.Zero, 0.1f, 0.15f);
}
