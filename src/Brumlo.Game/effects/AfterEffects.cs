using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Runs the picture through every pass of every material of a list, in order.</summary>
public sealed class AfterEffects : Behaviour, IImageEffect
{
    public List<Material> effectMats = new();

    public void OnRenderImage(Graphics graphics, RenderTexture source, RenderTexture? destination) =>
        ImageChain.Run(graphics, source, destination, effectMats);
}

/// <summary>Runs the picture through a list of effects of the family, in order.</summary>
public sealed class AfterEffectsMod : Behaviour, IImageEffect
{
    public List<EffectBase> effects = new();

    public void OnRenderImage(Graphics graphics, RenderTexture source, RenderTexture? destination)
    {
        var mats = new List<Material>(effects.Count);
        foreach (var e in effects)
        {
            var m = e.material;
            if (m == null) continue;
            e.PushParams();
            mats.Add(m);
        }
        ImageChain.Run(graphics, source, destination, mats);
    }
}

/// <summary>Temporary images for chains of full-screen passes.</summary>
internal static class ImageChain
{
    public static void Run(Graphics graphics, RenderTexture source, RenderTexture? destination, IReadOnlyList<Material> materials)
    {
        Texture current = source;
        RenderTexture? held = null;
        foreach (var m in materials)
        {
            var next = graphics.GetTemporary(source.Width, source.Height);
            graphics.BlitAllPasses(current, next, m);
            graphics.ReleaseTemporary(held);
            current = held = next;
        }
        graphics.Blit(current, destination);
        graphics.ReleaseTemporary(held);
    }
}
