using System.Numerics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

/// <summary>
/// Ambient occlusion where things stand on the ground: under and around everything that
/// reaches down to the ground (furniture, its legs, walls, the robot) the floor gets a soft
/// dark border, strongest at the object's foot and fading outwards within a margin that grows
/// with its height. Drawn each frame from the objects' bounds, so it follows furniture that is
/// pushed, falls or breaks; a few hundred quads in one batched call, after the opaque pass.
/// </summary>
internal sealed unsafe class ContactShade : IDisposable
{
    R.Texture2D contactShade;

    /// <summary>Draws the shade for what a camera with this culling mask sees (inside its 3D mode, after the opaque objects); the number of draw calls made.</summary>
    public int Draw(Graphics gfx, int mask)
    {
        if (!gfx.Settings.AmbientOcclusion) return 0;
        if (contactShade.Id == 0) contactShade = MakeContactShade();
        float ground = gfx.GroundHeight;
        var renderers = gfx.Renderers;
        bool begun = false;
        int quads = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.CastShadows || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.Mesh; var mat = r.SharedMaterial;
            if (mesh == null || mat == null || mat.IsTransparent) continue;
            var b = mesh.Data.Bounds.Transformed(r.Transform.LocalToWorld);
            float lift = b.Min.Y - ground, height = b.Max.Y - MathF.Max(b.Min.Y, ground);
            // Only what stands on the ground, taller than a rug, wider than a splinter; floors lie below it.
            if (lift > MaxLift || lift < -0.5f || height < 0.08f || b.Max.Y - ground < 0.1f) continue;
            float w = b.Max.X - b.Min.X, d = b.Max.Z - b.Min.Z;
            if (MathF.Max(w, d) < 0.1f) continue;
            float fade = 1f - MathF.Max(lift, 0f) / MaxLift;
            float strength = 0.55f * fade * Math.Clamp(height / 0.35f, 0.35f, 1f);
            float margin = Math.Clamp(height * 0.45f, 0.08f, 0.4f);
            if (!begun) { Begin(); begun = true; }
            Quads(b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, ground + 0.002f, margin, (byte)(strength * 255));
            quads += 9;
            // The batch holds 8192 quads; flush well before.
            if (quads > 7000) { R.Rlgl.End(); R.Rlgl.DrawRenderBatchActive(); R.Rlgl.Begin(R.DrawMode.Quads); quads = 0; }
        }
        if (!begun) return 0;
        R.Rlgl.End();
        R.Rlgl.DrawRenderBatchActive();
        GL.DepthPull(false);
        R.Rlgl.SetTexture(0);
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.EnableDepthMask();
        return 1;

        void Begin()
        {
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.DisableDepthMask();
            R.Rlgl.DisableBackfaceCulling();
            GL.DepthPull(true);
            R.Rlgl.SetTexture(contactShade.Id);
            R.Rlgl.Begin(R.DrawMode.Quads);
        }
    }

    /// <summary>Objects lifted more than this above the ground shade it no more.</summary>
    const float MaxLift = 0.25f;

    /// <summary>3×3 quads: the footprint at full shade (texture centre), the margins fading to nothing at their outer edge.</summary>
    static void Quads(float x0, float x1, float z0, float z1, float y, float m, byte alpha)
    {
        Span<float> xs = [x0 - m, x0, x1, x1 + m], zs = [z0 - m, z0, z1, z1 + m];
        Span<float> us = [0f, 0.5f, 0.5f, 1f];
        R.Rlgl.Color4ub(0, 0, 0, alpha);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Engine +Z is GL −Z.
                R.Rlgl.TexCoord2f(us[i], us[j]); R.Rlgl.Vertex3f(xs[i], y, -zs[j]);
                R.Rlgl.TexCoord2f(us[i], us[j + 1]); R.Rlgl.Vertex3f(xs[i], y, -zs[j + 1]);
                R.Rlgl.TexCoord2f(us[i + 1], us[j + 1]); R.Rlgl.Vertex3f(xs[i + 1], y, -zs[j + 1]);
                R.Rlgl.TexCoord2f(us[i + 1], us[j]); R.Rlgl.Vertex3f(xs[i + 1], y, -zs[j]);
            }
    }

    /// <summary>White with an alpha of the shade: full in the middle, falling off towards the edges like light blocked by a wall beside.</summary>
    static R.Texture2D MakeContactShade()
    {
        const int n = 64;
        var img = GenImageColor(n, n, new R.Color(255, 255, 255, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = MathF.Min(x + 0.5f, n - x - 0.5f) / (n * 0.5f), v = MathF.Min(y + 0.5f, n - y - 0.5f) / (n * 0.5f);
                float a = Fall(u) * Fall(v);
                ImageDrawPixel(ref img, x, y, new R.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var t = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(t, R.TextureFilter.Bilinear);
        SetTextureWrap(t, R.TextureWrap.Clamp);
        return t;
    }

    public void Dispose() { if (contactShade.Id != 0) UnloadTexture(contactShade); contactShade = default; }

    static float Fall(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }
}
