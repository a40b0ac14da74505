using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The spin hammer: while the button is held a thruster spins it up about its own up axis (in
/// the negative sense, to an angular acceleration of 400); while driven it hurts enemies it hits.
/// </summary>
public sealed class hummer : Behaviour
{
    public Transform? trs;
    /// <summary>The drive's limit (an angular acceleration about the up axis).</summary>
    public float maxSpeed = -400f;
    /// <summary>The drive now.</summary>
    public float Speed;
    public bool fireFlag;
    /// <summary>Own rigid body.</summary>
    public Rigidbody? rigid;
    /// <summary>The hit sound.</summary>
    public AudioClip? audioClip;
    public AudioSource? audioSc;
    /// <summary>The child "Afterburner", the thruster flame.</summary>
    public GameObject? banner;

    protected override void Awake()
    {
        trs = Transform;
        rigid = GetComponent<Rigidbody>();
        if (rigid != null)
        {
            rigid.CenterOfMass += new Vector3(0.05f, 0f, -0.4f);
            rigid.MaxAngularVelocity = 20f;
        }
        audioSc = GetComponent<AudioSource>();
        banner = Transform.FindDeep("Afterburner")?.GameObject;
        banner?.SetActive(false);
        WeaponLayers.KeepOffPlayer(World!, FindWithTag(Tags.Player));
    }

    public void fire(bool _)
    {
        fireFlag = true;
        banner?.SetActive(true);
    }

    public void stopFire()
    {
        fireFlag = false;
        Speed = 0f;
        banner?.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        if (!fireFlag || rigid == null) return;
        Speed = MathF.Max(Speed - 2f, maxSpeed);
        rigid.AddTorque(trs!.Up * Speed, ForceMode.Acceleration);
    }

    protected override void OnContactBegin(Contact c)
    {
        if (!fireFlag) return;
        var o = c.GameObject;
        if (o.CompareTag(Tags.Floor) || o.CompareTag(Tags.Wall) || o.CompareTag(Tags.Dest)) return;
        if (audioSc != null && (!audioSc.IsPlaying || audioSc.Time > 0.2f))
        {
            if (audioSc.Clip != audioClip) audioSc.Clip = audioClip;
            audioSc.Pitch = Time.Scale;
            audioSc.Play();
        }
        if (o.CompareTag(Tags.Enemy)) o.Send(Msg.Damage, 0.3f);
    }
}
