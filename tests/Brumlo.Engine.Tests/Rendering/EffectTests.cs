/*
 * Renders frames on a headless host and reads back the null renderer's draw records to check how
 * image effects and shaders behave. Scene builds a 320 by 200 world with one camera, and each test
 * hangs PassesEffect components on it, calls RenderFrame and inspects the blits. The last test
 * needs no scene: it looks shaders up by name and splits source text into passes.
 */
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Rendering;

public class EffectTests
{
    sealed class PassesEffect : Behaviour, IImageEffect
    {
        public Material? Mat;
        public int Calls;
        public void OnRenderImage(Graphics g, RenderTexture source, RenderTexture? destination)
        {
            // Counted before the material check, so Calls tells how often the effect was invoked
            // even when it draws nothing.
            Calls++;
            if (Mat == null) return;
            g.BlitAllPasses(source, destination, Mat);
        }
    }

    static (HeadlessHost host, Camera cam) Scene()
    {
        var host = new HeadlessHost();
        host.World.Graphics.SetScreenSize(320, 200);
        var g = new GameObject("camera");
        var cam = g.AddComponent<Camera>();
        host.Add(g);
        // Records stays useful only with this on; the tests read their blits from it after
        // RenderFrame.
        host.World.Graphics.NullRenderer.Recording = true;
        return (host, cam);
    }

    [Fact]
    public void AThreePassMaterialRunsThroughThreeTemporaryImagesInPassOrder()
    {
        var (host, cam) = Scene();
        var shader = Shader.Create("Test/ThreePass", "void main(){}", "void main(){}", "void main(){}");
        var fx = new PassesEffect { Mat = new Material(shader) };
        cam.GameObject.AddComponent(fx);
        var gfx = host.World.Graphics;
        gfx.RenderFrame();
        var blits = gfx.NullRenderer.Records.Where(r => r.Kind == DrawKind.Blit).ToList();
        // copy in, three passes, copy out to the screen
        Assert.Equal(new[] { -1, 0, 1, 2, -1 }, blits.Select(b => b.Material == null ? -1 : b.Pass));
        // Each blit must read what the one before it wrote. A skipped or swapped image would leave
        // the right pass numbers but break this chain.
        for (int i = 1; i < blits.Count; i++) Assert.Same(blits[i - 1].Target, blits[i].Source);
        Assert.Null(blits[^1].Target);
        Assert.All(blits.Take(4), b => Assert.Equal((320, 200), (b.Target!.Width, b.Target.Height)));
        // the camera's own image, the copy and one per pass; never more than three held at once
        Assert.Equal(5, gfx.Stats.TemporaryRequests);
        Assert.Equal(3, gfx.Stats.TemporariesPeak);
        // Every temporary must be handed back by the end of the frame, or each further frame would
        // hold more images.
        Assert.Equal(0, gfx.Stats.TemporariesLive);
    }

    [Fact]
    public void EffectsChainInComponentOrderAndDisabledOnesAreSkipped()
    {
        var (host, cam) = Scene();
        var a = new PassesEffect { Mat = new Material(Shader.Create("Test/A", "a")) };
        var b = new PassesEffect { Mat = new Material(Shader.Create("Test/B", "b")) };
        cam.GameObject.AddComponent(a);
        cam.GameObject.AddComponent(b);
        var gfx = host.World.Graphics;
        gfx.RenderFrame();
        var shaders = gfx.NullRenderer.Records.Where(r => r.Kind == DrawKind.Blit && r.Material != null).Select(r => r.Shader).ToArray();
        Assert.Equal(new[] { "Test/A", "Test/B" }, shaders);
        b.Enabled = false;
        // Without clearing, the first frame's blits would still be in the list beside those of the
        // second.
        gfx.NullRenderer.Records.Clear();
        gfx.RenderFrame();
        Assert.Equal(2, a.Calls);
        Assert.Equal(1, b.Calls);
        Assert.Null(gfx.NullRenderer.Records.Last().Target); // a, now last, writes to the screen
    }

    [Fact]
    public void ShadersAreFoundByNameWithTheirPasses()
    {
        var s = Shader.Find("Custom/RGBShift");
        Assert.NotNull(s);
        Assert.Equal(1, s!.PassCount);
        Assert.Null(Shader.Find("Custom/NoSuchShader"));
        Assert.Throws<ArgumentException>(() => new Material("Custom/NoSuchShader"));
        // Text before the first marker is put in front of each pass and the marker lines are
        // dropped, so two markers give two complete sources that both start with the version line.
        var passes = Shader.SplitPasses("#version 330\nshared\n//#pass\nfirst\n//#pass\nsecond\n");
        Assert.Equal(new[] { "#version 330\nshared\nfirst\n", "#version 330\nshared\nsecond\n" }, passes);
    }
}
