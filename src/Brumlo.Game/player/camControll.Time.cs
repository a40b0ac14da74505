using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The play controller's over clock: game time ramps down to 0.3 over a second of real time and
/// back after 1.8 s, physics stepping twice as often meanwhile; leaving the scene puts time back.
/// </summary>
public sealed partial class camControll
{
    public void overClock()
    {
        if (isNowSlow) return;
        isNowSlow = true;
        Time.FixedDelta = 0.01f;
        Invoke(nameof(resetTime), 1.8f);
        StartCoroutine(nameof(slowTime), true);
        noSlow?.Send(Msg.PlayAudio, 2);
        reverb?.SetActive(true);
    }

    public void resetTime()
    {
        StartCoroutine(nameof(slowTime), false);
        if (hp > maxHp / 3f) reverb?.SetActive(false);
    }

    IEnumerator slowTime(bool isSlow)
    {
        // Real time, so that the ramps last one second at any scale.
        float start = Time.RealNow;
        while (Time.RealNow < start + 1f)
        {
            float u = (Time.RealNow - start) * 0.7f;
            Time.Scale = isSlow ? 1f - u : 0.3f + u;
            yield return null;
        }
        if (isSlow) Time.Scale = 0.3f;
        else
        {
            Time.Scale = 1f;
            Time.FixedDelta = 0.02f;
            isNowSlow = false;
        }
    }

    protected override void OnDestroy()
    {
        Time.Scale = 1f;
        Time.FixedDelta = 0.02f;
    }
}
