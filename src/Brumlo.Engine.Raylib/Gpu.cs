/*
 * Turns engine meshes, textures and render textures into raylib objects on first use and keeps
 * each copy in the engine object's BackendHandle, where the next draw finds it. MeshOf, TextureOf
 * and RtOf test the type of the handle, create or refresh the copy and return it; Release frees a
 * copy and clears the handle, so a later use uploads again. All of this needs an open GL context.
 * The GL class calls libGL directly, flushing rlgl's pending batch before it changes state, and
 * its methods share one flag that switches them off once the library or an entry point is not
 * found.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

/// <summary>GPU copies of engine meshes, textures and render textures, kept in their BackendHandle.</summary>
internal static unsafe class Gpu
{
    /// <summary>
    /// Valid stays false for a mesh that was too large to upload; Mesh is then an empty struct and
    /// must not be drawn or unloaded.
    /// </summary>
    public sealed class MeshCopy { public R.Mesh Mesh; public R.Mesh Instanced; public bool HasInstanced; public bool Valid; }
    /// <summary>
    /// Version is the engine texture's version at the last upload, and Anisotropy the level last
    /// given to the GL, where 1 is the GL's own default.
    /// </summary>
    public sealed class TexCopy { public R.Texture2D Tex; public int Version; public int Anisotropy = 1; }

    /// <summary>Anisotropic filtering wanted for mipmapped textures (the renderer sets it from the settings each frame).</summary>
    public static int Anisotropy = 1;
    public sealed class RtCopy { public R.RenderTexture2D Rt; }

    /// <summary>The engine is left-handed (+Z forward); OpenGL is right-handed. Mirroring Z maps one onto the other.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// Mirrors a point or direction: (1, 2, 3) becomes (1, 2, -3). Applying it twice gives the
    /// input back.
    /// </summary>
    public static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    /// <summary>An engine model matrix as raylib wants it: mirrored and transposed.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    public static R.Color ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>
    /// Returns the stored copy without comparing it to the mesh data, so changed vertices show only
    /// after Release. The handle is set for a mesh that is too large as well, which keeps the error
    /// to one log line instead of one per draw; callers have to look at Valid.
    /// </summary>
    public static MeshCopy MeshOf(MeshData d)
    {
        if (d.BackendHandle is MeshCopy m) return m;
        m = new MeshCopy();
        // Upload narrows indices to 16 bits: in a mesh of 70000 vertices, index 69999 would wrap
        // to 4463 and join the wrong corners.
        if (d.VertexCount > 65535) Log.Error($"a mesh of {d.VertexCount} vertices is too large to draw (at most 65535)");
        else { m.Mesh = Upload(d); m.Valid = true; }
        d.BackendHandle = m;
        return m;
    }

    /// <summary>A second GPU copy for instanced drawing: raylib rewires the vertex layout of meshes drawn instanced.</summary>
    public static R.Mesh InstancedOf(MeshData d)
    {
        // Going through MeshOf first applies the size limit here too; a mesh that fails it yields
        // an empty struct. The second upload is made only when a mesh is first drawn instanced.
        var m = MeshOf(d);
        if (!m.HasInstanced && m.Valid) { m.Instanced = Upload(d); m.HasInstanced = true; }
        return m.Instanced;
    }

    /// <summary>
    /// Fills raylib's own arrays from the engine's and sends them to the GPU. Positions and normals
    /// stay in engine coordinates, because the Z mirror is part of the matrix from Model.
    /// </summary>
    static R.Mesh Upload(MeshData d)
    {
        // The counts come first because the Alloc calls below take their sizes from them.
        var m = new R.Mesh { VertexCount = d.VertexCount, TriangleCount = d.TriangleCount };
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        // Vertex colours are optional; without them raylib feeds the shader white for each vertex.
        if (d.Colors is { } cols)
        {
            m.AllocColors();
            var dst = m.ColorsAs<R.Color>();
            for (int i = 0; i < cols.Length; i++) dst[i] = ToRl(cols[i]);
        }
        d.Positions.CopyTo(m.VerticesAs<Vector3>());
        d.Normals.CopyTo(m.NormalsAs<Vector3>());
        d.Uvs.CopyTo(m.TexCoordsAs<Vector2>());
        var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < d.Indices.Length; i++) ix[i] = (ushort)d.Indices[i];
        // Passed by ref because raylib writes the buffer ids into the struct; false asks for
        // static buffers, as the vertices are not updated later.
        UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Takes one of three ways: an up-to-date copy is returned, an outdated one gets the new pixels
    /// under the same GL id, and a missing one is created. Filter and wrap are read only at
    /// creation, so changing them later has no effect on an existing copy.
    /// </summary>
    public static R.Texture2D TextureOf(Texture2D t)
    {
        if (t.BackendHandle is TexCopy c && c.Version == t.Version)
        {
            // Catches a changed anisotropy setting without uploading pixels again.
            if (c.Anisotropy != Anisotropy && c.Tex.Mipmaps > 1) { GL.Anisotropy(c.Tex.Id, Anisotropy); c.Anisotropy = Anisotropy; }
            return c.Tex;
        }
        var px = t.Pixels;
        if (t.BackendHandle is TexCopy old)
        {
            // The upload uses the width and height of the existing copy, so the new pixels must
            // have that same size.
            fixed (byte* p = px) UpdateTexture(old.Tex, p);
            // UpdateTexture replaces only the full-size level; without this the smaller levels
            // would still show the old picture from afar.
            if (old.Tex.Mipmaps > 1) GenTextureMipmaps(ref old.Tex);
            old.Version = t.Version;
            return old.Tex;
        }
        uint id;
        fixed (byte* p = px) id = R.Rlgl.LoadTexture(p, t.Width, t.Height, R.PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new R.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        // A power of two shares no bit with the number below it: 64 & 63 is 0, while 100 & 99 is
        // 96.
        bool pow2 = (t.Width & (t.Width - 1)) == 0 && (t.Height & (t.Height - 1)) == 0;
        // Passed by ref so that the new level count lands in tex; the anisotropy and refresh steps
        // test that count.
        if (pow2 && t.Filter == TextureFilter.Bilinear) { GenTextureMipmaps(ref tex); SetTextureFilter(tex, R.TextureFilter.Trilinear); }
        else SetTextureFilter(tex, t.Filter == TextureFilter.Point ? R.TextureFilter.Point : R.TextureFilter.Bilinear);
        SetTextureWrap(tex, t.Wrap == TextureWrap.Clamp ? R.TextureWrap.Clamp : R.TextureWrap.Repeat);
        var copy = new TexCopy { Tex = tex, Version = t.Version };
        if (tex.Mipmaps > 1 && Anisotropy > 1) { GL.Anisotropy(tex.Id, Anisotropy); copy.Anisotropy = Anisotropy; }
        t.BackendHandle = copy;
        return tex;
    }

    /// <summary>
    /// The target takes its size at the first request; a later change of Width or Height shows only
    /// after Release.
    /// </summary>
    public static R.RenderTexture2D RtOf(RenderTexture rt)
    {
        if (rt.BackendHandle is RtCopy c) return c.Rt;
        var r = LoadRenderTexture(rt.Width, rt.Height);
        SetTextureWrap(r.Texture, rt.Wrap == TextureWrap.Clamp ? R.TextureWrap.Clamp : R.TextureWrap.Repeat);
        SetTextureFilter(r.Texture, R.TextureFilter.Bilinear);
        rt.BackendHandle = new RtCopy { Rt = r };
        return r;
    }

    /// <summary>Frees the GPU copies of a mesh that is dropped (merged static meshes rebuilt).</summary>
    public static void Release(MeshData d)
    {
        // Does nothing for a mesh that has no copy. Each upload is freed only if it was made, and
        // clearing the handle keeps freed buffers from being drawn.
        if (d.BackendHandle is not MeshCopy m) return;
        if (m.Valid) UnloadMesh(m.Mesh);
        if (m.HasInstanced) UnloadMesh(m.Instanced);
        d.BackendHandle = null;
    }

    public static void Release(RenderTexture rt)
    {
        if (rt.BackendHandle is RtCopy c) { UnloadRenderTexture(c.Rt); rt.BackendHandle = null; }
    }

    /// <summary>The GPU texture behind any engine texture, and whether it is stored bottom-up (render textures).</summary>
    public static R.Texture2D Sampled(Texture t, out bool bottomUp)
    {
        switch (t)
        {
            // May create the render target on the spot. Callers have to flip the picture
            // vertically when bottomUp is true.
            case RenderTexture rt: bottomUp = true; return RtOf(rt).Texture;
            case Texture2D t2: bottomUp = false; return TextureOf(t2);
            default: throw new ArgumentException($"cannot draw a {t.GetType().Name}");
        }
    }

    /// <summary>
    /// The added zero bytes end the strings for native code. A null vs becomes a null pointer, for
    /// which raylib uses its default vertex shader.
    /// </summary>
    public static R.Shader LoadShader(string? vs, string fs)
    {
        var fb = Encoding.UTF8.GetBytes(fs + "\0");
        var vb = vs == null ? null : Encoding.UTF8.GetBytes(vs + "\0");
        fixed (byte* f = fb)
        fixed (byte* v = vb)
            return LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
    }

    /// <summary>Inserts #define lines after the #version line.</summary>
    public static string WithDefines(string src, params string[] defines)
    {
        // GLSL wants #version before anything else. For "#version 330\nvoid..." nl is 12, so the
        // head is the first 13 characters and the defines follow. With no newline nl is -1, the
        // head is empty and the defines come first.
        int nl = src.IndexOf('\n');
        var sb = new StringBuilder(src[..(nl + 1)]);
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append(src[(nl + 1)..]);
        return sb.ToString();
    }
}

/// <summary>The few GL calls rlgl does not offer.</summary>
internal static class GL
{
    const uint DepthBufferBit = 0x100;
    [DllImport("libGL.so.1", EntryPoint = "glClear")] static extern void glClear(uint mask);
    [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void glFinish();
    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")] static extern void glBindTexture(uint target, uint id);
    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")] static extern void glTexParameteri(uint target, uint name, int value);
    [DllImport("libGL.so.1", EntryPoint = "glEnable")] static extern void glEnable(uint cap);
    [DllImport("libGL.so.1", EntryPoint = "glDisable")] static extern void glDisable(uint cap);
    [DllImport("libGL.so.1", EntryPoint = "glPolygonOffset")] static extern void glPolygonOffset(float factor, float units);
    const uint PolygonOffsetFill = 0x8037;
    /// <summary>
    /// Set by the first call that fails to find libGL or an entry point and never reset, so an
    /// exception is not thrown and caught every frame.
    /// </summary>
    static bool missing;

    /// <summary>Pulls what is drawn next towards the camera by a few depth steps (on), or stops (off).</summary>
    public static void DepthPull(bool on)
    {
        // Shapes already batched must be drawn under the old offset state, so they go out before
        // it changes.
        R.Rlgl.DrawRenderBatchActive();
        if (missing) return;
        try
        {
            if (on) { glEnable(PolygonOffsetFill); glPolygonOffset(-1f, -4f); }
            else glDisable(PolygonOffsetFill);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }

    /// <summary>Turns a depth texture into one sampled with a depth comparison and linear filtering; false without libGL.</summary>
    public static bool ShadowCompare(uint depthId)
    {
        if (missing) return false;
        const uint Tex2D = 0x0DE1;
        try
        {
            R.Rlgl.DrawRenderBatchActive();
            glBindTexture(Tex2D, depthId);
            glTexParameteri(Tex2D, 0x2801 /* MIN_FILTER */, 0x2601 /* LINEAR */);
            glTexParameteri(Tex2D, 0x2800 /* MAG_FILTER */, 0x2601);
            glTexParameteri(Tex2D, 0x2802 /* WRAP_S */, 0x812F /* CLAMP_TO_EDGE */);
            glTexParameteri(Tex2D, 0x2803 /* WRAP_T */, 0x812F);
            // With comparison on, a lookup returns the result of the depth test instead of the
            // depth, and linear filtering blends neighbouring results into a soft edge. The shader
            // must read such a texture through a shadow sampler.
            glTexParameteri(Tex2D, 0x884C /* COMPARE_MODE */, 0x884E /* COMPARE_REF_TO_TEXTURE */);
            glTexParameteri(Tex2D, 0x884D /* COMPARE_FUNC */, 0x0203 /* LEQUAL */);
            glBindTexture(Tex2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            Log.Warn($"shadow maps are filtered in the shader: {e.Message}");
            return false;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glTexParameterf")] static extern void glTexParameterf(uint target, uint name, float value);
    [DllImport("libGL.so.1", EntryPoint = "glGetFloatv")] static extern unsafe void glGetFloatv(uint name, float* value);
    /// <summary>
    /// Negative means the GL has not been asked yet; 0 after asking means it offers no anisotropic
    /// filtering.
    /// </summary>
    static float maxAnisotropy = -1;

    /// <summary>Sets a texture's anisotropic filtering (1: off), within what the GL offers; nothing where it offers none.</summary>
    public static unsafe void Anisotropy(uint texId, int level)
    {
        if (missing) return;
        const uint Tex2D = 0x0DE1, MaxAniso = 0x84FF, TexMaxAniso = 0x84FE;
        try
        {
            R.Rlgl.DrawRenderBatchActive();
            if (maxAnisotropy < 0)
            {
                float m = 0;
                glGetFloatv(MaxAniso, &m);
                maxAnisotropy = m;
                Log.Info($"anisotropic filtering: up to {m}x");
            }
            if (maxAnisotropy < 1) return;
            glBindTexture(Tex2D, texId);
            // With a maximum of 8, level 16 becomes 8 and level 0 becomes 1. The return above also
            // guards Clamp, which throws when its maximum is below its minimum.
            glTexParameterf(Tex2D, TexMaxAniso, Math.Clamp(level, 1f, maxAnisotropy));
            glBindTexture(Tex2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }

    /// <summary>Waits until the GL has finished everything it was given (drawing measurements).</summary>
    public static void Finish()
    {
        // Without the flush, shapes still in the batch would be missing from the measured time.
        R.Rlgl.DrawRenderBatchActive();
        if (missing) return;
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }

    public static void ClearDepth()
    {
        // What was drawn before has to be tested against the old depth, so it is flushed before
        // the clear.
        R.Rlgl.DrawRenderBatchActive();
        if (missing) return;
        try { glClear(DepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            Log.Error($"cameras that clear only depth need libGL.so.1 ({e.Message}); they draw over the depth instead");
        }
    }
}
