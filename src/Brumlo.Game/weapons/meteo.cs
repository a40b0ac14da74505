using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The time weapon: a press slows the whole game to 0.3 over one real second, holds it for 1.8 s
/// of game time and brings it back over one real second; it is ready again as soon as time
/// speeds back up. Holding the button starts the next slowdown then.
/// </summary>
public sealed class meteo : TriggerWeapon
{
    public AudioSource? audioSc;
    /// <summary>The slowdown sound.</summary>
    public AudioClip? audioClip;

    public const float SlowScale = 0.3f;

    /// <summary>At most one slowdown every 5 s.</summary>
    public meteo() : base(5f) { }

    protected override void Awake()
    {
        fireFlag = false;
        fireRate = 5f;
        nextFire = 0f;
        audioSc = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        base.Update();
        Transform.Rotate(new System.Numerics.Vector3(0f, 20f * Time.FrameDelta, 0f));
    }

    /// <summary>A slowdown; the aim flag means nothing to it.</summary>
    protected override void shot()
    {
        if (audioSc != null && audioClip != null)
        {
            audioSc.Pitch = 1f;
            audioSc.PlayOneShot(audioClip);
        }
        Time.FixedDelta = 0.01f;
        Invoke(nameof(resetTime), 1.8f);
        // A recovery still ramping would put the physics step back to 0.02 s in the middle of this slowdown.
        StopCoroutine(nameof(slowTime));
        StartCoroutine(nameof(slowTime), true);
    }

    public void resetTime()
    {
        StartCoroutine(nameof(slowTime), false);
        nextFire = Time.Now;
    }

    /// <summary>Ramps the time scale over one second of real time, whatever the scale.</summary>
    IEnumerator slowTime(bool isSlow)
    {
        float start = Time.RealNow;
        while (Time.RealNow < start + 1f)
        {
            float t = Time.RealNow - start;
            Time.Scale = isSlow ? 1f - 0.7f * t : SlowScale + 0.7f * t;
            yield return null;
        }
        if (isSlow) Time.Scale = SlowScale;
        else
        {
            Time.Scale = 1f;
            Time.FixedDelta = 0.02f;
        }
    }
}
