/*
 * Selects the Custom/Swill shader and hands its material three public fields whenever UpdateParams
 * runs.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The picture sloshes in waves.</summary>
public sealed class Swill : EffectBase
{
    public float rand = 0f;
    /// <summary>
    /// Not advanced by this class: the shader gets whatever value was last written.
    /// </summary>
    public float timer = 0f;
    public float frequency = 1f;

    protected override void InitShader()
    {
        shaderName = "Custom/Swill";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        m_Material!.SetFloat("rand", rand);
        m_Material!.SetFloat("timer", timer);
        m_Material!.SetFloat("frequency", frequency);
    }
}
