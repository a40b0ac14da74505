using System.Numerics;

namespace Brumlo.Game;

/// <summary>Outlines drawn with a halftone of lines turned by an angle around a centre.</summary>
public sealed class OutlineMod : EffectBase
{
    public Vector2 center = new(0.5f, 0.5f);
    public float angle = 1.57f;
    public float scale = 1f;
    public Vector2 tSize = new(256f, 256f);

    protected override void InitShader()
    {
        shaderName = "Custom/OutlineMod";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        m_Material!.SetVector("center", new Vector4(center.X, center.Y, 0f, 0f));
        m_Material.SetFloat("angle", angle);
        m_Material.SetFloat("scale", scale);
    }
}
