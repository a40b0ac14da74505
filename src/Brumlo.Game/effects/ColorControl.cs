/*
 * Pushes three channel values into the material for Custom/ColorControl; EffectBase finds the
 * shader, makes the material and calls UpdateParams just before it draws the picture through all
 * passes.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Lifts the red, green and blue channels.</summary>
public sealed class ColorControl : EffectBase
{
    public float riseR = 0.2f;
    public float riseG = 0.2f;
    public float riseB = 0.2f;

    protected override void InitShader()
    {
        shaderName = "Custom/ColorControl";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        m_Material!.SetFloat("riseR", riseR);
        m_Material!.SetFloat("riseG", riseG);
        m_Material!.SetFloat("riseB", riseB);
    }
}
