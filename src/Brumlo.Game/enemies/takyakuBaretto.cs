/*
 * Fires one ball, with sound, flash and smoke, each time doFire is called. It keeps no timer, so
 * the caller sets the pace, as takyakuBoss does with its fireTime. The player is looked up once in
 * Start, and each optional part is skipped when unset.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The walker boss's cannon: each "doFire" sends one heavy ball at the player.</summary>
public class takyakuBaretto : Behaviour
{
    public GameObject? projectile;
    public AudioSource? audioSc;
    public AudioClip? audioClip;
    /// <summary>Muzzle smoke.</summary>
    public GameObject? particle;
    public GameObject? flash;
    public Transform? trs;
    public Transform? playerTrs;

    static readonly Vector3 Muzzle = new(0f, 0.15f, 0.48f);

    protected override void Start()
    {
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        audioSc = GetComponent<AudioSource>();
    }

    public void doFire()
    {
        if (audioSc != null && audioClip != null)
        {
            audioSc.Pitch = Time.Scale;
            audioSc.PlayOneShot(audioClip);
        }
        var at = Transform.TransformPoint(Muzzle);
        var rot = Transform.Rotation;
        if (projectile != null)
        {
            var ball = Instantiate(projectile, at, rot);
            // The turn comes right after spawning because a ball such as takyakuBarretoBall fixes
            // its flight direction from its facing in Start. With no living player the ball keeps
            // the cannon's own rotation.
            if (playerTrs.Alive()) ball.Transform.LookAt(playerTrs!.Position);
            Destroy(ball, 1.5f);
        }
        if (flash != null)
        {
            var f = Instantiate(flash, at, rot);
            f.Transform.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
            Destroy(f, 0.3f);
        }
        if (particle != null) Destroy(SpawnPooled(particle, at, rot), 1f); // an effect nobody holds
    }
}
