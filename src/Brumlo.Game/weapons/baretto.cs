/*
 * The base class decides when a shot is due and calls shot(), which spawns bullet, flash and smoke
 * at once and schedules the bolt sound and the case by method name. Awake first collects the
 * components, aiming view and robot body these steps use.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The rifle: one heavy bullet a second, bolt sound and an ejected case after each shot.</summary>
public sealed class baretto : TriggerWeapon
{
    public Transform? trs;
    public GameObject? projectile;
    /// <summary>The case template.</summary>
    public GameObject? yakkyo;
    public AudioSource? audioSc;
    /// <summary>The shot sound.</summary>
    public AudioClip? audioClip;
    /// <summary>The bolt sound.</summary>
    public AudioClip? boltClip;
    public Animation? anim;
    /// <summary>The muzzle smoke template.</summary>
    public GameObject? particle;
    public GameObject? flash;
    public Rigidbody? playerRigid;
    public Transform? camTrs;

    /// <summary>
    /// A shot at 10.0 s sets nextFire to 11.0, so a press at 10.4 only marks the button held and
    /// Update fires once the clock passes 11.0.
    /// </summary>
    public baretto() : base(1f) { }

    static readonly Vector3 Muzzle = new(0f, 0.15f, 0.48f);

    protected override void Awake()
    {
        trs = Transform;
        audioSc = GetComponent<AudioSource>();
        anim = GetComponent<Animation>();
        camTrs = WeaponKit.MountOnPlayer(World!);
        playerRigid = FindWithTag(Tags.Player)?.GetComponent<Rigidbody>();
    }

    protected override void shot()
    {
        WeaponKit.PlaySe(audioSc, audioClip);
        if (anim != null && anim.Clip != null) { anim.Stop(); anim.Play(); }
        var w = World!;
        // Only the bullet moves to the aiming view; flash and smoke stay at the muzzle.
        if (targetFlag && camTrs.Alive())
            WeaponKit.SpawnPooled(w, projectile, camTrs!.TransformPoint(new Vector3(0f, 0.15f, 0.05f)), camTrs.Rotation, 1.5f);
        else
            WeaponKit.SpawnPooled(w, projectile, trs!.TransformPoint(Muzzle), trs.Rotation, 1.5f);
        var f = WeaponKit.SpawnPooled(w, flash, trs!.TransformPoint(Muzzle), trs.Rotation, 0.3f);
        if (f != null) f.Transform.LocalScale = new Vector3(2.5f);
        WeaponKit.SpawnPooled(w, particle, trs.TransformPoint(Muzzle), trs.Rotation, 1f);
        Invoke(nameof(moveYakkyou), 0.3f);
        // Sounds before the case appears, although it is scheduled second.
        Invoke(nameof(boltSound), 0.15f);
    }

    void boltSound() => WeaponKit.PlaySe(audioSc, boltClip);

    void moveYakkyou()
    {
        if (yakkyo == null) return;
        var c = WeaponKit.SpawnPooled(World!, yakkyo, trs!.Position, trs.Rotation, 3f);
        var robot = playerRigid.Alive() ? playerRigid!.Transform.Rotation : trs.Rotation;
        float x = Random.U(0.9f, 1.2f), y = Random.U(0.5f, 1f), k = Random.U(2f, 2.5f);
        // The kick follows the robot's rotation, not the gun's: 1.8 to 3 units/s along its X axis
        // and 1 to 2.5 along its Y, added to the robot's own velocity.
        var kick = Vector3.Transform(new Vector3(x, y, 0f), robot) * k;
        WeaponKit.Eject(c, playerRigid, 40f, kick, Vector3.UnitY * Random.U(30f, 40f));
    }
}
