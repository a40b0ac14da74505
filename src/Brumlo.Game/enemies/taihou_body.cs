/*
 * Fires on a timer that Start sets one full sycle ahead, so the first shell is not immediate.
 * Update spawns the shell, hands it its life and pushes it forward, then adds a short-lived effect
 * at the muzzle.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The turret's barrel: fires a shell along its own forward every <see cref="sycle"/> seconds.</summary>
public class taihou_body : Behaviour
{
    public GameObject? projectile;
    public GameObject? particle;
    public float sycle = 3f;
    public float life = 5f;
    public float nextTime;
    public Transform? trs;

    protected override void Start()
    {
        trs = Transform;
        nextTime = Time.Now + sycle;
    }

    protected override void Update()
    {
        if (nextTime >= Time.Now) return;
        // Counting from now means a late frame delays later shots rather than causing a burst to
        // catch up.
        nextTime = Time.Now + sycle;
        if (projectile != null)
        {
            var shell = Instantiate(projectile, Transform.TransformPoint(new Vector3(0f, 0.566f, 1.5f)), Transform.Rotation);
            shell.Send(Msg.SetLife, life);
            // An impulse is divided by mass, so a shell of mass 10 gains a speed of 25.
            shell.GetComponent<Rigidbody>()?.AddForce(Transform.Forward * 250f, ForceMode.Impulse);
        }
        if (particle != null)
            Destroy(Instantiate(particle, Transform.TransformPoint(new Vector3(0f, 0.566f, 1.2f)), Transform.Rotation), 1f);
    }
}
