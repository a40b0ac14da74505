using System.Numerics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

/// <summary>
/// The screen's picture on its way out: the cameras draw into an 8-bit image (light above 0.9
/// rolled off towards 1 as lit surfaces do it, so emissive parts, flashes and sunlit white stay
/// apart and the passes can undo it), optionally multisampled and resolved; then the glow (bright pass at quarter size, blurred both ways) and one last pass
/// that adds the glow, tone maps, grades and smooths edges into the window.
/// </summary>
internal sealed unsafe class PostChain : IDisposable
{
    readonly R.Shader bright, blur;
    readonly int brightTexel, brightThreshold, blurStep;
    readonly string finalSource;
    // The last pass built per (edge smoothing, glow): software GL pays for both sides of a branch.
    readonly FinalPass?[] finals = new FinalPass?[4];
    R.RenderTexture2D scene, quarterA, quarterB;
    Multisampled? ms;
    int width, height;

    public PostChain(Func<string, string> read)
    {
        bright = Load(read("shaders/post/bright.fs"));
        blur = Load(read("shaders/post/blur.fs"));
        finalSource = read("shaders/post/final.fs");
        brightTexel = GetShaderLocation(bright, "texel"); brightThreshold = GetShaderLocation(bright, "threshold");
        blurStep = GetShaderLocation(blur, "step");
    }

    sealed class FinalPass(R.Shader shader)
    {
        public readonly R.Shader Shader = shader;
        public readonly int Texel = GetShaderLocation(shader, "texel"), GradeA = GetShaderLocation(shader, "gradeA"),
            GradeB = GetShaderLocation(shader, "gradeB"), Bloom = GetShaderLocation(shader, "bloomTex");
    }

    FinalPass Final(bool edges, bool glow)
    {
        int k = (edges ? 1 : 0) + (glow ? 2 : 0);
        if (finals[k] is { } f) return f;
        var defines = new List<string>();
        if (edges) defines.Add("EDGES");
        if (glow) defines.Add("GLOW");
        return finals[k] = new FinalPass(Load(Gpu.WithDefines(finalSource, [.. defines])));
    }

    static R.Shader Load(string fs)
    {
        var s = Gpu.LoadShader(null, fs);
        if (!IsShaderValid(s)) throw new InvalidOperationException("a post-process shader did not compile (see the log above)");
        return s;
    }

    /// <summary>Where the cameras draw this frame: the multisampled image when multisampling is on.</summary>
    public R.RenderTexture2D Target => ms?.Rt ?? scene;

    /// <summary>Frame buffer the cameras draw into (the renderer tells it apart from other targets by this).</summary>
    public uint TargetId => Target.Id;

    /// <summary>Makes the images for a screen of this size; false when the GL cannot render into them.</summary>
    public bool Ensure(int w, int h, bool multisample)
    {
        if (w != width || h != height)
        {
            FreeImages();
            // 8 bits hold the scene (light above 0.9 rolled off, as in the window's picture; the
            // passes undo it) and the glow (as a square root): software GL reads and blends them
            // at half the cost of half floats.
            scene = Image(w, h, R.PixelFormat.UncompressedR8G8B8A8, true);
            quarterA = Image(Math.Max(1, w / 4), Math.Max(1, h / 4), R.PixelFormat.UncompressedR8G8B8A8, false);
            quarterB = Image(Math.Max(1, w / 4), Math.Max(1, h / 4), R.PixelFormat.UncompressedR8G8B8A8, false);
            width = w; height = h;
        }
        if (multisample != (ms != null) || (ms != null && (ms.Width != w || ms.Height != h)))
        {
            ms?.Dispose(); ms = null;
            if (multisample) ms = Multisampled.Create(w, h, 4);
        }
        return scene.Id != 0 && quarterA.Id != 0 && quarterB.Id != 0;
    }

    static R.RenderTexture2D Image(int w, int h, R.PixelFormat format, bool depth)
    {
        var rt = new R.RenderTexture2D { Id = R.Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) return rt;
        R.Rlgl.EnableFramebuffer(rt.Id);
        uint col = R.Rlgl.LoadTexture(null, w, h, format, 1);
        rt.Texture = new R.Texture2D { Id = col, Width = w, Height = h, Mipmaps = 1, Format = format };
        R.Rlgl.FramebufferAttach(rt.Id, col, R.FramebufferAttachType.ColorChannel0, R.FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            rt.Depth = new R.Texture2D { Id = R.Rlgl.LoadTextureDepth(w, h, true), Width = w, Height = h, Mipmaps = 1 };
            R.Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool ok = R.Rlgl.FramebufferComplete(rt.Id);
        R.Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Error($"a {w}x{h} {(format == R.PixelFormat.UncompressedR8G8B8A8 ? "8-bit" : "half-float")} image cannot be drawn into: the picture goes to the screen without post-processing");
            UnloadRenderTexture(rt);
            return default;
        }
        SetTextureFilter(rt.Texture, R.TextureFilter.Bilinear);
        SetTextureWrap(rt.Texture, R.TextureWrap.Clamp);
        return rt;
    }

    /// <summary>
    /// Runs the chain on what the cameras drew; <paramref name="bindOut"/> binds the frame's real
    /// target (the window or a capture image), which the final pass fills, and gives its size.
    /// </summary>
    public void Finish(RenderSettings s, GradeValues grade, Func<(int W, int H)> bindOut)
    {
        R.Rlgl.DrawRenderBatchActive();
        if (ms != null) ms.ResolveInto(scene.Id);
        var g = s.ColorGrading ? grade : grade.Ungraded;
        bool glow = s.Bloom && g.Bloom > 0;
        R.Rlgl.DisableColorBlend();
        R.Rlgl.DisableDepthTest();
        if (glow)
        {
            SetShaderValue(bright, brightTexel, new Vector2(1f / width, 1f / height), R.ShaderUniformDataType.Vec2);
            SetShaderValue(bright, brightThreshold, g.BloomThreshold, R.ShaderUniformDataType.Float);
            Pass(bright, scene.Texture, quarterA);
            SetShaderValue(blur, blurStep, new Vector2(1f / quarterA.Texture.Width, 0), R.ShaderUniformDataType.Vec2);
            Pass(blur, quarterA.Texture, quarterB);
            SetShaderValue(blur, blurStep, new Vector2(0, 1f / quarterA.Texture.Height), R.ShaderUniformDataType.Vec2);
            Pass(blur, quarterB.Texture, quarterA);
        }
        // Rlgl's frame buffer size is still the last glow image's here when the window is the target.
        var (ow, oh) = bindOut();
        var f = Final(s.Fxaa, glow);
        SetShaderValue(f.Shader, f.Texel, new Vector2(1f / width, 1f / height), R.ShaderUniformDataType.Vec2);
        SetShaderValue(f.Shader, f.GradeA, new Vector4(g.Exposure, g.Contrast, g.Saturation, g.Warmth), R.ShaderUniformDataType.Vec4);
        SetShaderValue(f.Shader, f.GradeB, new Vector4(g.Vignette, g.Bloom, 0, 0), R.ShaderUniformDataType.Vec4);
        if (glow) SetShaderValueTexture(f.Shader, f.Bloom, quarterA.Texture);
        BeginShaderMode(f.Shader);
        DrawTexturePro(scene.Texture, new R.Rectangle(0, 0, width, -height), new R.Rectangle(0, 0, ow, oh), Vector2.Zero, 0, R.Color.White);
        EndShaderMode();
        R.Rlgl.EnableDepthTest();
        R.Rlgl.EnableColorBlend();
    }

    static void Pass(R.Shader shader, R.Texture2D src, R.RenderTexture2D dst)
    {
        BeginTextureMode(dst);
        BeginShaderMode(shader);
        DrawTexturePro(src, new R.Rectangle(0, 0, src.Width, -src.Height), new R.Rectangle(0, 0, dst.Texture.Width, dst.Texture.Height), Vector2.Zero, 0, R.Color.White);
        EndShaderMode();
        EndTextureMode();
    }

    void FreeImages()
    {
        foreach (var rt in new[] { scene, quarterA, quarterB }) if (rt.Id != 0) UnloadRenderTexture(rt);
        scene = quarterA = quarterB = default;
        width = height = 0;
    }

    public void Dispose()
    {
        FreeImages();
        ms?.Dispose(); ms = null;
        UnloadShader(bright); UnloadShader(blur);
        foreach (var f in finals) if (f != null) UnloadShader(f.Shader);
    }

    /// <summary>A multisampled 8-bit image with depth, resolved into the scene image before the chain runs.</summary>
    sealed class Multisampled : IDisposable
    {
        public R.RenderTexture2D Rt;
        public int Width, Height;
        uint fbo, color, depth;

        const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
        const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Rgba8 = 0x8058, Depth24 = 0x81A6;
        const uint ColorBufferBit = 0x4000, Nearest = 0x2600, Complete = 0x8CD5;
        [DllImport("libGL.so.1")] static extern void glGenFramebuffers(int n, uint* ids);
        [DllImport("libGL.so.1")] static extern void glDeleteFramebuffers(int n, uint* ids);
        [DllImport("libGL.so.1")] static extern void glBindFramebuffer(uint target, uint id);
        [DllImport("libGL.so.1")] static extern void glGenRenderbuffers(int n, uint* ids);
        [DllImport("libGL.so.1")] static extern void glDeleteRenderbuffers(int n, uint* ids);
        [DllImport("libGL.so.1")] static extern void glBindRenderbuffer(uint target, uint id);
        [DllImport("libGL.so.1")] static extern void glRenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
        [DllImport("libGL.so.1")] static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb);
        [DllImport("libGL.so.1")] static extern uint glCheckFramebufferStatus(uint target);
        [DllImport("libGL.so.1")] static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

        public static Multisampled? Create(int w, int h, int samples)
        {
            var m = new Multisampled { Width = w, Height = h };
            try
            {
                R.Rlgl.DrawRenderBatchActive();
                uint f, c, d;
                glGenFramebuffers(1, &f); m.fbo = f;
                glBindFramebuffer(Framebuffer, f);
                glGenRenderbuffers(1, &c); m.color = c;
                glBindRenderbuffer(Renderbuffer, c);
                glRenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, w, h);
                glFramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, c);
                glGenRenderbuffers(1, &d); m.depth = d;
                glBindRenderbuffer(Renderbuffer, d);
                glRenderbufferStorageMultisample(Renderbuffer, samples, Depth24, w, h);
                glFramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, d);
                bool ok = glCheckFramebufferStatus(Framebuffer) == Complete;
                glBindRenderbuffer(Renderbuffer, 0);
                glBindFramebuffer(Framebuffer, 0);
                if (!ok)
                {
                    Log.Error($"a {samples}x multisampled {w}x{h} image cannot be drawn into: multisampling is off");
                    m.Dispose();
                    return null;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Error($"multisampling needs libGL.so.1 ({e.Message}): it is off");
                return null;
            }
            // BeginTextureMode needs only the frame buffer and the size.
            m.Rt = new R.RenderTexture2D { Id = m.fbo, Texture = new R.Texture2D { Width = w, Height = h } };
            return m;
        }

        public void ResolveInto(uint target)
        {
            glBindFramebuffer(ReadFramebuffer, fbo);
            glBindFramebuffer(DrawFramebuffer, target);
            glBlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
            glBindFramebuffer(Framebuffer, 0);
        }

        public void Dispose()
        {
            uint f = fbo, c = color, d = depth;
            if (f != 0) glDeleteFramebuffers(1, &f);
            if (c != 0) glDeleteRenderbuffers(1, &c);
            if (d != 0) glDeleteRenderbuffers(1, &d);
            fbo = color = depth = 0;
        }
    }
}
