/*
 * Renders frames through a headless host with image effects on its camera, and reads the null
 * renderer's records to see which blits ran, with which material and pass. Camera builds the host
 * and switches recording on; a test then adds its effect, steps the host, calls RenderFrame and
 * filters the records. A blit without a material counts as a plain copy, so the filters look for
 * blits that carry one.
 */
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.effects;

public class ImageEffectTests
{
    static (HeadlessHost host, GameObject cam) Camera()
    {
        var host = new HeadlessHost();
        host.World.Graphics.SetScreenSize(320, 180);
        var cam = new GameObject("camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        host.World.Add(cam);
        host.World.Graphics.NullRenderer.Recording = true;
        return (host, cam);
    }

    /// <summary>
    /// Types listed here must derive from EffectBase, because the theory casts to it, and an effect
    /// left out is not covered by that theory.
    /// </summary>
    public static TheoryData<Type> Family => new()
    {
        typeof(RGBShift), typeof(EffectTemplate), typeof(Kaleidoscope), typeof(Outline), typeof(OutlineMod),
        typeof(Shaker), typeof(Slitscan), typeof(Swill), typeof(Twist), typeof(ColorControl), typeof(Displacement),
        typeof(DotMatrix), typeof(DotScreen), typeof(Film), typeof(Glow),
    };

    [Theory]
    [MemberData(nameof(Family))]
    public void EveryMemberFindsItsShaderAndStaysEnabled(Type type)
    {
        var (host, cam) = Camera();
        var fx = (EffectBase)cam.AddComponent(type);
        host.Step();
        Assert.True(fx.Enabled, $"{type.Name} disabled itself");
        Assert.NotNull(fx.material);
        host.World.Graphics.RenderFrame();
        // Matching the effect's own material instance shows that this effect drew, not merely that
        // some blit took place.
        Assert.Contains(host.World.Graphics.NullRenderer.Records, r => r.Kind == DrawKind.Blit && r.Material == fx.m_Material);
    }

    sealed class Missing : EffectBase
    {
        /// <summary>
        /// The name is set before the base call, so that the base set-up already meets the unknown
        /// shader.
        /// </summary>
        protected override void InitShader() { shaderName = "Custom/NoSuchShader"; base.InitShader(); }
    }

    [Fact]
    public void AnUnknownShaderDisablesTheEffectAndTheImagePassesUnchanged()
    {
        var (host, cam) = Camera();
        var fx = cam.AddComponent<Missing>();
        host.Step();
        Assert.False(fx.Enabled);
        host.World.Graphics.RenderFrame();
        Assert.DoesNotContain(host.World.Graphics.NullRenderer.Records, r => r.Kind == DrawKind.Blit && r.Material != null);
    }

    [Fact]
    public void DisablingTheColourShiftDropsItsMaterialAndTheNextUsePushesTheValuesAgain()
    {
        var (host, cam) = Camera();
        var fx = cam.AddComponent<RGBShift>();
        host.Step();
        var first = fx.material;
        fx.Enabled = false;
        Assert.Null(fx.m_Material);
        // The amount changes while there is no material to receive it. No host step follows the
        // re-enabling, so rendering alone must build a new material and push 0.02 into it.
        fx.amount = 0.02f;
        fx.Enabled = true;
        host.World.Graphics.RenderFrame();
        Assert.NotSame(first, fx.m_Material);
        Assert.Equal(0.02f, fx.m_Material!.GetFloat("amount"));
    }

    [Fact]
    public void AChainRunsEveryPassOfEveryMaterialInOrder()
    {
        var (host, cam) = Camera();
        // Each source string becomes one pass, so this material has passes 0 to 2. Numbering
        // starts again at 0 for the next material in the chain.
        var three = new Material(Shader.Create("test/three", "void main(){}", "void main(){}", "void main(){}"));
        var one = new Material(Shader.Create("test/one", "void main(){}"));
        var chain = cam.AddComponent<AfterEffects>();
        chain.effectMats = [three, one];
        host.Step();
        host.World.Graphics.RenderFrame();
        var passes = host.World.Graphics.NullRenderer.Records
            .Where(r => r.Kind == DrawKind.Blit && r.Material != null)
            .Select(r => (r.Material == three ? "three" : "one") + r.Pass).ToArray();
        Assert.Equal(new[] { "three0", "three1", "three2", "one0" }, passes);
    }

    [Fact]
    public void OneBitShadingOverlaysItsShapesThroughTheChosenBlendPass()
    {
        var (host, cam) = Camera();
        var fx = cam.AddComponent<OneBitEffects>();
        fx.effectBCSMat = new Material("Custom/OneBitBCS");
        fx.effectMat = new Material("Custom/OneBit");
        fx.effectOverlayMat = new Material("Custom/Overlay");
        fx.blendMode = OverlayBlendMode.Multiply;
        host.Step();
        host.World.Graphics.RenderFrame();
        var blits = host.World.Graphics.NullRenderer.Records.Where(r => r.Kind == DrawKind.Blit && r.Material != null).ToList();
        // The base material runs first, then both passes of the shapes, and the overlay last.
        // Multiply must select pass 2 of the overlay's five.
        Assert.Equal(new[] { "Custom/OneBitBCS#0", "Custom/OneBit#0", "Custom/OneBit#1", "Custom/Overlay#2" },
            blits.Select(b => b.Shader + "#" + b.Pass));
        Assert.Equal(5, fx.effectOverlayMat.PassCount);
    }
}
