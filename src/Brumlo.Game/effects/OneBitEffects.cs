/*
 * Draws the camera picture as one-bit shading or a line drawing, using materials assigned from
 * outside rather than made from a shader name. Each effect first gets an adjusted copy of the
 * source from Adjust, draws it through its own material into temporary images, then combines them
 * with OverlayOnto into the destination. The depth-and-normal effect leaves that last step to
 * Finish, which the paper variant overrides to add a second layer. A missing material drops its
 * step and the picture is still passed on. Whoever takes a temporary image, including the one
 * Adjust returns, releases it after its last read.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Pass numbers of the overlay material.</summary>
public enum OverlayBlendMode { Additive = 0, ScreenBlend = 1, Multiply = 2, Overlay = 3, AlphaBlend = 4 }

/// <summary>What the stylised drawing effects share: temporary images and the overlay step.</summary>
public abstract class StylisedEffect : Behaviour, IImageEffect
{
    /// <summary>
    /// The three materials may each be null; the code checks before use and falls back to a plain
    /// copy.
    /// </summary>
    public Material? effectBCSMat;
    public Material? effectMat;
    public Material? effectOverlayMat;

    public abstract void OnRenderImage(Graphics graphics, RenderTexture source, RenderTexture? destination);

    protected static RenderTexture Temp(Graphics g, RenderTexture like) => g.GetTemporary(like.Width, like.Height);

    /// <summary>Brightness, contrast and saturation through pass 0 of the adjustment material.</summary>
    protected RenderTexture Adjust(Graphics g, RenderTexture source, float? saturation, float? brightness, float? contrast)
    {
        // The caller owns this image and must release it. It is a separate image even when no
        // adjustment is made, so callers can release the result without ever touching the source.
        var t = Temp(g, source);
        if (effectBCSMat == null) { g.Blit(source, t); return t; }
        // A null argument leaves the material's present value alone, so passing null for all three
        // still runs the pass, with whatever the material already holds.
        if (saturation is float s) effectBCSMat.SetFloat("_SaturationAmount", s);
        if (brightness is float b) effectBCSMat.SetFloat("_BrightnessAmount", b);
        if (contrast is float c) effectBCSMat.SetFloat("_ContrastAmount", c);
        g.Blit(source, t, effectBCSMat, 0);
        return t;
    }

    /// <summary>Lays an overlay image over a picture through the overlay material's blend pass.</summary>
    protected void OverlayOnto(Graphics g, Texture picture, Texture? overlay, float intensity, OverlayBlendMode mode, RenderTexture? into)
    {
        // Without the overlay material the picture is copied unchanged, and the overlay, intensity
        // and mode have no effect; the target is written either way.
        if (effectOverlayMat == null) { g.Blit(picture, into); return; }
        effectOverlayMat.SetVector("_UV_Transform", new Vector4(1f, 0f, 0f, 1f));
        effectOverlayMat.SetFloat("_Intensity", intensity);
        effectOverlayMat.SetTexture("_Overlay", overlay);
        // The enum value is the pass index, so Multiply runs pass 2. Renumbering the enum or
        // reordering the shader's passes breaks the match.
        g.Blit(picture, into, effectOverlayMat, (int)mode);
    }

    /// <summary>
    /// The normals value fills both Y and W, and Z is fixed at 1: depth 1 with normals 0.5 gives
    /// (1, 0.5, 1, 0.5).
    /// </summary>
    protected static Vector4 Sensitivity(float depth, float normals) => new(depth, normals, 1f, normals);
}

/// <summary>One-bit shading with a shapes overlay.</summary>
public sealed class OneBitEffects : StylisedEffect
{
    public OverlayBlendMode blendMode = OverlayBlendMode.Overlay;
    public float intensity = 1f;
    public Color color = Color.White;

    public override void OnRenderImage(Graphics g, RenderTexture source, RenderTexture? destination)
    {
        var adjusted = Adjust(g, source, null, null, null);
        // The early return still has to write the destination and release the adjusted copy, the
        // one temporary image taken so far.
        if (effectMat == null) { g.Blit(adjusted, destination); g.ReleaseTemporary(adjusted); return; }
        effectMat.SetColor("_Color", color);
        var shading = Temp(g, source);
        var shapes = Temp(g, source);
        // Passes 0 and 1 both read the adjusted picture, not each other's result, so the shading
        // and the shapes stay separate until the overlay step joins them.
        g.Blit(adjusted, shading, effectMat, 0);
        g.Blit(adjusted, shapes, effectMat, 1);
        OverlayOnto(g, shading, shapes, intensity, blendMode, destination);
        // Released only now because the overlay step above reads shading and shapes.
        g.ReleaseTemporary(adjusted);
        g.ReleaseTemporary(shading);
        g.ReleaseTemporary(shapes);
    }
}

/// <summary>One-bit shading with outlines from depth and normals.</summary>
public class OneBitEffectsDepthAndNormal : StylisedEffect
{
    public Material? effectEdgeOutlineMat;
    public float saturation = 1f;
    public float brightness = 1f;
    public float contrast = 2f;
    public float sensitivityDepth = 1f;
    public float sensitivityNormals = 1f;
    public float sampleDist = 1f;
    public OverlayBlendMode blendMode = OverlayBlendMode.Overlay;
    public float intensity = 1f;
    public Color color = Color.White;
    public bool enableOneBitEffect = true;
    public bool enableOutlineEffect = true;

    public override void OnRenderImage(Graphics g, RenderTexture source, RenderTexture? destination)
    {
        var adjusted = Adjust(g, source, saturation, brightness, contrast);
        // Switching the effect off skips the shading and outlines but not the adjustment: the
        // screen gets the picture with saturation, brightness and contrast applied.
        if (!enableOneBitEffect || effectMat == null) { g.Blit(adjusted, destination); g.ReleaseTemporary(adjusted); return; }
        effectMat.SetColor("_Color", color);
        var oneBit = Temp(g, source);
        g.Blit(adjusted, oneBit, effectMat, 0);
        if (enableOutlineEffect && effectEdgeOutlineMat != null)
        {
            effectEdgeOutlineMat.SetColor("_Color", color);
            effectEdgeOutlineMat.SetVector("_Sensitivity", Sensitivity(sensitivityDepth, sensitivityNormals));
            effectEdgeOutlineMat.SetFloat("_SampleDistance", sampleDist);
            var outline = Temp(g, source);
            // Outlines are drawn from the adjusted picture rather than the one-bit image, and
            // through every pass of the edge material, whereas the shading uses pass 0 alone.
            g.BlitAllPasses(adjusted, outline, effectEdgeOutlineMat);
            // Finish has to write the destination itself, as nothing after it on this branch does;
            // the outline image is released once it returns.
            Finish(g, oneBit, outline, destination);
            g.ReleaseTemporary(outline);
        }
        else g.Blit(oneBit, destination);
        g.ReleaseTemporary(adjusted);
        g.ReleaseTemporary(oneBit);
    }

    /// <summary>
    /// Called only when an outline image was made. An override may read both images but must not
    /// release them, because OnRenderImage does so afterwards.
    /// </summary>
    protected virtual void Finish(Graphics g, RenderTexture oneBit, RenderTexture outline, RenderTexture? destination) =>
        OverlayOnto(g, oneBit, outline, intensity, blendMode, destination);
}

/// <summary>The depth-and-normal look laid on paper.</summary>
public sealed class DrawingEffect : OneBitEffectsDepthAndNormal
{
    public OverlayBlendMode blendMode2 = OverlayBlendMode.Overlay;
    public Texture? paperTexture;

    protected override void Finish(Graphics g, RenderTexture oneBit, RenderTexture outline, RenderTexture? destination)
    {
        // The first overlay needs a target of its own, since its result is the input picture of
        // the second.
        var drawn = Temp(g, oneBit);
        OverlayOnto(g, oneBit, outline, intensity, blendMode, drawn);
        // Paper goes on last, over shading and outlines together, with its own blend mode but the
        // same intensity: at 0.5 both layers get 0.5.
        OverlayOnto(g, drawn, paperTexture, intensity, blendMode2, destination);
        g.ReleaseTemporary(drawn);
    }
}

/// <summary>A quick drawing look in one material, with a paper texture.</summary>
public sealed class DrawingEffectSimple : StylisedEffect
{
    public float saturation = 1f;
    public float brightness = 1f;
    public float contrast = 2f;
    public float sensitivityDepth = 1f;
    public float sensitivityNormals = 1f;
    public float sampleDist = 1f;
    public int colorStep = 5;
    public float lineNoise = 1.2f;
    public float textureNoise = 0.15f;
    public float textureV = 1f;
    public OverlayBlendMode textureBlendMode = OverlayBlendMode.Overlay;
    public float intensity = 1f;
    public Texture? paperTexture;
    public Color color = Color.White;
    public Color lineColor = Color.Black;
    public bool enableOneBitEffect = true;

    public override void OnRenderImage(Graphics g, RenderTexture source, RenderTexture? destination)
    {
        var adjusted = Adjust(g, source, saturation, brightness, contrast);
        // As in the other effects, the adjusted copy is shown and released when the drawing step
        // cannot run or is turned off.
        if (!enableOneBitEffect || effectMat == null) { g.Blit(adjusted, destination); g.ReleaseTemporary(adjusted); return; }
        effectMat.SetColor("_Color", color);
        effectMat.SetColor("_LineColor", lineColor);
        effectMat.SetVector("_Sensitivity", Sensitivity(sensitivityDepth, sensitivityNormals));
        effectMat.SetFloat("_SampleDistance", sampleDist);
        effectMat.SetInt("_Step", colorStep);
        effectMat.SetFloat("_LineNoise", lineNoise);
        effectMat.SetFloat("_TextureNoise", textureNoise);
        effectMat.SetFloat("_TextureV", textureV);
        var drawn = Temp(g, source);
        // Shading and lines come out of this one material, so no separate outline image is needed
        // and only the paper is left to overlay.
        g.BlitAllPasses(adjusted, drawn, effectMat);
        OverlayOnto(g, drawn, paperTexture, intensity, textureBlendMode, destination);
        g.ReleaseTemporary(adjusted);
        g.ReleaseTemporary(drawn);
    }
}
