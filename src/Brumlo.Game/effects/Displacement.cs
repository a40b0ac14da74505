/*
 * Feeds two shift values, a scale and a texture to the Custom/Displacement shader, while
 * EffectBase owns the material and does the drawing.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Shifts the picture by the red and green of a displacement texture.</summary>
public sealed class Displacement : EffectBase
{
    public float vx = 0.1f;
    public float vy = 0.1f;
    public float scale = 0.1f;
    public Texture? displaceTexture;

    protected override void InitShader()
    {
        shaderName = "Custom/Displacement";
        base.InitShader();
    }

    /// <summary>
    /// Both callers in EffectBase reach this only with a material present, which is why the
    /// null-forgiving mark holds.
    /// </summary>
    protected override void UpdateParams()
    {
        m_Material!.SetFloat("vx", vx);
        m_Material.SetFloat("vy", vy);
        m_Material.SetFloat("scale", scale);
        m_Material.SetTexture("_DispTex", displaceTexture);
    }
}
