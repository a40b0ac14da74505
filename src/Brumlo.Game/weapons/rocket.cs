using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The rocket launcher: a homing rocket every second while held, with a reload motion after each.</summary>
public sealed class rocket : TriggerWeapon
{
    public Transform? trs;
    /// <summary>The rocket (carries <see cref="rocketBall"/>).</summary>
    public GameObject? projectile;
    public Transform? camTrs;

    // The first rocket waits for the game clock's first second.
    public rocket() : base(1f, nextFire: 1f) { }

    static readonly Vector3 RestPosition = new(0f, 0.069f, 0f), RestScale = new(2f, 2f, 1.6f);

    protected override void Awake()
    {
        trs = Transform;
        camTrs = WeaponKit.MountOnPlayer(World!);
        StartCoroutine(nameof(move));
    }

    protected override void shot()
    {
        if (targetFlag && camTrs.Alive())
            WeaponKit.Spawn(World!, projectile, camTrs!.TransformPoint(new Vector3(0f, 0.1f, 0f)), camTrs.Rotation);
        else
            WeaponKit.Spawn(World!, projectile, trs!.Position, trs.Rotation);
        StartCoroutine(nameof(move));
    }

    /// <summary>The reload motion: snap back to the small pose, then ease out to the resting pose.</summary>
    IEnumerator move()
    {
        float start = Time.Now;
        trs!.LocalScale = Vector3.One;
        trs.LocalPosition = Vector3.Zero;
        yield return new WaitForSeconds(0.2f);
        while (Time.Now - start < fireRate - 0.2f)
        {
            float k = Time.FrameDelta * 4f;
            trs.LocalPosition += (RestPosition - trs.LocalPosition) * k;
            trs.LocalScale += (RestScale - trs.LocalScale) * k;
            yield return null;
        }
        trs.LocalScale = RestScale;
        trs.LocalPosition = RestPosition;
    }
}
