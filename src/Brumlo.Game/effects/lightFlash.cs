using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The light of a blast or a shot flares for an instant and dies away over <see cref="time"/>
/// seconds of game time, instead of lighting the room at full strength until the effect goes.
/// </summary>
public sealed class lightFlash : Behaviour
{
    /// <summary>Seconds from full strength to dark.</summary>
    public float time = 0.3f;

    Light? light;
    float peak, start;

    protected override void Start()
    {
        light = GetComponent<Light>();
        if (light == null) { Enabled = false; return; }
        peak = light.Intensity;
        start = Time.Now;
    }

    protected override void Update()
    {
        float t = time > 0f ? (Time.Now - start) / time : 1f;
        if (t >= 1f)
        {
            light!.Intensity = 0f;
            light.Enabled = false;
            Enabled = false;
            return;
        }
        // Falls fast at first, like a real flash, then lingers a little as a glow.
        float k = 1f - t;
        light!.Intensity = peak * k * k;
    }
}
