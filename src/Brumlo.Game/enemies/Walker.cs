using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The walking enemies (the walker, the walker boss, the small heavy robot): dormant far from
/// the player, they wander in a rhythm of a 0.5 to 1 s turn, in alternating senses, and a 1.5 to
/// 3 s walk; attacking, they turn to the player and keep their distance. They shed a piece on
/// every hit, the armoured rule of <see cref="DebrisHolder"/>.
/// </summary>
public abstract class Walker : Wanderer
{
    /// <summary>Detection radius; 1.2 times it is the wake radius.</summary>
    public int enemyDis;
    /// <summary>The shot sound.</summary>
    public AudioClip? audioClip;
    /// <summary>Own animation player: the leg clips, or the opening clips.</summary>
    public Engine.Animation? anim;
    public bool onceFalg { get => onceFlag; set => onceFlag = value; }
    /// <summary>Turning sense, +1 or −1.</summary>
    public int rightRote = 1;
    /// <summary>Clock time until which it stays awake and attacking regardless of distance.</summary>
    public float coolTime;

    protected Walker(int enemyDis, float hp, float speed, bool movable) : base(hp, speed)
    {
        this.enemyDis = enemyDis;
        this.movable = movable;
    }

    protected override bool ShedsEveryHit => true;

    /// <summary>The wake gate at 1.2 times the detection radius; false when nothing more happens this frame.</summary>
    protected bool WakeGate(out float d)
    {
        d = DistanceTo(playerTrs);
        return WakeGate(d, 1.2f * enemyDis, coolTime);
    }

    /// <summary>The wandering rhythm: a 0.5 to 1 s turn, in alternating senses, then a 1.5 to 3 s walk.</summary>
    protected void Wander()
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

    /// <summary>Having lost the player, a 0.5 to 1 s turn.</summary>
    protected void LosePlayer()
    {
        status = 0;
        enemyFlag = false;
        nextTime = Time.Now + Random.U(0.5f, 1f);
    }

    /// <summary>
    /// The state this frame: attack (2) while it sees a living player; having lost it, a turn;
    /// otherwise the wandering rhythm.
    /// </summary>
    protected void ChooseState()
    {
        if (enemyFlag && PlayerAlive) status = 2;
        else if (enemyFlag) LosePlayer();
        else if (Time.Now > nextTime) Wander();
    }

    /// <summary>Turns on the spot, in the turning sense, at 200 degrees a second.</summary>
    protected void Turn() => Transform.Rotate(Transform.Up, rightRote * 200f * Time.Delta, worldSpace: true);

    /// <summary>
    /// Acts out the wander states with the legs in step: 0 turns on the spot, 1 walks forward.
    /// True in the attack state, which the walker plays itself.
    /// </summary>
    protected bool WanderStep()
    {
        switch (status)
        {
            case 2: return true;
            case 1:
                SetHorizontal(rigid, Transform.Forward * speed);
                anim?.SetSpeed(-1.5f);
                return false;
            default:
                Turn();
                anim?.SetSpeed(1f);
                return false;
        }
    }

    /// <summary>
    /// Seeing the player, it loses it beyond the detection radius once its cool time has passed,
    /// and turns a moment; not seeing it, it finds it inside that radius.
    /// </summary>
    protected void LookOut(float d)
    {
        float now = Time.Now;
        if (enemyFlag)
        {
            if (d > enemyDis && coolTime < now)
            {
                status = 0;
                enemyFlag = false;
                nextTime = now + Random.U(0f, 0.5f) + Random.U(0f, 1f) * 0f;
            }
        }
        else if (d < enemyDis) enemyFlag = true;
    }

    /// <summary>
    /// Turns to the player and closes in to <paramref name="near"/>, backing off inside 2.8 units,
    /// the legs in step; the distance to the player.
    /// </summary>
    protected float Approach(Vector3 player, float near)
    {
        bool turning = Legs.AimAndTurnGait(Transform, anim, player, Time.Delta);
        float dist = Vector3.Distance(Transform.Position, player);
        if (dist > near) { SetHorizontal(rigid, Transform.Forward * speed * 1.2f); anim?.SetSpeed(-1.5f); }
        else if (dist < 2.8f) { SetHorizontal(rigid, -Transform.Forward * speed * 1.2f); anim?.SetSpeed(1.5f); }
        else if (!turning) anim?.SetSpeed(0f);
        return dist;
    }

    /// <summary>A hit wakes it and puts it in attack mode, with a cool time when it was not attacking.</summary>
    protected void Alarm(float dm)
    {
        movable = true;
        hp -= dm;
        if (!enemyFlag) coolTime = Time.Now + 10f;
        enemyFlag = true;
    }

    /// <summary>Debris is collected silently, a wall turns it about, the player wakes it.</summary>
    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.Tag == Tags.Dest) Collect(other);
        else if (other.Name == Names.Wall) TurnAbout();
        else if (other.Tag == Tags.Player) movable = true;
    }
}
