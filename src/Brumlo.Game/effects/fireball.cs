using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The glowing ball of a blast: it swells to <see cref="grow"/> times its size within the first
/// fifth of <see cref="time"/>, then burns down to nothing, while the smoke takes over.
/// </summary>
public sealed class fireball : Behaviour
{
    /// <summary>Seconds from the flash to gone.</summary>
    public float time = 0.45f;
    /// <summary>Largest size relative to the object's own scale.</summary>
    public float grow = 2.5f;

    Vector3 size;
    float start;

    protected override void Start()
    {
        size = Transform.LocalScale;
        start = Time.Now;
        Transform.LocalScale = size * (grow * Scale(0f));
    }

    protected override void Update()
    {
        float t = time > 0f ? (Time.Now - start) / time : 1f;
        if (t >= 1f)
        {
            GameObject.SetActive(false);
            return;
        }
        Transform.LocalScale = size * (grow * Scale(t));
    }

    /// <summary>Size over life as a share of the largest: a quick swell (ease out), then a slower burn-down.</summary>
    public static float Scale(float t)
    {
        const float swell = 0.2f;
        if (t <= 0f) return 0.16f;
        if (t < swell)
        {
            float u = t / swell;
            return 0.16f + 0.84f * (1f - (1f - u) * (1f - u));
        }
        if (t >= 1f) return 0f;
        float v = (t - swell) / (1f - swell);
        return 1f - v * v * v;
    }
}
