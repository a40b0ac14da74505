using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Bright parts of the picture bleed light.</summary>
public sealed class Glow : EffectBase
{
    protected override void InitShader()
    {
        shaderName = "Custom/Glow";
        base.InitShader();
    }
}
