using System.Globalization;
using System.Text.Unicode;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

/// <summary>
/// The drawing statistics of the last frame as text in the top-left corner (F4): calls, triangles,
/// shadow casters, merged batches and the milliseconds of each pass. Formats into a fixed buffer,
/// so showing it costs no garbage.
/// </summary>
internal sealed unsafe class FrameStatsOverlay
{
    readonly byte[] text = new byte[1024];
    int length;

    public bool Visible;

    public void Draw(FrameStats s, int fps)
    {
        length = 0;
        Utf8.TryWrite(Rest, CultureInfo.InvariantCulture, $"{fps} fps  frame {s.FrameMs:0.0} ms  draw {s.DrawMs:0.0} ms", out int w1); Put(w1);
        Utf8.TryWrite(Rest, CultureInfo.InvariantCulture, $"draw calls {s.DrawCalls}  triangles {s.Triangles}", out int w2); Put(w2);
        Utf8.TryWrite(Rest, CultureInfo.InvariantCulture, $"  shadow: {s.ShadowDrawCalls} calls, {s.ShadowTriangles} tris, {s.ShadowCasters} casters{(s.ShadowReused ? ", map kept" : s.ShadowPartial ? ", map in part" : "")}", out int w3); Put(w3);
        Utf8.TryWrite(Rest, CultureInfo.InvariantCulture, $"instanced {s.InstancedCalls} ({s.Instances})  batches {s.Batches} ({s.Batched})  culled {s.Culled}", out int w4); Put(w4);
        Utf8.TryWrite(Rest, CultureInfo.InvariantCulture, $"cameras {s.Cameras}  blits {s.Blits}", out int w5); Put(w5);
        Utf8.TryWrite(Rest, CultureInfo.InvariantCulture, $"ms: list {s.ListMs:0.00}  shadow {s.ShadowMs:0.00}  opaque {s.OpaqueMs:0.00}", out int w6); Put(w6);
        Utf8.TryWrite(Rest, CultureInfo.InvariantCulture, $"    transparent {s.TransparentMs:0.00}  sprites {s.SpritesMs:0.00}", out int w7); Put(w7);
        Utf8.TryWrite(Rest, CultureInfo.InvariantCulture, $"    effects {s.EffectsMs:0.00}  post {s.PostMs:0.00}  ui {s.UiMs:0.00}", out int w8); Put(w8);
        const int size = 18, pad = 6;
        int lines = 0;
        for (int i = 0; i < length; i++) if (text[i] == 0) lines++;
        DrawRectangle(4, 4, 470, lines * (size + 2) + pad * 2, new R.Color(0, 0, 0, 170));
        fixed (byte* p = text)
        {
            int start = 0, y = 4 + pad;
            for (int i = 0; i < length; i++)
            {
                if (text[i] != 0) continue;
                DrawText((sbyte*)(p + start), 4 + pad, y, size, R.Color.RayWhite);
                y += size + 2; start = i + 1;
            }
        }
    }

    Span<byte> Rest => text.AsSpan(length, text.Length - length - 1);

    void Put(int written) { text[length + written] = 0; length += written + 1; }
}

/// <summary>Per-frame drawing figures of a run, for its summary: medians and 99th percentiles.</summary>
public sealed class DrawFigures
{
    readonly List<float> drawMs = new(4096), frameMs = new(4096);
    readonly List<int> calls = new(4096), triangles = new(4096);
    readonly List<bool> shadowKept = new(4096), shadowPart = new(4096);
    readonly List<long> drawAllocated = new(4096);
    readonly List<float>[] passes = [new(4096), new(4096), new(4096), new(4096), new(4096), new(4096), new(4096), new(4096)];
    static readonly string[] PassNames = ["list", "shadow", "opaque", "transparent", "sprites", "effects", "ui", "post"];

    public int Count => drawMs.Count;

    internal void Add(FrameStats s)
    {
        drawMs.Add((float)s.DrawMs); frameMs.Add((float)s.FrameMs); drawAllocated.Add(s.DrawAllocatedBytes);
        calls.Add(s.DrawCalls); triangles.Add(s.Triangles); shadowKept.Add(s.ShadowReused); shadowPart.Add(s.ShadowPartial);
        passes[0].Add((float)s.ListMs); passes[1].Add((float)s.ShadowMs); passes[2].Add((float)s.OpaqueMs); passes[3].Add((float)s.TransparentMs);
        passes[4].Add((float)s.SpritesMs); passes[5].Add((float)s.EffectsMs); passes[6].Add((float)s.UiMs); passes[7].Add((float)s.PostMs);
    }

    /// <summary>"drawCalls", "triangles" (medians and maxima), "drawMs" and "wallFrameMs" (the whole frame from one start to the next, drawing and waiting included; p50, p99) and "shadowMapKeptFrames" and "shadowMapPartFrames" (frames that drew none of the shadow map, or only the part where casters moved) and "drawAllocatedBytesPerFrame", "drawAllocatedBytesP50" (managed bytes the drawing allocated: mean, median) of the frames after the first <paramref name="skip"/>.</summary>
    public Dictionary<string, object> Summary(int skip = 10)
    {
        skip = Math.Min(skip, Math.Max(0, Count - 1));
        var d = new Dictionary<string, object>();
        if (Count == 0) return d;
        d["drawCalls"] = new Dictionary<string, object> { ["p50"] = Pct(calls, skip, 0.5), ["max"] = Pct(calls, skip, 1) };
        d["triangles"] = new Dictionary<string, object> { ["p50"] = Pct(triangles, skip, 0.5), ["max"] = Pct(triangles, skip, 1) };
        d["drawMs"] = new Dictionary<string, object> { ["p50"] = Math.Round(Pct(drawMs, skip, 0.5), 2), ["p99"] = Math.Round(Pct(drawMs, skip, 0.99), 2) };
        d["wallFrameMs"] = new Dictionary<string, object> { ["p50"] = Math.Round(Pct(frameMs, skip, 0.5), 2), ["p99"] = Math.Round(Pct(frameMs, skip, 0.99), 2) };
        var p = new Dictionary<string, object>();
        for (int i = 0; i < passes.Length; i++) p[PassNames[i]] = Math.Round(Pct(passes[i], skip, 0.5), 2);
        d["passMsP50"] = p;
        double bytes = 0;
        for (int i = skip; i < drawAllocated.Count; i++) bytes += drawAllocated[i];
        d["drawAllocatedBytesPerFrame"] = Math.Round(bytes / (drawAllocated.Count - skip), 1);
        d["drawAllocatedBytesP50"] = Pct(drawAllocated, skip, 0.5);
        int kept = 0, inPart = 0;
        for (int i = skip; i < shadowKept.Count; i++) { if (shadowKept[i]) kept++; if (shadowPart[i]) inPart++; }
        d["shadowMapKeptFrames"] = kept;
        d["shadowMapPartFrames"] = inPart;
        return d;
    }

    static double Pct<T>(List<T> v, int skip, double q) where T : IConvertible
    {
        var a = new double[v.Count - skip];
        for (int i = 0; i < a.Length; i++) a[i] = v[i + skip].ToDouble(null);
        Array.Sort(a);
        return a[Math.Clamp((int)Math.Ceiling(q * a.Length) - 1, 0, a.Length - 1)];
    }
}
