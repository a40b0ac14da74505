namespace Brumlo.Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light. Directional lights shine along the transform's +Z; spots too, within <see cref="SpotAngle"/>.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Point and spot: distance at which the light has faded out.</summary>
    public float Range = 10f;
    /// <summary>Spot: full cone angle in degrees.</summary>
    public float SpotAngle = 30f;
    /// <summary>Directional lights with shadows cast them from opaque objects.</summary>
    public LightShadows Shadows = LightShadows.None;

    Graphics? Gfx => World?.Graphics;
    protected internal override void OnAttach() => Gfx?.Register(this);
    protected internal override void OnDetach() => Gfx?.Unregister(this);
}
