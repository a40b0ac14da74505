using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Dark outlines where the picture's brightness changes sharply.</summary>
public sealed class Outline : EffectBase
{
    protected override void InitShader()
    {
        shaderName = "Custom/Outline";
        base.InitShader();
    }
}
