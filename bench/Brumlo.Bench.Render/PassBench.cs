/*
 * Measures what a full-screen fragment shader costs for each texture format it reads, using raylib
 * for the drawing and direct OpenGL calls for the formats and for waiting on the GPU. Run opens
 * the window, prepares one picture in four formats, then times each shader and format pair once
 * per loop pass, so slow spells on the machine fall on all pairs alike. With PASSES_FILL set, Run
 * hands over to Fill instead, which varies the target being drawn into rather than the source
 * being read. Both build their textures through Tex and print a table of quartiles.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Bench.Render;

/// <summary>
/// Full-screen passes alone: each fragment shader given, reading a picture held in 8-bit,
/// half-float and 11/11/10-bit float images, drawn into the window in turn frame by frame.
/// </summary>
public static unsafe class PassBench
{
    /// <summary>
    /// These entry points act on the OpenGL context current on the calling thread, so none may be
    /// called before InitWindow has created one.
    /// </summary>
    [DllImport("libGL.so.1")] static extern void glFinish();
    [DllImport("libGL.so.1")] static extern void glGenTextures(int n, uint* ids);
    [DllImport("libGL.so.1")] static extern void glBindTexture(uint t, uint id);
    [DllImport("libGL.so.1")] static extern void glTexImage2D(uint t, int level, int internalFormat, int w, int h, int border, uint format, uint type, void* data);
    [DllImport("libGL.so.1")] static extern void glTexParameteri(uint t, uint n, int v);

    public static int Run(int width, int height, int frames, string picture, IReadOnlyList<string> shaders)
    {
        // The mask with 0 leaves no flag set, so multisampling is not requested. Flags have to be
        // given before InitWindow to affect the window.
        SetConfigFlags(R.ConfigFlags.Msaa4xHint & 0);
        InitWindow(width, height, "passes");
        SetTargetFPS(0);
        var img = LoadImage(picture);
        ImageResize(ref img, width, height);
        ImageFormat(ref img, R.PixelFormat.UncompressedR8G8B8A8);
        var rgba8 = LoadTextureFromImage(img);
        // The picture is loaded a second time as 32-bit floats, because Tex uploads float data and
        // lets OpenGL convert it to each internal format.
        var f = LoadImage(picture); ImageResize(ref f, width, height);
        ImageFormat(ref f, R.PixelFormat.UncompressedR32G32B32A32);
        var half = new R.Texture2D { Id = Tex(0x881A /*RGBA16F*/, 0x1908, f.Data, width, height), Width = width, Height = height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR16G16B16A16 };
        var r11 = new R.Texture2D { Id = Tex(0x8C3A /*R11F_G11F_B10F*/, 0x1908, f.Data, width, height), Width = width, Height = height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR16G16B16A16 };
        var r10 = new R.Texture2D { Id = Tex(0x8059 /*RGB10_A2*/, 0x1908, f.Data, width, height), Width = width, Height = height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR16G16B16A16 };
        // Nothing here draws into this quarter-size target (320x180 for 1280x720); it exists to
        // give the shaders' bloomTex sampler a texture to read.
        var small = LoadRenderTexture(width / 4, height / 4);
        var sources = new (string, R.Texture2D)[] { ("rgba8", rgba8), ("rgba16f", half), ("r11g11b10f", r11), ("rgb10a2", r10) };
        // The variable's presence decides, not its value: PASSES_FILL=0 starts the fill
        // measurement too. The shader files are then not read.
        if (Environment.GetEnvironmentVariable("PASSES_FILL") != null) { Fill(width, height, frames, rgba8); CloseWindow(); return 0; }
        // A null vertex source makes raylib pair each fragment shader with its default vertex
        // shader.
        var progs = shaders.Select(p => (Path.GetFileNameWithoutExtension(p), LoadShaderFromMemory(null, File.ReadAllText(p)))).ToArray();
        var times = new Dictionary<string, List<double>>();
        // Three extra passes warm up the driver and are dropped below, so 60 frames asked for give
        // 60 samples per pair unless the window is closed early.
        for (int i = 0; i < frames + 3 && !WindowShouldClose(); i++)
            foreach (var (sn, sh) in progs)
                foreach (var (fn, tex) in sources)
                {
                    BeginDrawing();
                    // Waits until earlier GPU work is done, so that the previous pair's drawing is
                    // not charged to this one.
                    glFinish();
                    long t0 = Stopwatch.GetTimestamp();
                    // Locations are looked up inside the timed span, the same way for each pair. A
                    // shader without one of these uniforms gets location -1, and setting it has no
                    // effect.
                    SetShaderValue(sh, GetShaderLocation(sh, "texel"), new Vector2(1f / width, 1f / height), R.ShaderUniformDataType.Vec2);
                    SetShaderValue(sh, GetShaderLocation(sh, "gradeA"), new Vector4(1, 1.05f, 1.1f, 0.3f), R.ShaderUniformDataType.Vec4);
                    SetShaderValue(sh, GetShaderLocation(sh, "gradeB"), new Vector4(0.2f, 0.5f, 1, 0), R.ShaderUniformDataType.Vec4);
                    BeginShaderMode(sh);
                    // Has to follow BeginShaderMode: switching shaders flushes raylib's batch, and
                    // a flush clears the extra texture slots registered with it.
                    SetShaderValueTexture(sh, GetShaderLocation(sh, "bloomTex"), small.Texture);
                    R.Rlgl.DisableColorBlend();
                    // The negative source height flips the picture vertically.
                    DrawTexturePro(tex, new R.Rectangle(0, 0, width, -height), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0, R.Color.White);
                    EndShaderMode();
                    // Submits whatever is still batched while blending is off; glFinish then waits
                    // for the GPU, so the time covers execution and not just the queuing of
                    // commands.
                    R.Rlgl.DrawRenderBatchActive();
                    R.Rlgl.EnableColorBlend();
                    glFinish();
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // Stays outside the timed span, so presenting the frame is not counted.
                    EndDrawing();
                    if (i < 3) continue;
                    var k = $"{sn} from {fn}";
                    if (!times.TryGetValue(k, out var l)) times[k] = l = [];
                    l.Add(ms);
                }
        // Pictures are taken after the timing is over, from the half-float source alone, one PNG
        // per shader named after its file.
        if (Environment.GetEnvironmentVariable("PASSES_OUT") is { } outDir)
            foreach (var (sn, sh) in progs)
                for (int k = 0; k < 2; k++)
                {
                    BeginDrawing();
                    SetShaderValue(sh, GetShaderLocation(sh, "texel"), new Vector2(1f / width, 1f / height), R.ShaderUniformDataType.Vec2);
                    SetShaderValue(sh, GetShaderLocation(sh, "gradeA"), new Vector4(1, 1.05f, 1.1f, 0.3f), R.ShaderUniformDataType.Vec4);
                    SetShaderValue(sh, GetShaderLocation(sh, "gradeB"), new Vector4(0.2f, 0.5f, 1, 0), R.ShaderUniformDataType.Vec4);
                    BeginShaderMode(sh);
                    SetShaderValueTexture(sh, GetShaderLocation(sh, "bloomTex"), small.Texture);
                    DrawTexturePro(half, new R.Rectangle(0, 0, width, -height), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0, R.Color.White);
                    EndShaderMode();
                    EndDrawing();
                    // The screen is read after EndDrawing has swapped buffers. Drawing the same
                    // picture twice first leaves it in both buffers of a double-buffered window.
                    if (k == 1) { var im = LoadImageFromScreen(); ExportImage(im, Path.Combine(outDir, sn + ".png")); UnloadImage(im); }
                }
        Console.WriteLine($"passes {width}x{height}, {frames} frames each, in turn");
        Console.WriteLine("| pass | median ms | p25 | p75 |");
        Console.WriteLine("|---|---|---|---|");
        // Picks sorted samples by index without interpolation: 60 samples give the median at index
        // 30 and the quartiles at 15 and 45. A key is created together with its first sample, so
        // no list is empty.
        foreach (var (k, l) in times) { var o = l.Order().ToList(); Console.WriteLine($"| {k} | {o[o.Count / 2]:0.00} | {o[o.Count / 4]:0.00} | {o[o.Count * 3 / 4]:0.00} |"); }
        CloseWindow();
        return 0;
    }

    [DllImport("libGL.so.1")] static extern void glGenFramebuffers(int n, uint* ids);
    [DllImport("libGL.so.1")] static extern void glBindFramebuffer(uint t, uint id);
    [DllImport("libGL.so.1")] static extern void glFramebufferTexture2D(uint t, uint att, uint tt, uint tex, int level);

    /// <summary>Blended full-screen quads into images of each format: what the scene's own drawing pays for its target.</summary>
    static void Fill(int width, int height, int frames, R.Texture2D tex)
    {
        var fmts = new (string, int)[] { ("rgba8", 0x8058), ("rgba16f", 0x881A), ("r11g11b10f", 0x8C3A), ("rgb10a2", 0x8059) };
        var rts = fmts.Select(x =>
        {
            uint fb; glGenFramebuffers(1, &fb);
            // Null data allocates the storage without filling it; Fill clears the target before
            // drawing.
            uint t = Tex(x.Item2, 0x1908, null, width, height);
            // Binding 0 again returns drawing to the window's own framebuffer.
            glBindFramebuffer(0x8D40, fb); glFramebufferTexture2D(0x8D40, 0x8CE0, 0x0DE1, t, 0); glBindFramebuffer(0x8D40, 0);
            return (x.Item1, new R.RenderTexture2D { Id = fb, Texture = new R.Texture2D { Id = t, Width = width, Height = height, Mipmaps = 1 } });
        }).ToArray();
        var times = new Dictionary<string, List<double>>();
        for (int i = 0; i < frames + 3; i++)
            foreach (var (n, rt) in rts.Append(("window", default)))
            {
                // The added "window" entry has a default target with Id 0, which the checks below
                // take as drawing straight into the window.
                BeginDrawing();
                glFinish();
                long t0 = Stopwatch.GetTimestamp();
                if (rt.Id != 0) BeginTextureMode(rt);
                ClearBackground(R.Color.Black);
                // Alpha 128 of 255 makes each quad about half transparent, so blending has to read
                // the target back and its format affects the cost.
                for (int q = 0; q < 6; q++)
                    DrawTexturePro(tex, new R.Rectangle(0, 0, width, height), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0, new R.Color(255, 255, 255, 128));
                if (rt.Id != 0) EndTextureMode();
                // EndTextureMode has already flushed the batch for texture targets; the window
                // case relies on this call before glFinish.
                R.Rlgl.DrawRenderBatchActive();
                glFinish();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                EndDrawing();
                if (i < 3) continue;
                if (!times.TryGetValue(n, out var l)) times[n] = l = [];
                l.Add(ms);
            }
        Console.WriteLine("| clear + 6 blended full-screen quads into | median ms | p25 | p75 |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (k, l) in times) { var o = l.Order().ToList(); Console.WriteLine($"| {k} | {o[o.Count / 2]:0.00} | {o[o.Count / 4]:0.00} | {o[o.Count * 3 / 4]:0.00} |"); }
    }

    /// <summary>
    /// Makes a texture of the given internal format from tightly packed float pixels, four per
    /// texel for the format passed here, or from null for storage alone. Leaves no texture bound to
    /// the target it used.
    /// </summary>
    static uint Tex(int internalFormat, uint format, void* rgbaFloat, int w, int h)
    {
        uint id; glGenTextures(1, &id);
        glBindTexture(0x0DE1, id);
        glTexImage2D(0x0DE1, 0, internalFormat, w, h, 0, format, 0x1406 /*FLOAT*/, rgbaFloat);
        glTexParameteri(0x0DE1, 0x2801, 0x2601); glTexParameteri(0x0DE1, 0x2800, 0x2601);
        glTexParameteri(0x0DE1, 0x2802, 0x812F); glTexParameteri(0x0DE1, 0x2803, 0x812F);
        glBindTexture(0x0DE1, 0);
        return id;
    }
}
