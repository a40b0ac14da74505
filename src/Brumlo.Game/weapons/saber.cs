using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The energy sword: the blade grows out in a quarter second; each press swings it (at most one
/// swing every 0.3 s, repeated while held). What it touches is pushed; enemies are hurt and
/// breakables break a moment later.
/// </summary>
public sealed class saber : TriggerWeapon
{
    public Transform? trs;
    /// <summary>Plays the swing state "saber"; disabled until the first swing.</summary>
    public Animator? animator;
    /// <summary>The blade, on the child "lazer"; its point 1 is the tip.</summary>
    public LineRenderer? lineRender;
    /// <summary>Clock time the sword was created.</summary>
    public float startTime;
    /// <summary>The hit sound.</summary>
    public AudioClip? audioClip;
    public AudioSource? audioSc;
    public AudioClip? saberClip0, saberClip1, saberClip2;
    public List<AudioClip?> saberClips = new();
    /// <summary>Clock time the hit sound last played.</summary>
    public float audioLastTime = float.NegativeInfinity;
    /// <summary>Spark at the point of a hit.</summary>
    public GameObject? hitParticle;

    /// <summary>One swing every 0.3 s at the most.</summary>
    public saber() : base(0.3f) { }

    public const string SwingState = "saber";
    public const float Reach = 10f, GrowTime = 0.25f;

    protected override void Awake()
    {
        trs = Transform;
        audioSc = GetComponent<AudioSource>();
        lineRender = Transform.FindDeep("lazer")?.GameObject.GetComponent<LineRenderer>();
        animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        startTime = Time.Now;
        saberClips = [saberClip0, saberClip1, saberClip2];
        WeaponLayers.KeepOffPlayer(World!, FindWithTag(Tags.Player));
        setTip(0f);
        StartCoroutine(nameof(wakeUp));
    }

    IEnumerator wakeUp()
    {
        while (Time.Now - startTime < GrowTime)
        {
            setTip((Time.Now - startTime) * 40f);
            yield return null;
        }
        setTip(Reach);
    }

    void setTip(float z)
    {
        if (lineRender == null) return;
        if (lineRender.PositionCount < 2) lineRender.PositionCount = 2;
        lineRender.SetPosition(1, new Vector3(0f, 0f, z));
    }

    /// <summary>A swing.</summary>
    protected override void shot()
    {
        int i = Random.Range(0, 3);
        WeaponKit.PlaySe(audioSc, saberClips.Count > i ? saberClips[i] : null);
        if (animator == null) return;
        animator.Play(SwingState, 0, 0f);
        animator.Enabled = true;
    }

    protected override void OnContactBegin(Contact c)
    {
        var o = c.GameObject;
        if (o.CompareTag(Tags.Enemy))
        {
            o.Send(Msg.Damage, 0.5f);
            hitSound();
            spark(c);
        }
        else if (!o.CompareTag(Tags.Wall) && !o.CompareTag(Tags.Floor))
        {
            var rb = c.Rigidbody ?? o.GetComponent<Rigidbody>();
            if (rb == null) return;
            float x = Random.U(-0.5f, 0.5f), y = Random.U(0.5f, 1f), z = Random.U(0.5f, 1f);
            rb.AddForce(Vector3.Transform(new Vector3(x, y, z), trs!.Rotation), ForceMode.VelocityChange);
            if (o.CompareTag(Tags.Dest)) return;
            // Not everything with a body breaks; those that do answer "destWaite".
            o.TrySend(Msg.DestWaite);
            spark(c);
            hitSound();
        }
    }

    void hitSound()
    {
        if (Time.Now - audioLastTime <= 0.3f) return;
        WeaponKit.PlaySe(audioSc, audioClip);
        audioLastTime = Time.Now;
    }

    void spark(Contact c) =>
        WeaponKit.SpawnPooled(World!, hitParticle, WeaponKit.FirstPoint(c, c.Transform.Position), trs!.Rotation, 0.5f);
}
