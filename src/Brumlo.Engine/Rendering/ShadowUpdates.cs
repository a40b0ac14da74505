using System.Numerics;

namespace Brumlo.Engine;

/// <summary>What of a kept shadow map has to be drawn again this frame: nothing, some rectangles of it (<see cref="ShadowUpdates.Rects"/>) or all of it.</summary>
public readonly record struct ShadowPlan(ShadowPlanKind Kind, int Rects = 0);

/// <summary>A part of the shadow map in texels: x0/y0 inclusive, x1/y1 exclusive, rows from the map's bottom edge.</summary>
public readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public long Area => (long)(X1 - X0) * (Y1 - Y0);
    public TexelRect Union(TexelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public bool Meets(TexelRect o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;
}

public enum ShadowPlanKind { None, Rect, All }

/// <summary>
/// Keeps track of what the sun's shadow map shows between frames, so a backend that keeps its map
/// draws again only where a caster came, went or moved: the map's box must hold still, and the
/// casters that changed (where they were and where they are) must cover a small part of the map.
/// Everything else in the map is still right.
/// </summary>
public sealed class ShadowUpdates
{
    /// <summary>Beyond this share of the map's area, drawing all of it is as cheap as a part.</summary>
    public const float MostOfTheMap = 0.5f;
    /// <summary>Texels added round a changed caster's footprint.</summary>
    const int Margin = 2;

    readonly Dictionary<long, int> last = new(), now = new();
    readonly List<(long key, Vector4 rect)> lastRects = new(), nowRects = new();
    readonly List<TexelRect> rects = new();
    ShadowBox lastBox;
    int lastSize;
    bool valid;

    /// <summary>Rectangles a drawing of the map takes at most: each one costs the casters under it a call.</summary>
    public const int MaxRects = 6;

    /// <summary>The parts of the map the last plan of kind <see cref="ShadowPlanKind.Rect"/> draws again.</summary>
    public ListView<TexelRect> Rects => new(rects);

    void Add(Vector4 r, int size)
    {
        int x0 = Math.Clamp((int)MathF.Floor(r.X) - Margin, 0, size), y0 = Math.Clamp((int)MathF.Floor(r.Y) - Margin, 0, size);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.Z) + Margin, 0, size), y1 = Math.Clamp((int)MathF.Ceiling(r.W) + Margin, 0, size);
        if (x1 > x0 && y1 > y0) rects.Add(new TexelRect(x0, y0, x1, y1));
    }

    /// <summary>Merges rectangles that touch, then the pairs that grow least together, until few are left.</summary>
    void Gather()
    {
        MergeTouching();
        while (rects.Count > MaxRects)
        {
            int bi = 0, bj = 1; long best = long.MaxValue;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long grow = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                    if (grow < best) { best = grow; bi = i; bj = j; }
                }
            rects[bi] = rects[bi].Union(rects[bj]); rects.RemoveAt(bj);
            MergeTouching(); // the pair may now touch a third
        }
    }

    void MergeTouching()
    {
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    if (rects[i].Meets(rects[j])) { rects[i] = rects[i].Union(rects[j]); rects.RemoveAt(j); merged = true; break; }
        }
    }

    /// <summary>Forget the map (its texture was made anew or is gone): the next plan draws all of it.</summary>
    public void Invalidate() => valid = false;

    /// <summary>Compares the list's box and casters with those of the last plan and remembers the new ones.</summary>
    public ShadowPlan Plan(RenderList list, int size)
    {
        var box = list.Shadow;
        now.Clear(); nowRects.Clear();
        for (int i = 0; i < list.CasterCount; i++)
        {
            ref readonly var c = ref list.Casters[i];
            long k = Key(in c);
            now[k] = now.GetValueOrDefault(k) + 1;
            nowRects.Add((k, Footprint(box, c.Center, c.Radius, size)));
        }
        bool same = valid && size == lastSize && Same(box, lastBox);
        ShadowPlan plan;
        rects.Clear();
        if (!same) plan = new ShadowPlan(ShadowPlanKind.All);
        else
        {
            // Footprints of what is new here and of what was there before and is gone now.
            foreach (var (k, rect) in nowRects) if (last.GetValueOrDefault(k) != now[k]) Add(rect, size);
            foreach (var (k, rect) in lastRects) if (last[k] != now.GetValueOrDefault(k)) Add(rect, size);
            Gather();
            long area = 0;
            foreach (var r in rects) area += r.Area;
            if (rects.Count == 0) plan = new ShadowPlan(ShadowPlanKind.None);
            else if (area > MostOfTheMap * size * size) { rects.Clear(); plan = new ShadowPlan(ShadowPlanKind.All); }
            else plan = new ShadowPlan(ShadowPlanKind.Rect, rects.Count);
        }
        Swap();
        lastBox = box; lastSize = size; valid = true;
        return plan;
    }

    void Swap()
    {
        last.Clear(); foreach (var (k, v) in now) last[k] = v;
        lastRects.Clear(); lastRects.AddRange(nowRects);
    }

    /// <summary>Whether a sphere's footprint in the map (texels) meets a rectangle.</summary>
    public static bool Overlaps(in ShadowBox box, Vector3 center, float radius, int size, TexelRect r)
    {
        var f = Footprint(box, center, radius, size);
        return f.Z >= r.X0 - 1 && f.X <= r.X1 + 1 && f.W >= r.Y0 - 1 && f.Y <= r.Y1 + 1;
    }

    /// <summary>Where a sphere lands in the map, in texels (min x, min y, max x, max y).</summary>
    public static Vector4 Footprint(in ShadowBox box, Vector3 center, float radius, int size)
    {
        var d = center - box.Center;
        float u = Vector3.Dot(d, box.Right), v = Vector3.Dot(d, box.Up);
        float sx = size / (2f * box.HalfWidth), sy = size / (2f * box.HalfHeight);
        float cx = (u + box.HalfWidth) * sx, cy = (v + box.HalfHeight) * sy;
        return new Vector4(cx - radius * sx, cy - radius * sy, cx + radius * sx, cy + radius * sy);
    }


    static bool Same(in ShadowBox a, in ShadowBox b) =>
        a.Center == b.Center && a.Direction == b.Direction && a.Right == b.Right && a.Up == b.Up
        && a.HalfWidth == b.HalfWidth && a.HalfHeight == b.HalfHeight && a.HalfDepth == b.HalfDepth;

    static long Key(in DrawItem c)
    {
        var w = c.World;
        long a = HashCode.Combine(c.Mesh.Id, w.M11, w.M12, w.M13, w.M21, w.M22, w.M23, w.M31);
        long e = HashCode.Combine(w.M32, w.M33, w.M41, w.M42, w.M43);
        return (a << 32) ^ (uint)e;
    }
}
