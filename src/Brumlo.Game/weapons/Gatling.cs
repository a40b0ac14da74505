using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// What the robot's gatling and the heavy robot's arm guns share: the shot with its flash and
/// ejected case, and the barrel heat. Firing heats the barrels (they redden fully by 3 s); past
/// 2.5 s they smoke and the interval grows from <see cref="rateMin"/> to <see cref="rateMAx"/>
/// at 5 s; letting go cools them at the same rate.
/// </summary>
public abstract class Gatling : TriggerWeapon
{
    public Transform? trs;
    /// <summary>The bullet.</summary>
    public GameObject? projectile;
    /// <summary>The muzzle flash.</summary>
    public GameObject? flash;
    /// <summary>The ejected cartridge case.</summary>
    public GameObject? yakkyo;
    /// <summary>The child "Smoke", stopped at creation.</summary>
    public ParticleSystem? smokeParticle;
    /// <summary>The barrels' own material (child "Gatoring Bareru").</summary>
    public Material? bareruMaterial;
    /// <summary>The barrels' colour at creation: the cold colour.</summary>
    public Color blackColor;
    /// <summary>Heat, in seconds of firing, 0 to 5.</summary>
    public float pastTime;
    /// <summary>Interval of a cold gun.</summary>
    public float rateMin = 0.08f;
    /// <summary>Interval of a fully hot gun.</summary>
    public float rateMAx = 0.2f;
    public AudioSource? audioSc;
    /// <summary>The shot sound.</summary>
    public AudioClip? audioClip;
    /// <summary>Own animation player; its default clip is the recoil.</summary>
    public Engine.Animation? anim;

    static readonly Color Red = new(1f, 0f, 0f);

    protected Gatling() : base(0.08f) { }

    /// <summary>Finds the barrels' material, their cold colour and the smoke; the renderer of the barrels, if any.</summary>
    protected Renderer? FindBarrels()
    {
        smokeParticle = Transform.FindDeep("Smoke")?.GameObject.GetComponent<ParticleSystem>();
        var barrels = Transform.FindDeep("Gatoring Bareru")?.GameObject.GetComponent<Renderer>();
        bareruMaterial = barrels?.Material;
        if (bareruMaterial != null) blackColor = bareruMaterial.Color;
        return barrels;
    }

    public override void fire(bool flag)
    {
        base.fire(flag);
        StopCoroutine(nameof(colorChange));
        StartCoroutine(nameof(colorChange), true);
    }

    public override void stopFire()
    {
        base.stopFire();
        StopCoroutine(nameof(colorChange));
        StartCoroutine(nameof(colorChange), false);
    }

    /// <summary>The bullet leaves from <paramref name="aim"/> when given (the aiming view), else from the muzzle.</summary>
    protected void Shot(Transform? aim, Rigidbody? carrier)
    {
        WeaponKit.PlaySe(audioSc, audioClip);
        if (anim != null && anim.Clip != null) { anim.Stop(); anim.Play(); }
        var w = World!;
        var t = trs ?? Transform;
        if (aim != null)
            WeaponKit.SpawnPooled(w, projectile, aim.TransformPoint(new Vector3(0.01f, 0.05f, 0.05f)), aim.Rotation);
        else
            WeaponKit.SpawnPooled(w, projectile, t.TransformPoint(new Vector3(0.01f, 0.05f, 0.48f)), t.Rotation);
        WeaponKit.SpawnPooled(w, flash, t.TransformPoint(new Vector3(0.01f, 0.05f, 0.4f)), t.Rotation, 0.3f, t);
        if (yakkyo == null) return;
        var c = WeaponKit.SpawnPooled(w, yakkyo, t.TransformPoint(new Vector3(0f, 0.15f, -0.1f)), yakkyo.Transform.Rotation);
        float x = Random.U(0.9f, 1.2f), y = Random.U(0.2f, 0.5f);
        var kick = Vector3.Transform(new Vector3(x, y, 0f), t.Rotation) * 2f;
        WeaponKit.Eject(c, carrier, 50f, kick, Vector3.UnitY * Random.U(30f, 50f));
    }

    /// <summary>Heats (<paramref name="redFlag"/>) or cools the barrels frame by frame for up to 5 s.</summary>
    IEnumerator colorChange(bool redFlag)
    {
        float start = Time.Now;
        while (Time.Now < start + 5f)
        {
            if (bareruMaterial != null) bareruMaterial.Color = Color.Lerp(blackColor, Red, pastTime / 3f);
            if (pastTime > 2.5f)
            {
                fireRate = rateMin + (pastTime - 2.5f) * (rateMAx - rateMin) / 2.5f;
                if (smokeParticle != null && !smokeParticle.IsPlaying) smokeParticle.Play();
            }
            else if (smokeParticle != null && smokeParticle.IsPlaying) smokeParticle.Stop();

            float dt = Time.FrameDelta;
            if (redFlag)
            {
                pastTime += dt;
                if (pastTime > 5f) break;
            }
            else
            {
                pastTime -= dt;
                if (pastTime < 0f) break;
            }
            yield return null;
        }
        if (redFlag)
        {
            if (bareruMaterial != null) bareruMaterial.Color = Red;
            fireRate = rateMAx;
            pastTime = 5f;
        }
        else
        {
            if (bareruMaterial != null) bareruMaterial.Color = blackColor;
            fireRate = rateMin;
            pastTime = 0f;
        }
    }
}
