using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The enemies that wander and steer by their trigger volume (the robot, the drones, the
/// walkers): in wander mode a wall entering the volume turns them about, something in the way
/// inside it makes them turn for 2 s, and once it has gone they drive on for 2 s.
/// </summary>
public abstract class Wanderer : DebrisHolder
{
    public Rigidbody? rigid;
    /// <summary>Current action: 0 turn on the spot, 1 drive, 2 attack (some kinds add more).</summary>
    public int status;
    /// <summary>Clock time at which the wandering action changes next.</summary>
    public float nextTime;
    /// <summary>Driving speed, units per second.</summary>
    public float speed;
    /// <summary>The projectile.</summary>
    public GameObject? bullet;
    /// <summary>Clock time before which it does not shoot.</summary>
    public float fireTime;
    public AudioSource? audioSc;
    public Transform? trs;
    public Transform? playerTrs;

    protected Wanderer(float hp, float speed) : base(hp) => this.speed = speed;

    protected bool PlayerAlive => playerTrs.Alive();

    /// <summary>
    /// Whether a collider with that tag in the trigger volume stands in the way; debris and
    /// other enemies never do, nor, on leaving, anything but debris.
    /// </summary>
    protected virtual bool Blocks(string tag, bool leaving) =>
        leaving ? tag != Tags.Dest : tag is not (Tags.Dest or Tags.Enemy);

    protected override void OnTriggerEnter(Collider other)
    {
        if (enemyFlag) return;
        if (other.GameObject.Tag == Tags.Wall) TurnAbout();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (enemyFlag || !movable || !Blocks(other.GameObject.Tag, leaving: false)) return;
        status = 0;
        nextTime = Time.Now + 2f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (enemyFlag || !movable || !Blocks(other.GameObject.Tag, leaving: true)) return;
        status = 1;
        nextTime = Time.Now + 2f;
    }
}
