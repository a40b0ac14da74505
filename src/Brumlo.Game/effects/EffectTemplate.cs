namespace Brumlo.Game;

/// <summary>A starting point for new effects: the colour shift's shader, its values kept but not pushed.</summary>
public sealed class EffectTemplate : EffectBase
{
    float _amount = 0.005f, _angle;
    public float amount { get => _amount; set => _amount = value; }
    public float angle { get => _angle; set => _angle = value; }

    protected override void InitShader()
    {
        shaderName = "Custom/RGBShift";
        base.InitShader();
    }
}
