using System.Numerics;

namespace Brumlo.Engine;

public enum CameraClear { Color, DepthOnly, Nothing }

/// <summary>
/// A view into the world. Looks along its transform's +Z with +Y up. Screen points are pixels
/// from the lower-left corner of the screen (or of the target texture).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f, Far = 1000f;
    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float Depth;
    public Color ClearColor = new(0.53f, 0.69f, 0.86f);
    public CameraClear Clear = CameraClear.Color;
    /// <summary>With a colour clear: how much deeper the top of the background is than the (lighter) bottom; 0 = flat.</summary>
    public float BackgroundGradient = 0.2f;
    /// <summary>Draw into this image instead of the screen.</summary>
    public RenderTexture? TargetTexture;
    /// <summary>Part of the screen, as fractions from the lower-left corner: x, y, width, height.</summary>
    public Vector4 Rect = new(0, 0, 1, 1);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask = -1;

    internal RenderTexture? overrideTarget;
    /// <summary>The sun's shadow box this camera's view used last (held while the view moves a little, so a kept map stays right).</summary>
    internal ShadowBox heldShadow;
    internal bool holdsShadow;
    readonly List<IImageEffect> effectBuffer = new();

    Graphics? Gfx => World?.Graphics;

    protected internal override void OnAttach() => Gfx?.Register(this);
    protected internal override void OnDetach() => Gfx?.Unregister(this);

    /// <summary>Screen width in pixels when the camera is not attached to a world.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    int ScreenW => Gfx?.ScreenWidth ?? DefaultWidth;
    int ScreenH => Gfx?.ScreenHeight ?? DefaultHeight;

    /// <summary>The image drawn into now: a capture's image, the target texture, or null for the screen.</summary>
    public RenderTexture? ActiveTarget => overrideTarget ?? TargetTexture;

    public int PixelWidth => ActiveTarget?.Width ?? Math.Max(1, (int)MathF.Round(ScreenW * Rect.Z));
    public int PixelHeight => ActiveTarget?.Height ?? Math.Max(1, (int)MathF.Round(ScreenH * Rect.W));
    /// <summary>Lower-left corner of the camera's area in screen pixels.</summary>
    public Vector2 PixelOrigin => ActiveTarget != null ? Vector2.Zero : new(MathF.Round(ScreenW * Rect.X), MathF.Round(ScreenH * Rect.Y));
    public float Aspect => (float)PixelWidth / PixelHeight;

    float TanHalf => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);

    /// <summary>The ray from the camera through a screen pixel (from the lower-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var o = PixelOrigin;
        float nx = (pixel.X - o.X) / PixelWidth * 2f - 1f, ny = (pixel.Y - o.Y) / PixelHeight * 2f - 1f;
        float t = TanHalf;
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        var rot = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(local * Near, rot), Vector3.Transform(local, rot));
    }

    public Ray ScreenPointToRay(Vector3 pixel) => ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

    /// <summary>Ray through a point given as fractions of the camera's area (0,0 lower left, 1,1 upper right).</summary>
    public Ray ViewportPointToRay(Vector2 v) => ScreenPointToRay(PixelOrigin + v * new Vector2(PixelWidth, PixelHeight));

    /// <summary>Pixel position (from the lower-left) of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float t = TanHalf;
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * t * Aspect), ny = v.Y / (z * t);
        var o = PixelOrigin;
        return new Vector3(o.X + (nx + 1f) * 0.5f * PixelWidth, o.Y + (ny + 1f) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>The world point at a pixel (from the lower-left) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixel)
    {
        var o = PixelOrigin;
        float nx = (pixel.X - o.X) / PixelWidth * 2f - 1f, ny = (pixel.Y - o.Y) / PixelHeight * 2f - 1f;
        float t = TanHalf;
        var local = new Vector3(nx * t * Aspect * pixel.Z, ny * t * pixel.Z, pixel.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world); var o = PixelOrigin;
        return new((s.X - o.X) / PixelWidth, (s.Y - o.Y) / PixelHeight, s.Z);
    }

    /// <summary>Renders the camera now into its <see cref="TargetTexture"/> (or the screen during a frame).</summary>
    public void Render() => Gfx?.RenderCamera(this, TargetTexture);

    /// <summary>The image effects on this object that are on, in component order.</summary>
    public IReadOnlyList<IImageEffect> ActiveEffects
    {
        get
        {
            effectBuffer.Clear();
            if (owner == null) return effectBuffer;
            foreach (var c in owner.components)
                if (c is IImageEffect e && !c.Destroyed && (c is not Behaviour b || b.IsActiveAndEnabled) && e.EffectActive) effectBuffer.Add(e);
            return effectBuffer;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera" in the world, or null.</summary>
    public static Camera? Main(World world) => world.Graphics.MainCamera;
}

/// <summary>
/// A component on a camera's object that reworks the camera's finished image: it receives the
/// image and writes its result into the destination (null = the camera's area of the screen).
/// </summary>
public interface IImageEffect
{
    /// <summary>False to be skipped (the image passes on unchanged).</summary>
    bool EffectActive => true;
    void OnRenderImage(Graphics graphics, RenderTexture source, RenderTexture? destination);
}
