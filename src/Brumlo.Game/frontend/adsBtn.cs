/*
 * Advances a phase angle every frame and scales its own transform by the sine, between 0.95 and
 * 1.05.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Makes the rewarded-video button pulse.</summary>
public sealed class adsBtn : Behaviour
{
    public Transform? trs;
    /// <summary>Pulse phase, radians.</summary>
    public float ang;

    protected override void Start() => trs = Transform;

    protected override void Update()
    {
        ang += Time.FrameDelta * 5f;
        // Subtracting the turn keeps the overshoot, so the pulse stays smooth.
        if (ang >= MathF.PI * 2f) ang -= MathF.PI * 2f;
        float s = 1f + 0.05f * MathF.Sin(ang);
        trs!.LocalScale = new Vector3(s, s, 1f);
    }
}
