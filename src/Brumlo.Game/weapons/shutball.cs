using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A shotgun pellet: leaves at a random slant and speed, lives 0.18 s, bounces once off floor or wall.</summary>
public sealed class shutball : Behaviour
{
    public float Speed = 40f;
    public GameObject? hitParticle;
    /// <summary>Wide spread (20°) or narrow (5°).</summary>
    public bool isSpread = true;
    /// <summary>It has touched the floor or a wall once.</summary>
    public bool onceFlag;

    protected override void Awake()
    {
        float s = isSpread ? 20f : 5f;
        var e = Transform.EulerAngles;
        e.X += Random.U(-s, s);
        e.Y += Random.U(-s, s);
        Transform.EulerAngles = e;
        GetComponent<Rigidbody>()?.AddForce(Transform.Forward * (Speed + Random.U(-10f, 10f)), ForceMode.VelocityChange);
        Destroy(GameObject, 0.18f);
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.CompareTag(Tags.Enemy))
        {
            other.Send(Msg.Damage, 0.1f);
            end(c);
        }
        else if (other.CompareTag(Tags.Floor) || other.CompareTag(Tags.Wall))
        {
            if (onceFlag) end(c);
            else onceFlag = true;
        }
        else if (other.CompareTag(Tags.Dest)) { }
        else end(c);
    }

    void end(Contact c)
    {
        Destroy(GameObject);
        WeaponKit.SpawnPooled(World!, hitParticle, WeaponKit.FirstPoint(c, Transform.Position), Transform.Rotation, 0.5f);
    }
}
