/*
 * Selects the Custom/Twist shader and passes four public fields to its material, so a changed
 * value reaches it at the next UpdateParams call.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The picture twists around its centre.</summary>
public sealed class Twist : EffectBase
{
    public float rand = 1f;
    public float timer = 1f;
    public float val2 = 0.1f;
    public float val3 = 0.1f;

    protected override void InitShader()
    {
        // Set first, so the name is in place when the base method runs.
        shaderName = "Custom/Twist";
        base.InitShader();
    }

    protected override void UpdateParams()
    {
        m_Material!.SetFloat("rand", rand);
        m_Material!.SetFloat("timer", timer);
        m_Material!.SetFloat("val2", val2);
        m_Material!.SetFloat("val3", val3);
    }
}
