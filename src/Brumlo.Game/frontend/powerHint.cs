using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The line by the title's power button that tells a first-time player to press it: it pulses
/// gently while the room is dark and goes once the power is on.
/// </summary>
public sealed class powerHint : Behaviour
{
    /// <summary>Pulses per second.</summary>
    public float rate = 0.8f;
    Label? label;
    orpBtn? power;
    float baseAlpha = 1f;

    protected override void Start()
    {
        label = GetComponent<Label>();
        if (label != null) baseAlpha = label.Color.A;
        power = World!.FindFirst<orpBtn>();
    }

    protected override void Update()
    {
        if (power != null && power.powerFlag) { GameObject.SetActive(false); return; }
        if (label == null) return;
        // Unscaled: the hint keeps its beat whatever the game's time does.
        float k = 0.6f + 0.4f * MathF.Cos(Time.RealNow * rate * MathF.Tau);
        var c = label.Color;
        label.Color = new Color(c.R, c.G, c.B, baseAlpha * k);
    }
}
