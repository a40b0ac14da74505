/*
 * Checks camera image effects without a window, by drawing frames on a headless host and reading
 * back the blits its null renderer recorded. One test covers an effect whose shader does not
 * exist, the other the material of a colour shift across being switched off and on.
 */
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

public class EffectTests
{
    sealed class Missing : EffectBase
    {
        protected override void InitShader()
        {
            shaderName = "Custom/NotThere";
            base.InitShader();
        }
    }

    static (HeadlessHost host, GameObject cam) Camera()
    {
        var host = new HeadlessHost();
        host.World.Graphics.SetScreenSize(64, 48);
        host.World.Graphics.NullRenderer.Recording = true;
        var g = new GameObject("camera");
        g.AddComponent<Brumlo.Engine.Camera>();
        host.Add(g);
        return (host, g);
    }

    /// <summary>
    /// The list is a snapshot, so clearing the records later does not empty it.
    /// </summary>
    static List<DrawRecord> Blits(HeadlessHost host) =>
        host.World.Graphics.NullRenderer.Records.Where(r => r.Kind == DrawKind.Blit).ToList();

    [Fact]
    public void AnEffectWithoutItsShaderSwitchesItselfOffAndTheImagePassesUnchanged()
    {
        var (host, cam) = Camera();
        var fx = (Missing)cam.AddComponent(new Missing());
        // The effect is already off when AddComponent returns, before a frame is drawn.
        Assert.False(fx.Enabled);
        host.World.Graphics.RenderFrame();
        Assert.Empty(Blits(host));
    }

    [Fact]
    public void ColourShiftPushesItsAmountAndGetsANewMaterialAfterBeingSwitchedOff()
    {
        var (host, cam) = Camera();
        var fx = (RGBShift)cam.AddComponent(new RGBShift());
        Assert.True(fx.Enabled);
        fx.amount = 0.015f;
        host.World.Graphics.RenderFrame();
        var first = Blits(host).Single(b => b.Material != null);
        Assert.Equal("Custom/RGBShift", first.Shader);
        Assert.Equal(0.015f, first.Material!.GetFloat("amount"));

        fx.Enabled = false;
        Assert.Null(fx.m_Material);
        fx.Enabled = true;
        fx.amount = 0.005f;
        // Without this the first frame's blit would still be there and Single would throw on
        // finding two.
        host.World.Graphics.NullRenderer.Records.Clear();
        host.World.Graphics.RenderFrame();
        var second = Blits(host).Single(b => b.Material != null);
        Assert.NotSame(first.Material, second.Material);
        Assert.Equal(0.005f, second.Material!.GetFloat("amount"));
    }
}
