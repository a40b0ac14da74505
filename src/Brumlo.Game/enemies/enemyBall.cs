/*
 * Pushes itself forward once at start and then leaves the flight to physics, until a contact with
 * anything but debris, or 3 s, removes it.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The bullet of most enemies: flies straight, hurts the player robot, ignores debris.</summary>
public class enemyBall : Behaviour
{
    public float Speed = 15f;
    public float damage = 1f;

    /// <summary>
    /// Takes effect only before Start, which reads Speed once.
    /// </summary>
    public void addSpeed(float s) => Speed += s;

    protected override void Awake() => EnemyShots.PassDebris(World!);

    protected override void Start()
    {
        GetComponent<Rigidbody>()?.AddForce(Transform.Forward * Speed, ForceMode.VelocityChange);
        Destroy(GameObject, 3f);
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.Tag == Tags.Dest) return;
        if (other.Tag == Tags.Player) other.Send(Msg.Damage, damage);
        Destroy(GameObject);
    }
}
