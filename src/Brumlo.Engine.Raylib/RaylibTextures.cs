using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

/// <summary>The GPU side of engine textures, for other drawing in this backend (the interface).</summary>
public static class RaylibTextures
{
    /// <summary>The raylib texture of an engine texture (uploaded or updated on demand); render textures are stored bottom-up.</summary>
    public static R.Texture2D Get(Texture texture, out bool bottomUp) => Gpu.Sampled(texture, out bottomUp);
}
