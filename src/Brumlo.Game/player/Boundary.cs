using System.Numerics;

namespace Brumlo.Game;

/// <summary>Range of the movement stick's knob corner.</summary>
public sealed class Boundary
{
    public Vector2 min = Vector2.Zero;
    public Vector2 max = Vector2.Zero;
}

/// <summary>Range of the camera stick's knob corner.</summary>
public sealed class BoundaryCam
{
    public Vector2 min = Vector2.Zero;
    public Vector2 max = Vector2.Zero;
}
