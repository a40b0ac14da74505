using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Rows of the picture slide sideways like a slit scan.</summary>
public sealed class Slitscan : EffectBase
{
    public float val3 = 0.2f;

    protected override void InitShader()
    {
        shaderName = "Custom/Slitscan";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        m_Material!.SetFloat("val3", val3);
    }
}
