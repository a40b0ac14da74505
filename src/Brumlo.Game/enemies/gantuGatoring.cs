using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// An arm gun of the heavy robot boss. Its barrel heats while it fires: it glows red, and after
/// 2.5 s of firing it smokes and its rate slows from 0.08 s toward 0.2 s; it cools when it stops.
/// </summary>
public class gantuGatoring : Behaviour
{
    public Transform? trs;
    public bool fireFlag;
    public GameObject? projectile;
    public GameObject? flash;
    public GameObject? yakkyo;
    /// <summary>The particle effect of the child "Smoke".</summary>
    public ParticleSystem? smokeParticle;
    /// <summary>The material of the barrel, the child "Gatoring Bareru".</summary>
    public Material? bareruMaterial;
    public Color blackColor;
    /// <summary>The heat: seconds of firing, 0 to 5.</summary>
    public float pastTime;
    public float fireRate;
    public float nextFire;
    public float rateMin = 0.08f;
    public float rateMAx = 0.2f;
    public AudioSource? audioSc;
    public AudioClip? audioClip;
    /// <summary>Own animation player; its default clip is the recoil.</summary>
    public Engine.Animation? anim;

    static readonly Color Red = new(1f, 0f, 0f, 1f);

    protected override void Start()
    {
        trs = Transform;
        fireRate = rateMin;
        bareruMaterial = Transform.FindDeep("Gatoring Bareru")?.GameObject.GetComponent<MeshRenderer>()?.Material;
        if (bareruMaterial != null) blackColor = bareruMaterial.Color;
        anim = GetComponent<Engine.Animation>();
        audioSc = GetComponent<AudioSource>();
        smokeParticle = Transform.FindDeep("Smoke")?.GameObject.GetComponent<ParticleSystem>();
        smokeParticle?.Stop();
    }

    protected override void Update()
    {
        if (fireFlag) Shot();
    }

    public void fire(bool unused)
    {
        if (Time.Now > nextFire) Shot();
        fireFlag = true;
        StopCoroutine(nameof(colorChange));
        StartCoroutine(nameof(colorChange), true);
    }

    public void stopFire()
    {
        fireFlag = false;
        StopCoroutine(nameof(colorChange));
        StartCoroutine(nameof(colorChange), false);
    }

    void Shot()
    {
        float now = Time.Now;
        if (now <= nextFire) return;
        if (audioSc != null && audioClip != null)
        {
            audioSc.Pitch = Time.Scale;
            audioSc.PlayOneShot(audioClip);
        }
        if (anim != null && anim.Clip != null)
        {
            anim.Stop();
            anim.Play();
        }
        nextFire = now + fireRate;
        var rot = Transform.Rotation;
        if (projectile != null) Instantiate(projectile, Transform.TransformPoint(new Vector3(0.01f, 0.05f, 0.48f)), rot);
        if (flash != null) Destroy(Instantiate(flash, Transform.TransformPoint(new Vector3(0.01f, 0.05f, 0.4f)), rot, Transform), 0.3f);
        if (yakkyo != null) EjectCase(yakkyo);
    }

    void EjectCase(GameObject template)
    {
        var c = Instantiate(template, Transform.TransformPoint(new Vector3(0f, 0.15f, -0.1f)), template.Transform.LocalRotation);
        var rb = c.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.MaxAngularVelocity = 50f;
        float x = Random.U(0.9f, 1.2f), y = Random.U(0.2f, 0.5f);
        rb.AddForce(Vector3.Transform(new Vector3(x, y, 0f), Transform.Rotation) * 2f, ForceMode.VelocityChange);
        rb.AngularVelocity = Vector3.UnitY * Random.U(30f, 50f);
    }

    IEnumerator colorChange(bool redFlag)
    {
        float t0 = Time.Now;
        while (Time.Now < t0 + 5f)
        {
            if (bareruMaterial != null) bareruMaterial.Color = Color.Lerp(blackColor, Red, pastTime / 3f);
            if (pastTime > 2.5f)
            {
                fireRate = rateMin + (pastTime - 2.5f) * (rateMAx - rateMin) / 2.5f;
                if (smokeParticle != null && !smokeParticle.IsPlaying) smokeParticle.Play();
            }
            else if (smokeParticle != null && smokeParticle.IsPlaying) smokeParticle.Stop();

            if (redFlag)
            {
                pastTime += Time.Delta;
                if (pastTime > 5f) break;
            }
            else
            {
                pastTime -= Time.Delta;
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
