namespace Brumlo.Engine;

/// <summary>
/// While its object is active, the whole mix is dulled and given a room
/// (the mixer's send, <see cref="BusEffect"/>). With several live, the last one switched on wins.
/// </summary>
public sealed class AudioReverbFilter : Component
{
    /// <summary>Low-pass corner, Hz: lower is duller.</summary>
    public float CutoffHz { get; set; } = 1000f;
    /// <summary>Level of the room against the filtered sound, 0…1.</summary>
    public float Wet { get; set; } = 0.3f;
    /// <summary>Seconds the room takes to fall by 60 dB.</summary>
    public float DecaySeconds { get; set; } = 1.2f;

    public BusEffectSettings Settings => new(CutoffHz, Wet, DecaySeconds);

    protected internal override void OnAttach() { if (GameObject.ActiveInHierarchy) World?.Audio.AddFilter(this); }
    protected internal override void OnActiveChanged(bool active)
    {
        if (active) World?.Audio.AddFilter(this);
        else World?.Audio.RemoveFilter(this);
    }
    protected internal override void OnDetach() => World?.Audio.RemoveFilter(this);
}
