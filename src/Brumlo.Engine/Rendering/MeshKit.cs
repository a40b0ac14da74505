/*
 * Turns mesh descriptions into triangle data and shares the result between equal descriptions.
 * Reading a mesh's Data leads to Build, which looks the description's key up in a process-wide
 * cache and, on a miss, has Generate pick a shape routine and WithShadowMesh attach a coarser
 * version for the shadow map. The shape routines add vertices with outward normals to a Builder
 * first and then name triangles by index, because the Builder decides each triangle's winding from
 * the normals already stored. The small factory methods only fill in a description; no triangles
 * are made until its data is read.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Brumlo.Engine;

/// <summary>Procedural meshes: box, rounded box, cylinder, cone, sphere, capsule, torus, lathe, extrusion, blob. Cached by description.</summary>
public static class MeshKit
{
    /// <summary>
    /// Keyed by Mesh.Key(), which covers shape, size, radius, segments, profile and outline but not
    /// the name. Entries are never removed, so a mesh whose size changes continually adds one entry
    /// for each distinct value it is drawn with.
    /// </summary>
    static readonly ConcurrentDictionary<string, MeshData> cache = new();

    /// <summary>
    /// Equal descriptions get the very same MeshData object, so writing into its arrays changes
    /// every mesh that shares the key. Two threads that miss at once may both generate, but
    /// GetOrAdd keeps one result and hands it to both.
    /// </summary>
    public static MeshData Build(Mesh m)
    {
        // Custom meshes carry their data from FromData and never need building; one arrives here
        // only when its data is null, for example after a shape field was set, which clears it.
        if (m.Shape == MeshShape.Custom) throw new InvalidOperationException($"mesh '{m.Name}' has no data");
        return cache.GetOrAdd(m.Key(), static (_, mesh) => WithShadowMesh(mesh, Generate(mesh)), m);
    }

    /// <summary>
    /// Gives a mesh a coarser stand-in for the shadow map where its outline barely changes: a plain
    /// box for a box with small roundings (they are a texel or two of the map), half the segments
    /// for round shapes. Shadows cost as many triangles as the picture otherwise.
    /// </summary>
    static MeshData WithShadowMesh(Mesh m, MeshData d)
    {
        var s = m.Size;
        // Only the rounded box test uses this: on a box whose thinnest side is 1, a radius up to
        // 0.15 counts as small.
        float minSide = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        Mesh? coarse = m.Shape switch
        {
            MeshShape.RoundedBox when m.Radius <= 0.03f || m.Radius <= 0.15f * minSide => new Mesh(MeshShape.Box, s),
            MeshShape.Sphere or MeshShape.Cylinder or MeshShape.Cone or MeshShape.Capsule or MeshShape.Torus or MeshShape.Lathe when m.Segments > 12
                => new Mesh(m.Shape, s, m.Radius, Math.Max(8, m.Segments / 2)) { Profile = m.Profile },
            _ => null,
        };
        if (coarse != null && Build(coarse) is { } c && c.TriangleCount < d.TriangleCount) d.ShadowMesh = c;
        return d;
    }

    public static Mesh Box(Vector3 size) => new(MeshShape.Box, size);
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4) => new(MeshShape.RoundedBox, size, radius, segments);
    public static Mesh Cylinder(float diameter, float height, int segments = 24) => new(MeshShape.Cylinder, new(diameter, height, diameter), 0, segments);
    public static Mesh Cone(float diameter, float height, int segments = 24) => new(MeshShape.Cone, new(diameter, height, diameter), 0, segments);
    public static Mesh Sphere(float diameter, int segments = 24) => new(MeshShape.Sphere, new(diameter), 0, segments);
    public static Mesh Capsule(float diameter, float height, int segments = 24) => new(MeshShape.Capsule, new(diameter, height, diameter), 0, segments);
    /// <summary>
    /// The ring diameter runs to the middle of the tube, so the outer diameter is ringDiameter plus
    /// twice tubeRadius. Generate reads Size.X and Radius; the height in Size.Y does not shape the
    /// torus.
    /// </summary>
    public static Mesh Torus(float ringDiameter, float tubeRadius, int segments = 32) => new(MeshShape.Torus, new(ringDiameter, tubeRadius * 2, ringDiameter), tubeRadius, segments);
    /// <summary>
    /// Profile points are absolute radii and heights; the unit size is not applied to them.
    /// </summary>
    public static Mesh Lathe(Vector2[] profile, int segments = 24) => new(MeshShape.Lathe, Vector3.One, 0, segments) { Profile = profile };
    public static Mesh Extrude(Vector2[] outline, float thickness) => new(MeshShape.Extrude, new(1, thickness, 1)) { Outline = outline };
    public static Mesh Plane(float width, float depth) => new(MeshShape.Plane, new(width, 0, depth));
    /// <summary>A lumpy ball (a cloud, a fireball, a rock): a sphere whose radius swells and dips by <paramref name="lumps"/> of itself.</summary>
    public static Mesh Blob(float diameter, float lumps, int segments = 16) => new(MeshShape.Blob, new(diameter), lumps, segments);

    static MeshData Generate(Mesh m)
    {
        // Round shapes need at least 3 segments to enclose any volume, so smaller, zero or
        // negative counts are raised to 3.
        var s = m.Size; int seg = Math.Max(3, m.Segments);
        var b = new Builder();
        switch (m.Shape)
        {
            case MeshShape.Box: RoundBox(b, s * 0.5f, 0f, 1); break;
            case MeshShape.RoundedBox:
                {
                    // A radius beyond half the shortest side would turn the inner box inside out,
                    // so it is cut to that half: a 1 x 1 x 0.2 box rounds by at most 0.1.
                    float r = Math.Clamp(m.Radius, 0f, MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.5f);
                    // The requested segments are only an upper limit: a radius of 0.1 shows at
                    // most 4 steps even when 16 are asked for. This reads m.Segments rather than
                    // seg so that 1 or 2 steps stay possible.
                    RoundBox(b, s * 0.5f, r, Math.Min(Math.Max(1, m.Segments), EdgeSteps(r)));
                    break;
                }
            case MeshShape.Plane: Quad(b, new(0, 0, 0), new(s.X * 0.5f, 0, 0), new(0, 0, s.Z * 0.5f), Vector3.UnitY); break;
            case MeshShape.Cylinder:
                {
                    float r = s.X * 0.5f, h = s.Y * 0.5f;
                    // Each rim point appears twice, which splits the profile into bottom cap, wall
                    // and top cap with separate normals. Without the repeats the rims would be
                    // shaded as if rounded.
                    LatheInto(b, [new(0, -h), new(r, -h), new(r, -h), new(r, h), new(r, h), new(0, h)], seg);
                    break;
                }
            case MeshShape.Cone:
                {
                    float r = s.X * 0.5f, h = s.Y * 0.5f;
                    LatheInto(b, [new(0, -h), new(r, -h), new(r, -h), new(0, h)], seg);
                    break;
                }
            case MeshShape.Sphere: LatheInto(b, Arc(s.X * 0.5f, 0, -90, 90, seg / 2), seg); break;
            case MeshShape.Blob:
                LatheInto(b, Arc(s.X * 0.5f, 0, -90, 90, seg / 2), seg);
                // Lumpy reshapes vertices already in the builder, so the ball has to be revolved
                // first. The limit of 0.6 keeps the surface between 0.4 and 1.6 times the radius,
                // clear of the centre.
                b.Lumpy(Math.Clamp(m.Radius, 0f, 0.6f));
                break;
            case MeshShape.Capsule:
                {
                    // Size.Y is the full height including both round ends, so a capsule 2 high and
                    // 1 wide has r = 0.5 and h = 0.5. A height below the diameter gives h = 0.
                    float r = s.X * 0.5f, h = MathF.Max(0f, s.Y * 0.5f - r);
                    var lower = Arc(r, -h, -90, 0, seg / 4); var upper = Arc(r, h, 0, 90, seg / 4);
                    LatheInto(b, [.. lower, .. upper], seg);
                    break;
                }
            case MeshShape.Torus: TorusInto(b, s.X * 0.5f, m.Radius, seg, Math.Max(8, seg / 2)); break;
            case MeshShape.Lathe:
                if (m.Profile is not { Length: >= 2 }) throw new ArgumentException("a lathe needs a profile of at least 2 points");
                LatheInto(b, m.Profile, seg); break;
            case MeshShape.Extrude:
                if (m.Outline is not { Length: >= 3 }) throw new ArgumentException("an extrusion needs an outline of at least 3 points");
                ExtrudeInto(b, m.Outline, s.Y); break;
        }
        return b.ToData();
    }

    static Vector2[] Arc(float r, float y0, float fromDeg, float toDeg, int steps)
    {
        // A sphere of 3 segments asks for 3 / 2 = 1 step, which would join the two poles by a line
        // along the axis and leave no surface; two steps keep a point at the equator.
        steps = Math.Max(2, steps);
        var p = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            p[i] = new(MathF.Cos(a) * r, y0 + MathF.Sin(a) * r);
        }
        p[0].X = 0; if (toDeg >= 90) p[steps].X = 0;
        return p;
    }

    /// <summary>A box with rounded edges (radius 0: a plain box) built face by face; each face is a grid dense near its edges.</summary>
    static void RoundBox(Builder b, Vector3 h, float r, int seg)
    {
        // Half extents of the box that remains when the rounding is taken off every side; each
        // rounded vertex lies exactly r away from it.
        var inner = h - new Vector3(r);
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int ax = 0; ax < 3; ax++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[ax] * sign;
                // The next two axes in cyclic order span the face, so one loop body serves all six
                // sides.
                var ua = axes[(ax + 1) % 3]; var va = axes[(ax + 2) % 3];
                float hu = Dot(h, ua), hv = Dot(h, va), iu = Dot(inner, ua), iv = Dot(inner, va);
                float[] us = Samples(hu, iu, r, seg), vs = Samples(hv, iv, r, seg);
                int start = b.Count;
                for (int j = 0; j < vs.Length; j++)
                    for (int i = 0; i < us.Length; i++)
                    {
                        var q = n * Dot(h, axes[ax]) + ua * us[i] + va * vs[j];
                        Vector3 p, nn;
                        if (r > 0)
                        {
                            // q lies on the sharp box and c is the nearest point of the inner box,
                            // so q - c gives the normal. With h = 1, r = 0.2 and q = (1, 1, 0), c
                            // is (0.8, 0.8, 0), the normal (0.707, 0.707, 0) and p about (0.941,
                            // 0.941, 0). Since q is r beyond the inner box along n, the difference
                            // is never zero.
                            var c = Vector3.Clamp(q, -inner, inner);
                            nn = Vector3.Normalize(q - c);
                            p = c + nn * r;
                        }
                        else { p = q; nn = n; }
                        var uv = new Vector2((us[i] + hu) / (2 * hu), (vs[j] + hv) / (2 * hv));
                        // The opposite face is seen from the other side, where the same u
                        // direction would show the texture mirrored.
                        if (sign < 0) uv.X = 1 - uv.X;
                        b.Add(p, nn, uv);
                    }
                int w = us.Length;
                for (int j = 0; j + 1 < vs.Length; j++)
                    for (int i = 0; i + 1 < w; i++)
                    {
                        int a = start + j * w + i;
                        b.Quad(a, a + 1, a + w + 1, a + w);
                    }
            }
    }

    static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>
    /// Steps per half edge arc that a radius can show: one per 1.5 cm, four for most furniture
    /// and a few more for wide roundings. Finer arcs only multiply triangles (each face is a grid
    /// of them), which was the bulk of every stage's geometry.
    /// </summary>
    internal static int EdgeSteps(float radius) => Math.Max(1, Math.Min((int)MathF.Ceiling(radius / 0.015f), 4 + (int)(radius / 0.15f)));

    /// <summary>
    /// Grid positions across a face, in rising order. The tangent makes the normals turn by equal
    /// angles up to 45 degrees, where the neighbouring face takes over. With inner 0.4, r 0.1 and 2
    /// steps they are -0.5, -0.441, -0.4, 0.4, 0.441, 0.5.
    /// </summary>
    static float[] Samples(float half, float inner, float r, int seg)
    {
        if (r <= 0) return [-half, half];
        var list = new List<float>();
        for (int k = seg; k >= 1; k--) list.Add(-(inner + r * MathF.Tan(MathF.PI / 4 * k / seg)));
        list.Add(-inner);
        // When the radius uses up the whole side, -inner and inner coincide, and adding both would
        // give a strip of zero width.
        if (inner > 1e-6f) list.Add(inner);
        for (int k = 1; k <= seg; k++) list.Add(inner + r * MathF.Tan(MathF.PI / 4 * k / seg));
        return list.ToArray();
    }

    /// <summary>
    /// A single rectangle about centre c; du and dv are half its sides, so the corners are c ± du ±
    /// dv.
    /// </summary>
    static void Quad(Builder b, Vector3 c, Vector3 du, Vector3 dv, Vector3 n)
    {
        int s = b.Count;
        b.Add(c - du - dv, n, new(0, 0)); b.Add(c + du - dv, n, new(1, 0));
        b.Add(c + du + dv, n, new(1, 1)); b.Add(c - du + dv, n, new(0, 1));
        b.Quad(s, s + 1, s + 2, s + 3);
    }

    /// <summary>Revolves a (radius, y) profile about Y. A repeated point makes a sharp edge.</summary>
    static void LatheInto(Builder b, Vector2[] profile, int seg)
    {
        int n = profile.Length;
        // Split the profile at repeated points into smooth runs.
        var runs = new List<List<Vector2>>();
        var cur = new List<Vector2> { profile[0] };
        for (int i = 1; i < n; i++)
        {
            // Points closer than about a millionth of a unit count as repeated. The second one
            // starts the next run, so both runs own a vertex ring at that place, each with its own
            // normals.
            if (Vector2.DistanceSquared(profile[i], profile[i - 1]) < 1e-12f) { runs.Add(cur); cur = new List<Vector2> { profile[i] }; }
            else cur.Add(profile[i]);
        }
        runs.Add(cur);
        float total = 0; for (int i = 1; i < n; i++) total += Vector2.Distance(profile[i], profile[i - 1]);
        // Avoids dividing by zero in the texture coordinate when all points coincide.
        if (total <= 0) total = 1;
        float along = 0;
        foreach (var run in runs)
        {
            // A point given three times in a row leaves a run of one point, which spans no
            // surface.
            if (run.Count < 2) continue;
            int start = b.Count;
            for (int i = 0; i < run.Count; i++)
            {
                if (i > 0) along += Vector2.Distance(run[i], run[i - 1]);
                // Inner points take the direction between both neighbours, for smooth shading; end
                // points have only one neighbour to use within their run.
                Vector2 t = i == 0 ? run[1] - run[0] : i == run.Count - 1 ? run[i] - run[i - 1] : (run[i + 1] - run[i - 1]);
                t = t.LengthSquared() > 0 ? Vector2.Normalize(t) : new Vector2(0, 1);
                // A wall going up, t = (0, 1), gives (1, 0), away from the axis; a bottom cap
                // going outward, (1, 0), gives (0, -1), down. A profile listed from top to bottom
                // would turn every normal, and with it the winding, inward.
                var n2 = new Vector2(t.Y, -t.X); // outward for a profile going up the outside
                // The last column repeats the first one's place with u = 1 instead of 0; sharing
                // vertices there would squeeze the whole texture backwards into the last segment.
                for (int k = 0; k <= seg; k++)
                {
                    float a = MathF.PI * 2 * k / seg, ca = MathF.Cos(a), sa = MathF.Sin(a);
                    var p = new Vector3(run[i].X * ca, run[i].Y, run[i].X * sa);
                    var nn = new Vector3(n2.X * ca, n2.Y, n2.X * sa);
                    b.Add(p, nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY, new((float)k / seg, along / total));
                }
            }
            int w = seg + 1;
            for (int i = 0; i + 1 < run.Count; i++)
                for (int k = 0; k < seg; k++)
                {
                    int a = start + i * w + k;
                    b.Quad(a, a + 1, a + w + 1, a + w);
                }
        }
    }

    /// <summary>
    /// R reaches the middle of the tube and r is the tube's own radius. Both directions repeat
    /// their first row at the end for the texture seam, giving (seg + 1) * (sides + 1) vertices.
    /// </summary>
    static void TorusInto(Builder b, float R, float r, int seg, int sides)
    {
        int start = b.Count;
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.PI * 2 * i / seg; var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float t = MathF.PI * 2 * j / sides;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Add(dir * R + n * r, n, new((float)i / seg, (float)j / sides));
            }
        }
        int w = sides + 1;
        for (int i = 0; i < seg; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * w + j;
                b.Quad(a, a + 1, a + w + 1, a + w);
            }
    }

    /// <summary>An outline in the XZ plane pushed up along Y, flat walls and caps.</summary>
    static void ExtrudeInto(Builder b, Vector2[] outline, float thickness)
    {
        // A copy, because the reversal below must not reorder the caller's outline array.
        var poly = outline.ToList();
        if (SignedArea(poly) < 0) poly.Reverse(); // counter-clockwise in (x, z)
        float h = thickness * 0.5f;
        var min = poly[0]; var max = poly[0];
        foreach (var p in poly) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // The lower bound keeps the cap's texture coordinates finite for an outline without width
        // or depth.
        var ext = Vector2.Max(max - min, new Vector2(1e-6f));
        var tris = Triangulate(poly);
        foreach (var (y, ny) in new[] { (h, 1f), (-h, -1f) })
        {
            int s = b.Count;
            foreach (var p in poly) b.Add(new(p.X, y, p.Y), new(0, ny, 0), (p - min) / ext);
            // Both caps use the same triangle list; Tri turns the lower one over because its
            // normals point down.
            for (int i = 0; i < tris.Count; i += 3) b.Tri(s + tris[i], s + tris[i + 1], s + tris[i + 2]);
        }
        float run = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            // Each wall gets four vertices of its own, so corners stay sharp. U is the distance
            // walked around the outline in mesh units, not scaled to 0..1, while V goes from 0 at
            // the bottom to 1 at the top. Edges of no length, such as a closing point that repeats
            // the first, are skipped since they have no normal.
            var p0 = poly[i]; var p1 = poly[(i + 1) % poly.Count];
            var d = p1 - p0; float len = d.Length(); if (len < 1e-9f) continue;
            var n = Vector3.Normalize(new Vector3(d.Y, 0, -d.X)); // outward for a counter-clockwise outline
            int s = b.Count;
            b.Add(new(p0.X, -h, p0.Y), n, new(run, 0)); b.Add(new(p1.X, -h, p1.Y), n, new(run + len, 0));
            b.Add(new(p1.X, h, p1.Y), n, new(run + len, 1)); b.Add(new(p0.X, h, p0.Y), n, new(run, 1));
            b.Quad(s, s + 1, s + 2, s + 3);
            run += len;
        }
    }

    /// <summary>
    /// Shoelace sum: positive for counter-clockwise in (x, z), negative for clockwise. The square
    /// (0,0), (1,0), (1,1), (0,1) gives 1.
    /// </summary>
    static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[i]; var r = p[(i + 1) % p.Count]; a += q.X * r.Y - r.X * q.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon.</summary>
    static List<int> Triangulate(List<Vector2> p)
    {
        var idx = Enumerable.Range(0, p.Count).ToList();
        var result = new List<int>();
        int guard = p.Count * p.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                // Corners on a straight line give 0 and are passed over too; they stay in the list
                // until a neighbouring corner is cut.
                if (Cross(p[b] - p[a], p[c] - p[b]) <= 0) continue; // reflex
                bool inside = false;
                foreach (var j in idx)
                    if (j != a && j != b && j != c && InTri(p[j], p[a], p[b], p[c])) { inside = true; break; }
                if (inside) continue;
                // The list has just changed, so the search restarts from its beginning. Each cut
                // removes one corner, so a simple outline of 6 points ends as 4 triangles.
                result.AddRange([a, b, c]); idx.RemoveAt(i); clipped = true; break;
            }
            // With no ear left to cut, as can happen when an outline crosses itself, the triangles
            // found so far are returned and the cap covers only those.
            if (!clipped) break;
        }
        if (idx.Count == 3) result.AddRange(idx);
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    /// <summary>
    /// Points on the border count as inside, so an ear is not cut while another corner touches its
    /// edge. The triangle must be counter-clockwise, which the corner test in Triangulate has
    /// already ensured.
    /// </summary>
    static bool InTri(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>Collects vertices; every triangle is wound to face along its vertices' normals.</summary>
    sealed class Builder
    {
        readonly List<Vector3> pos = new(), nor = new();
        readonly List<Vector2> uv = new();
        readonly List<int> idx = new();
        public int Count => pos.Count;
        public void Add(Vector3 p, Vector3 n, Vector2 t) { pos.Add(p); nor.Add(n); uv.Add(t); }
        /// <summary>
        /// The corners must go round the rectangle in order, either way, because it is split along
        /// a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
        /// <summary>
        /// The order of a, b and c does not matter to callers, but their vertices must already be
        /// added, with normals on the outer side.
        /// </summary>
        public void Tri(int a, int b, int c)
        {
            var cr = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            // Where a lathe meets the axis a whole ring shares one place, so one triangle of each
            // quad there has no area and is left out. Its vertices stay in the lists.
            if (cr.LengthSquared() < 1e-20f) return; // degenerate (poles, zero radius)
            var n = nor[a] + nor[b] + nor[c];
            // The engine frame is mirrored into OpenGL's: a triangle whose cross product points
            // inward here is counter-clockwise (front-facing) there.
            if (Vector3.Dot(cr, n) > 0) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        public MeshData ToData() => new(pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray());

        /// <summary>
        /// Pushes a ball about the origin in and out along each direction by a few broad bumps
        /// (fixed, so equal descriptions give equal meshes): its radius ranges over 1 ± amount of
        /// itself. Normals follow the new surface, the same for vertices that share a place.
        /// </summary>
        public void Lumpy(float amount)
        {
            // With amount 0 the ball keeps its exact shape and normals.
            if (amount <= 0f || pos.Count == 0) return;
            Span<Vector3> centres = stackalloc Vector3[16];
            Span<float> weights = stackalloc float[16];
            for (int i = 0; i < centres.Length; i++)
            {
                // Spread over the sphere along a spiral, with uneven sizes.
                float y = 1f - 2f * (i + 0.5f) / centres.Length, rr = MathF.Sqrt(1f - y * y), a = i * 2.39996f;
                centres[i] = new(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr);
                // Since 7 and 16 share no factor, the remainder takes each value from 0 to 15
                // once, so the weights are 16 even steps from 0.4 to 1 in mixed order: 0.52 for i
                // = 0, 0.8 for i = 1.
                weights[i] = 0.4f + 0.6f * ((i * 7 + 3) % 16) / 15f;
            }
            // The spans are passed in because a local function cannot capture them.
            float Raw(Vector3 d, ReadOnlySpan<Vector3> c, ReadOnlySpan<float> w)
            {
                float v = 0;
                // Round lobes, one about each centre, that run into each other.
                for (int i = 0; i < c.Length; i++) v += w[i] * MathF.Exp((Vector3.Dot(d, c[i]) - 1f) * 7f);
                return v;
            }
            // A full pass first: the second loop overwrites positions, and scaling them needs the
            // ball's radius and the lowest and highest bump values of the untouched ball.
            float lo = float.MaxValue, hi = float.MinValue, radius = 0;
            foreach (var p in pos)
            {
                radius = MathF.Max(radius, p.Length());
                if (p.LengthSquared() == 0) continue;
                float v = Raw(Vector3.Normalize(p), centres, weights); lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
            }
            float span = MathF.Max(1e-6f, hi - lo);
            for (int i = 0; i < pos.Count; i++)
            {
                if (pos[i].LengthSquared() == 0) continue;
                var d = Vector3.Normalize(pos[i]);
                Vector3 At(Vector3 dir, ReadOnlySpan<Vector3> c, ReadOnlySpan<float> w)
                {
                    dir = Vector3.Normalize(dir);
                    // The lowest bump value maps to 1 - amount and the highest to 1 + amount; with
                    // amount 0.3 and radius 1 the surface runs from 0.7 to 1.3.
                    return dir * radius * (1f - amount + 2f * amount * (Raw(dir, c, w) - lo) / span);
                }
                // Near the poles d is almost parallel to Y and their cross product would vanish,
                // so X is used there instead.
                var t1 = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                var t2 = Vector3.Cross(d, t1);
                var here = At(d, centres, weights);
                // The normal comes from two short steps along the surface. It depends on the
                // direction alone, not on neighbouring vertices, so the doubled vertices of the
                // seam and poles agree and no crease shows.
                var n = Vector3.Cross(At(d + t1 * 0.01f, centres, weights) - here, At(d + t2 * 0.01f, centres, weights) - here);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : d;
                // The cross product may point inward; normals have to face out like those the
                // triangles were wound by.
                if (Vector3.Dot(n, d) < 0) n = -n;
                pos[i] = here; nor[i] = n;
            }
        }
    }
}
