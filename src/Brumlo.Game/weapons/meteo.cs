using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The time weapon: a press slows the whole game to 0.3 over one real second, holds it for 1.8 s
/// of game time and brings it back over one real second; it is ready again as soon as time
/// speeds back up. Holding the button starts the next slowdown then.
/// </summary>
public sealed class meteo : Behaviour
{
    public bool fireFlag;
    /// <summary>Shortest time between two slowdowns.</summary>
    public float fireRate = 5f;
    public float nextFire;
    public AudioSource? audioSc;
    /// <summary>The slowdown sound.</summary>
    public AudioClip? audioClip;

    public const float SlowScale = 0.3f;

    protected override void Awake()
    {
        fireFlag = false;
        fireRate = 5f;
        nextFire = 0f;
        audioSc = GetComponent<AudioSource>();
    }

    public void fire(bool _)
    {
        if (Time.Now > nextFire) slowDown();
        fireFlag = true;
    }

    public void stopFire() => fireFlag = false;

    protected override void Update()
    {
        if (fireFlag && Time.Now > nextFire) slowDown();
        Transform.Rotate(new System.Numerics.Vector3(0f, 20f * Time.FrameDelta, 0f));
    }

    void slowDown()
    {
        if (audioSc != null && audioClip != null)
        {
            audioSc.Pitch = 1f;
            audioSc.PlayOneShot(audioClip);
        }
        nextFire = Time.Now + fireRate;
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
