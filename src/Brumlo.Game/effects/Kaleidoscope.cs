/*
 * Supplies Custom/KaleidoscopeImageEffect with its two values before EffectBase draws.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Folds the picture into mirrored wedges around its centre.</summary>
public sealed class Kaleidoscope : EffectBase
{
    public float sides = 6f;
    public float angle = 0f;

    protected override void InitShader()
    {
        shaderName = "Custom/KaleidoscopeImageEffect";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        // The property names carry an underscore that the fields lack; they must match the
        // shader's own.
        m_Material!.SetFloat("_sides", sides);
        m_Material!.SetFloat("_angle", angle);
    }
}
