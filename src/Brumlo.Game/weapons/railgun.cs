/*
 * Turns a press into a beam: fire stores the aim flag and calls shot only once the cooldown has
 * run out, and shot spawns the beam as a child of camTrs or of the gun. Awake has to run first, as
 * it fills the transforms that both spawn paths use.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The rail gun: one beam per press, at most every 2.8 s; the beam rides along with the aim.</summary>
public sealed class railgun : Behaviour
{
    public Transform? trs;
    public bool targetFlag;
    /// <summary>The beam (carries <see cref="laser"/>).</summary>
    public GameObject? projectile;
    public float fireRate = 2.8f;
    public float nextFire;
    public AudioClip? audioClip;
    public AudioSource? audioSc;
    public Animation? anim;
    public Transform? camTrs;

    public const string RightArm = "Railgun Right|Railgun RightAction", LeftArm = "Railgun Left|Railgun LeftAction";

    protected override void Awake()
    {
        trs = Transform;
        audioSc = GetComponent<AudioSource>();
        anim = GetComponent<Animation>();
        camTrs = WeaponKit.MountOnPlayer(World!);
        if (anim != null)
        {
            anim.Play(RightArm, 1);
            anim.Play(LeftArm, 1);
            anim.SyncLayer(1);
        }
    }

    public void fire(bool flag)
    {
        targetFlag = flag;
        if (Time.Now > nextFire) shot();
    }

    public void stopFire() { }

    void shot()
    {
        WeaponKit.PlaySe(audioSc, audioClip);
        // A shot at 10 s sets this to 12.8, and the strict test in fire drops presses until the
        // clock is past it.
        nextFire = Time.Now + fireRate;
        // An aimed shot whose camTrs is gone still fires, from the gun.
        if (targetFlag && camTrs.Alive())
            WeaponKit.Spawn(World!, projectile, camTrs!.TransformPoint(new Vector3(0.01f, 0.1f, 0f)), camTrs.Rotation, parent: camTrs);
        else
            WeaponKit.Spawn(World!, projectile, trs!.TransformPoint(new Vector3(0f, 0.1f, 0.3f)), trs.Rotation, parent: trs);
    }
}
