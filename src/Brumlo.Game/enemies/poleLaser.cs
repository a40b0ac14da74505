using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A pole that switches its beam on while the player robot is near, and off 0.5 s after it leaves.</summary>
public class poleLaser : Behaviour
{
    public GameObject? raser;
    public AudioSource? audioSc;
    public AudioClip? seClip;

    protected override void Start()
    {
        raser = Transform.Find("raserBeam")?.GameObject;
        raser?.SetActive(false);
        audioSc = GetComponent<AudioSource>();
    }

    void On(GameObject other)
    {
        if (other.Tag != Tags.Player) return;
        raser?.SetActive(true);
        if (audioSc != null && seClip != null) audioSc.PlayOneShot(seClip);
        CancelInvoke(nameof(deleteRaser));
    }

    void Off(GameObject other)
    {
        if (other.Tag == Tags.Player) Invoke(nameof(deleteRaser), 0.5f);
    }

    protected override void OnTriggerEnter(Collider other) => On(other.GameObject);
    protected override void OnContactBegin(Contact c) => On(c.GameObject);
    protected override void OnTriggerExit(Collider other) => Off(other.GameObject);
    protected override void OnContactEnd(Contact c) => Off(c.GameObject);

    public void deleteRaser() => raser?.SetActive(false);
}

/// <summary>The beam itself: hurts the player robot at a steady rate while it touches the beam.</summary>
public class raserBeam : Behaviour
{
    /// <summary>Damage per second while touching.</summary>
    public float damagePerSecond = 6f;

    protected override void OnTriggerStay(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag == Tags.Player) go.Send(Msg.Damage, damagePerSecond * Time.Delta);
    }
}
