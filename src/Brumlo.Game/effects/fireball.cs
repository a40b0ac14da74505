using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The glowing ball of a blast: it swells to <see cref="grow"/> times its size within the first
/// fifth of <see cref="time"/>, then burns down to nothing, while the smoke takes over. While it
/// burns it rolls (<see cref="spin"/>), heaves unevenly, rises (<see cref="rise"/>) and, with a
/// <see cref="smoke"/> colour, its flame dims and darkens into that colour.
/// </summary>
public sealed class fireball : Behaviour
{
    /// <summary>Seconds from the flash to gone.</summary>
    public float time = 0.45f;
    /// <summary>Largest size relative to the object's own scale.</summary>
    public float grow = 2.5f;
    /// <summary>Degrees a second it rolls about a slanted axis (its billows move).</summary>
    public float spin;
    /// <summary>Metres a second it rises while it burns down (hot air).</summary>
    public float rise;
    /// <summary>The colour it turns to as it burns out; clear keeps its own.</summary>
    public Color smoke = Color.Clear;

    Vector3 size, origin;
    Quaternion turn;
    Vector3 axis;
    float start, phase;
    Material? flame;
    Color flameColor, flameGlow;

    protected override void Start()
    {
        size = Transform.LocalScale;
        origin = Transform.LocalPosition;
        turn = Transform.LocalRotation;
        start = Time.Now;
        // Each ball its own roll and heave, from where it burns: seeded runs stay the same.
        var p = Transform.Position;
        phase = Frac(MathF.Sin(p.X * 12.9898f + p.Y * 78.233f + p.Z * 37.719f) * 43758.547f) * MathF.Tau;
        axis = Vector3.Normalize(new Vector3(MathF.Cos(phase), 1.6f, MathF.Sin(phase)));
        turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase) * turn;
        if (smoke.A > 0f && GetComponent<MeshRenderer>() is { SharedMaterial: not null } r)
        {
            flame = r.Material;
            flameColor = flame!.Color;
            flameGlow = flame.Emission;
        }
        Place(0f);
    }

    protected override void Update()
    {
        float t = time > 0f ? (Time.Now - start) / time : 1f;
        if (t >= 1f)
        {
            GameObject.SetActive(false);
            return;
        }
        Place(t);
    }

    void Place(float t)
    {
        float age = t * time;
        // Uneven heave: each axis breathes at its own pace, a few per cent.
        var heave = new Vector3(
            1f + 0.07f * MathF.Sin(age * 23f + phase),
            1f + 0.09f * MathF.Sin(age * 17f + phase * 2f),
            1f + 0.07f * MathF.Sin(age * 29f + phase * 3f));
        Transform.LocalScale = size * heave * (grow * Scale(t));
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(axis, spin * age * MathF.PI / 180f) * turn;
        Transform.LocalPosition = origin + new Vector3(0f, rise * age, 0f);
        if (flame != null)
        {
            float k = Burn(t);
            flame.Color = Color.Lerp(flameColor, smoke, k);
            flame.Emission = flameGlow * ((1f - k) * (1f - k));
        }
    }

    /// <summary>How far the flame has turned to smoke: none while it swells, all at the end.</summary>
    public static float Burn(float t)
    {
        float k = Math.Clamp((t - 0.45f) / 0.5f, 0f, 1f);
        return k * k * (3f - 2f * k);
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

    static float Frac(float x) => x - MathF.Floor(x);
}
