/*
 * Selects the Custom/Shaker shader and copies both blur fields, unscaled and unclamped, to its
 * material at each UpdateParams call.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A shaken, doubled picture.</summary>
public sealed class Shaker : EffectBase
{
    public float blur_vec_x = 0.2f;
    public float blur_vec_y = 0.2f;

    protected override void InitShader()
    {
        shaderName = "Custom/Shaker";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        // The material must already exist here; null is not checked.
        m_Material!.SetFloat("blur_vec_x", blur_vec_x);
        m_Material!.SetFloat("blur_vec_y", blur_vec_y);
    }
}
