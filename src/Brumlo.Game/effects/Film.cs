/*
 * Hands five film values to Custom/Film through the material that EffectBase makes and draws with.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Film grain and scan lines.</summary>
public sealed class Film : EffectBase
{
    public float time = 0f;
    public float nIntensity = 0.5f;
    public float sIntensity = 0.5f;
    public float sCount = 1024f;
    public float grayscale = 0f;

    protected override void InitShader()
    {
        // The name must be set before the base call, which looks the shader up by it while none is
        // held.
        shaderName = "Custom/Film";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        m_Material!.SetFloat("time", time);
        m_Material!.SetFloat("nIntensity", nIntensity);
        m_Material!.SetFloat("sIntensity", sIntensity);
        m_Material!.SetFloat("sCount", sCount);
        m_Material!.SetFloat("grayscale", grayscale);
    }
}
