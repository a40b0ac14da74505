/*
 * Drives the Custom/DotScreen shader from four fields, which EffectBase has pushed into the
 * material before each draw.
 */
using System.Numerics;

namespace Brumlo.Game;

/// <summary>A newspaper dot screen turned by an angle around a centre.</summary>
public sealed class DotScreen : EffectBase
{
    public Vector2 tSize = new(256f, 256f);
    public Vector2 center = new(0.5f, 0.5f);
    public float angle = 1.57f;
    public float scale = 1f;

    protected override void InitShader()
    {
        shaderName = "Custom/DotScreen";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        // SetVector is given four components, so the pair goes into X and Y, here (256, 256, 0, 0)
        // by default.
        m_Material!.SetVector("tSize", new Vector4(tSize.X, tSize.Y, 0f, 0f));
        m_Material.SetVector("center", new Vector4(center.X, center.Y, 0f, 0f));
        m_Material.SetFloat("angle", angle);
        m_Material.SetFloat("scale", scale);
    }
}
