/*
 * Each shot runs as a timed chain: shot spawns the pellets and flash and schedules doAnim 0.8 s
 * later, which schedules doYakkyo another 0.4 s on. The shell therefore leaves 1.2 s after the
 * shot, inside the 1.5 s handed to the base class. Lengthening either delay can push it into the
 * next shot.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The shotgun: a spray of pellets every 1.5 s, then the pump action and an ejected shell.</summary>
public sealed class shutgun : TriggerWeapon
{
    public Transform? trs;
    public Transform? camTrs;
    /// <summary>The shot template holding the pellets.</summary>
    public GameObject? projectile;
    public GameObject? flash;
    /// <summary>The shell template.</summary>
    public GameObject? yakkyo;
    public AudioSource? audioSc;
    public AudioClip? audioClip;
    public Animation? anim;
    public Rigidbody? rigidPlayer;

    public shutgun() : base(1.5f) { }

    protected override void Awake()
    {
        trs = Transform;
        audioSc = GetComponent<AudioSource>();
        anim = GetComponent<Animation>();
        camTrs = WeaponKit.MountOnPlayer(World!);
        rigidPlayer = FindWithTag(Tags.Player)?.GetComponent<Rigidbody>();
    }

    protected override void shot()
    {
        WeaponKit.PlaySe(audioSc, audioClip);
        // Cuts off a pump motion still playing from the previous shot; doAnim starts it afresh.
        anim?.Stop();
        Invoke(nameof(doAnim), 0.8f);
        var w = World!;
        if (targetFlag && camTrs.Alive())
            WeaponKit.SpawnPooled(w, projectile, camTrs!.TransformPoint(new Vector3(0f, 0f, 0.05f)), camTrs.Rotation);
        else
            WeaponKit.SpawnPooled(w, projectile, trs!.TransformPoint(new Vector3(-0.02f, 0.05f, 0.48f)), trs.Rotation);
        var f = WeaponKit.SpawnPooled(w, flash, trs!.TransformPoint(new Vector3(0f, 0.15f, 0.4f)), trs.Rotation, 0.3f, trs);
        // Assigned, not multiplied, so a flash reused from the pool does not grow with each shot.
        if (f != null) f.Transform.LocalScale = new Vector3(2f);
    }

    /// <summary>The pump action, then the shell.</summary>
    void doAnim()
    {
        if (anim != null && anim.Clip != null) anim.Play();
        // Outside the check above, so the shell is ejected even when there is no pump clip.
        Invoke(nameof(doYakkyo), 0.4f);
    }

    void doYakkyo()
    {
        if (yakkyo == null) return;
        var c = WeaponKit.SpawnPooled(World!, yakkyo, trs!.TransformPoint(new Vector3(0f, -0.01f, 0f)), trs.Rotation, 1.5f);
        if (c == null) return;
        float x = Random.U(0.9f, 1.2f), y = Random.U(0.5f, 0.8f);
        // Turned from the gun's axes into world space: 1.35 to 1.8 along its right and 0.75 to 1.2
        // along its up.
        var kick = Vector3.Transform(new Vector3(x, y, 0f), trs.Rotation) * 1.5f;
        WeaponKit.Eject(c, rigidPlayer, 40f, kick, c.Transform.Up * Random.U(30f, 40f));
    }
}
