/*
 * Advances a phase every frame and turns its sine into the scale of the transform cached at start.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Makes the share button pulse.</summary>
public sealed class shareBtn : Behaviour
{
    public Transform? trs;
    /// <summary>Pulse phase, radians.</summary>
    public float ang;

    protected override void Start() => trs = Transform;

    protected override void Update()
    {
        ang += Time.FrameDelta * 10f;
        if (ang > MathF.PI * 2f) ang = 0f;
        // The scale swings between 1 and 1.1; phase 0 gives 1.05.
        float s = (MathF.Sin(ang) + 1f) * 0.1f * 0.5f + 1f;
        trs!.LocalScale = new Vector3(s, s, 0f);
    }
}
