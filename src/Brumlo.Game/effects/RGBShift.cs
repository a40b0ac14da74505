namespace Brumlo.Game;

/// <summary>Splits the colour channels apart; the play controller drives it when the robot is hit.</summary>
public sealed class RGBShift : EffectBase
{
    public float amount = 0.005f;
    public float angle;

    protected override void InitShader()
    {
        shaderName = "Custom/RGBShift";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        m_Material!.SetFloat("amount", amount);
        m_Material.SetFloat("angle", angle);
    }
}
