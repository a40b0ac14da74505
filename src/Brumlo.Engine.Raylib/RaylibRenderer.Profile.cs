using System.Runtime.InteropServices;
using System.Text;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Time and pixels per drawn item (BRUMLO_ITEM_TIMES=1): the GL finishes before and after each
    /// opaque draw and counts the samples it wrote, summed by item name and shader variant and
    /// printed when the renderer closes. Slows drawing down a lot; for finding where a stage's
    /// frame goes, never on in play.
    /// </summary>
    sealed class ItemProfile
    {
        readonly Dictionary<string, (double ms, long pixels, int draws)> byKey = new();
        uint query;
        long t0;
        public int Frames;

        public void Begin()
        {
            GL.Finish();
            if (query == 0) { uint q; glGenQueries(1, &q); query = q; }
            glBeginQuery(SamplesPassed, query);
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        public void End(string key)
        {
            R.Rlgl.DrawRenderBatchActive();
            glEndQuery(SamplesPassed);
            GL.Finish();
            double ms = FrameStats.Since(t0);
            uint px; glGetQueryObjectuiv(query, QueryResult, &px);
            byKey.TryGetValue(key, out var v);
            byKey[key] = (v.ms + ms, v.pixels + px, v.draws + 1);
        }

        public string Report()
        {
            var sb = new StringBuilder();
            int f = Math.Max(1, Frames);
            double total = byKey.Values.Sum(v => v.ms);
            sb.Append($"item times over {f} frames: {total / f:0.00} ms a frame in opaque draws\n");
            sb.Append("ms/frame  kpixels/frame  draws/frame  ns/pixel  item\n");
            foreach (var (k, v) in byKey.OrderByDescending(kv => kv.Value.ms).Take(60))
                sb.Append($"{v.ms / f,8:0.000} {v.pixels / 1000.0 / f,12:0.0} {v.draws / (double)f,10:0.0} {(v.pixels > 0 ? v.ms * 1e6 / v.pixels : 0),9:0.0}  {k}\n");
            return sb.ToString();
        }

        const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
        [DllImport("libGL.so.1")] static extern void glGenQueries(int n, uint* ids);
        [DllImport("libGL.so.1")] static extern void glBeginQuery(uint target, uint id);
        [DllImport("libGL.so.1")] static extern void glEndQuery(uint target);
        [DllImport("libGL.so.1")] static extern void glGetQueryObjectuiv(uint id, uint name, uint* value);
    }

    readonly ItemProfile? itemProfile = Environment.GetEnvironmentVariable("BRUMLO_ITEM_TIMES") == "1" ? new ItemProfile() : null;

    static string ProfileKey(in DrawItem it, LitProgram p, int count) =>
        $"{it.Name} [{it.Material.Name}{(count > 1 ? $" x{count}" : "")}] {p.Variant}";
}
