/*
 * Passes the dot grid's spacing, size and blur to Custom/DotMatrix, pushing them again on each
 * render by EffectBase, so a changed field shows at the next draw.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The picture as a grid of round dots.</summary>
public sealed class DotMatrix : EffectBase
{
    public float spacing = 10f;
    public float size = 4f;
    public float blur = 4f;

    protected override void InitShader()
    {
        shaderName = "Custom/DotMatrix";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        m_Material!.SetFloat("spacing", spacing);
        m_Material!.SetFloat("size", size);
        m_Material!.SetFloat("blur", blur);
    }
}
