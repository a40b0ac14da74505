using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The flying enemies (the enemy drone and the boss drone): rotor children that spin faster
/// while awake, a height they keep, the robot's wander phases, turning and range keeping, and
/// the robot's way with debris (sucked up when awake, up to two given back by a survived hit).
/// </summary>
public abstract class Drone : Wanderer
{
    /// <summary>Scale of the wander phase lengths.</summary>
    public float MaxTime = 2f;
    /// <summary>Turning speed on the spot, degrees per second.</summary>
    public float radSpeed = 200f;
    public float fireRate = 0.8f;
    /// <summary>The suction effect shown when a debris piece is sucked up.</summary>
    public GameObject? particle;
    /// <summary>Height at start-up.</summary>
    public float baseHeight;
    /// <summary>The rotor children "wing0", "wing1" ….</summary>
    public Transform[]? wingObjTrs;

    readonly int rotors;

    protected Drone(float hp, int rotors) : base(hp, speed: 2f) => this.rotors = rotors;

    protected override void Start()
    {
        onceFlag = false;
        wingObjTrs = Rotors.Find(Transform, rotors);
        rigid = GetComponent<Rigidbody>();
        audioSc = GetComponent<AudioSource>();
        baseHeight = Transform.Position.Y;
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
    }

    /// <summary>Spins the rotors, fast while awake.</summary>
    protected void SpinRotors(bool awake) =>
        Rotors.Spin(Transform, wingObjTrs, awake ? Rotors.AwakeRate : Rotors.DormantRate, Time.Delta);

    /// <summary>Ends the wander phase: a turn lasts up to <see cref="MaxTime"/>, a drive (1) up to twice that more.</summary>
    protected void Phase() => nextTime = Time.Now + Random.U(0f, MaxTime) + Random.U(0f, 2f * MaxTime) * status;

    /// <summary>Turns on the spot at <see cref="radSpeed"/>.</summary>
    protected void rote() => Transform.Rotate(Transform.Up, radSpeed * Time.Delta, worldSpace: true);

    /// <summary>
    /// Aims at the player's level and drives in to 5 units, backing off inside 2 (the height is
    /// each drone's own); the distance to the player.
    /// </summary>
    protected float Approach(Vector3 player)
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

    /// <summary>Woken by a touch of the player robot or by a hit.</summary>
    protected virtual void Woken() => movable = true;

    // While dormant only the player robot's touch counts; awake, debris is sucked up.
    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (!movable)
        {
            if (other.Tag == Tags.Player) Woken();
            return;
        }
        if (other.Tag == Tags.Dest) SuckUp(other, particle, new Vector3(0f, 0.2f, 0f));
    }

    /// <summary>A hit: attack mode, awake, no shot for 1.5 s, the hit piece at (0, 0.2, 0) and the shedding.</summary>
    public void damage(float dm)
    {
        enemyFlag = true;
        Woken();
        fireTime = Time.Now + 1.5f;
        hp -= dm;
        Shed(new Vector3(0f, 0.2f, 0f), rigid);
    }
}
