using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The badge that marks a newly available option: it pulses, and is gone when there is none.</summary>
public sealed class newBtn : Behaviour
{
    public Transform? trs;
    /// <summary>Pulse phase in radians.</summary>
    public float ang;
    public playerDate player => playerDate.Of(World);

    protected override void Start()
    {
        trs = Transform;
        if (player.getIsNew() < 0) Destroy(GameObject);
    }

    protected override void Update()
    {
        ang += Time.Delta * 10f;
        if (ang > 2f * MathF.PI) ang = 0f;
        float s = (MathF.Sin(ang) + 1f) * 0.1f * 0.5f + 1f;
        trs!.LocalScale = new Vector3(s, s, 0f);
    }
}
