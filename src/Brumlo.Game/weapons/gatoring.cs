using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The gatling: fires every 0.08 s while held, heats up over continued fire (barrels redden,
/// smoke, the interval grows to 0.2 s) and cools down at the same rate when released.
/// </summary>
public sealed class gatoring : Behaviour
{
    public Transform? trs;
    /// <summary>The button is held.</summary>
    public bool fireFlag;
    /// <summary>Aim mode, as last received with "fire".</summary>
    public bool targetFlag;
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
    /// <summary>Heat, 0 to 5.</summary>
    public float pastTime;
    public float fireRate = 0.08f;
    public float nextFire;
    public float rateMin = 0.08f;
    public float rateMAx = 0.2f;
    public AudioSource? audioSc;
    public AudioClip? audioClip;
    public Animation? anim;
    public Transform? camTrs;
    /// <summary>The player robot's body.</summary>
    public Rigidbody? rigid;

    static readonly Color Red = new(1f, 0f, 0f);

    protected override void Awake()
    {
        trs = Transform;
        smokeParticle = Transform.FindDeep("Smoke")?.GameObject.GetComponent<ParticleSystem>();
        var barrels = Transform.FindDeep("Gatoring Bareru")?.GameObject.GetComponent<Renderer>();
        bareruMaterial = barrels?.Material;
        blackColor = bareruMaterial?.Color ?? Color.Black;
        // The barrel cluster's other parts heat up with it.
        if (barrels != null && bareruMaterial != null)
            foreach (var r in barrels.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
                if (r != barrels) r.SharedMaterial = bareruMaterial;
        audioSc = GetComponent<AudioSource>();
        anim = GetComponent<Animation>();
        camTrs = FindWithTag(Tags.TargetCamera)?.Transform;
        WeaponLayers.KeepOffPlayer(World!, FindWithTag(Tags.Player));
        rigid = FindWithTag(Tags.Player)?.GetComponent<Rigidbody>();
    }

    // The smoke may start itself when it wakes, after this behaviour woke.
    protected override void Start()
    {
        if (pastTime <= 2.5f) smokeParticle?.Stop();
    }

    public void fire(bool flag)
    {
        targetFlag = flag;
        if (Time.Now > nextFire) shot();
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

    protected override void Update()
    {
        if (fireFlag && Time.Now > nextFire) shot();
    }

    void shot()
    {
        WeaponKit.PlaySe(audioSc, audioClip);
        if (anim != null && anim.Clip != null) { anim.Stop(); anim.Play(); }
        nextFire = Time.Now + fireRate;
        var w = World!;
        if (targetFlag && camTrs.Alive())
            WeaponKit.Spawn(w, projectile, camTrs!.TransformPoint(new Vector3(0.01f, 0.05f, 0.05f)), camTrs.Rotation);
        else
            WeaponKit.Spawn(w, projectile, trs!.TransformPoint(new Vector3(0.01f, 0.05f, 0.48f)), trs.Rotation);
        WeaponKit.Spawn(w, flash, trs!.TransformPoint(new Vector3(0.01f, 0.05f, 0.4f)), trs.Rotation, 0.3f, trs);
        if (yakkyo != null)
        {
            var c = WeaponKit.Spawn(w, yakkyo, trs.TransformPoint(new Vector3(0f, 0.15f, -0.1f)), yakkyo.Transform.Rotation);
            float x = Random.U(0.9f, 1.2f), y = Random.U(0.2f, 0.5f);
            var kick = Vector3.Transform(new Vector3(x, y, 0f), trs.Rotation) * 2f;
            WeaponKit.Eject(c, rigid, 50f, kick, Vector3.UnitY * Random.U(30f, 50f));
        }
    }

    /// <summary>Heats (<paramref name="redFlag"/>) or cools the barrels frame by frame for up to 5 s.</summary>
    IEnumerator colorChange(bool redFlag)
    {
        float start = Time.Now;
        while (Time.Now < start + 5f)
        {
            if (bareruMaterial != null) bareruMaterial.Color = Color.Lerp(blackColor, Red, MathX.Clamp01(pastTime / 3f));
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

    /// <summary>Spins the barrels (layer 1); the weapon's animation data may call it.</summary>
    public void playAnim(float _)
    {
        if (anim == null) return;
        anim.Play("Gatoring Rol|Gatoring RolAction", 1);
        anim.Play("Gatoring Bareru|Gatoring BareruAction", 1);
        anim.SyncLayer(1);
    }
}
