/*
 * Turns the gunship's fire messages into bullets, flashes and ejected cases, and spins its rotors.
 * A burst starts in fire, which stores the gunship's speed and presses the trigger of
 * TriggerWeapon; shot then does the work of one round. Each prefab is optional, and a missing one
 * drops only its own effect. The rotor class is independent of the gun.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The gunship's chin gun: a shot every 0.08 s while a burst lasts.</summary>
public class ah64_gatoring : TriggerWeapon
{
    public GameObject? projectile;
    public GameObject? flash;
    public GameObject? yakkyo;
    public AudioSource? audioSc;
    public AudioClip? audioClip;
    public Animation? anim;
    public float addSpeed;
    public ParticleSystem? smokeParticle;

    public ah64_gatoring() : base(0.08f) { }

    protected override void Start()
    {
        anim = GetComponent<Animation>();
        audioSc = GetComponent<AudioSource>();
        smokeParticle = Transform.Find("Smoke")?.GameObject.GetComponent<ParticleSystem>();
        smokeParticle?.Stop();
    }

    /// <summary>A burst at the gunship's speed, which each bullet adds to its own.</summary>
    public void fire(float s)
    {
        // Stored before the press, so that even a shot fired within Press carries the new speed.
        addSpeed = s;
        Press();
    }

    protected override void shot()
    {
        if (audioSc != null && audioClip != null)
        {
            audioSc.Pitch = Time.Scale;
            audioSc.PlayOneShot(audioClip);
        }
        if (anim != null) { anim.Stop(); anim.Play(); }
        if (projectile != null)
        {
            var b = Instantiate(projectile, Transform.TransformPoint(new Vector3(0.01f, 0.05f, 0.48f)), Transform.Rotation);
            // An enemyBall with its own speed of 15 leaves at 35 when the gunship strafes at 20.
            b.Send(Msg.AddSpeed, addSpeed);
        }
        // Parented to the gun so that it follows the aim; at 0.08 s a shot and 0.3 s of life, up
        // to four overlap.
        if (flash != null)
            Destroy(Instantiate(flash, Transform.TransformPoint(new Vector3(0.01f, 0.05f, 0.4f)), Transform.Rotation, Transform), 0.3f);
        if (yakkyo != null)
        {
            var c = Instantiate(yakkyo, Transform.TransformPoint(new Vector3(0f, 0.15f, -0.1f)), yakkyo.Transform.LocalRotation);
            var rb = c.GetComponent<Rigidbody>();
            if (rb != null)
            {
                // Raised to the top of the random spin below, which a lower limit would cut short.
                rb.MaxAngularVelocity = 50f;
                float x = Random.U(0.9f, 1.2f), y = Random.U(0.2f, 0.5f);
                // Thrown to the gun's own right at 1.8 to 2.4 and upward at 0.4 to 1.0, whatever
                // the case weighs.
                rb.AddForce(Vector3.Transform(new Vector3(x, y, 0f), Transform.Rotation) * 2f, ForceMode.VelocityChange);
                rb.AngularVelocity = Vector3.UnitY * Random.U(30f, 50f);
            }
        }
    }
}

/// <summary>A rotor: spins about its axis while movable.</summary>
public class ah64_rotar : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Degrees per second.</summary>
    public float value = 1080f;
    public bool movable = true;

    public void setMove(bool flag) => movable = flag;

    protected override void Update()
    {
        if (movable) Transform.Rotate(axis * value * Time.Delta);
    }
}
