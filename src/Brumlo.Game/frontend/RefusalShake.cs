using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The shake of a refused choice (a locked stage, a purchase that cannot be made): for 0.3 s the
/// picture jolts along its own right direction, the angle stepping by a fixed amount each frame
/// (not scaled by frame time), then it stands where it stood.
/// </summary>
public static class RefusalShake
{
    public const float Seconds = 0.3f, StepPerFrame = 41.8879f, Reach = 20f;

    /// <summary>The routine shaking <paramref name="t"/>; nothing when there is nothing to shake.</summary>
    public static IEnumerator Run(Transform? t, Clock time)
    {
        if (t == null) yield break;
        var home = t.Position;
        float a = MathF.PI / 2f;
        float end = time.Now + Seconds;
        while (time.Now < end)
        {
            a += StepPerFrame;
            t.Position += t.Right * Reach * MathF.Sin(a);
            yield return null;
        }
        t.Position = home;
    }
}
