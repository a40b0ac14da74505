/*
 * Checks generated geometry and pictures by measuring them: sizes, normals, winding, triangle
 * counts, texel colours and renderer bounds. Meshes come from MeshKit or from a Mesh description,
 * and both are read through Data, which is shared between equal descriptions. Textures are made
 * from a TextureRecipe and read as four bytes per texel. Most expected numbers follow from the
 * arguments, so a change in what a size or radius means shows up here.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Rendering;

public class MeshKitTests
{
    /// <summary>
    /// The last value is the full expected extent, not half of it. Cylinder, cone and capsule take
    /// a diameter and a height; the torus takes its ring's diameter and its tube's radius, so 2 and
    /// 0.25 give 2 + 2 * 0.25 = 2.5 across and 0.5 high. The lathe profile holds radii, so its
    /// widest 0.4 becomes 0.8.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Shapes => new()
    {
        { "box", MeshKit.Box(new(1, 0.5f, 2)), new(1, 0.5f, 2) },
        { "rounded box", MeshKit.RoundedBox(new(1, 0.5f, 1), 0.1f), new(1, 0.5f, 1) },
        { "cylinder", MeshKit.Cylinder(0.6f, 1), new(0.6f, 1, 0.6f) },
        { "cone", MeshKit.Cone(1, 2), new(1, 2, 1) },
        { "sphere", MeshKit.Sphere(1), new(1, 1, 1) },
        { "capsule", MeshKit.Capsule(0.5f, 2), new(0.5f, 2, 0.5f) },
        { "torus", MeshKit.Torus(2, 0.25f), new(2.5f, 0.5f, 2.5f) },
        { "lathe vase", MeshKit.Lathe([new(0, 0), new(0.3f, 0), new(0.3f, 0), new(0.4f, 0.5f), new(0.15f, 1), new(0, 1)]), new(0.8f, 1, 0.8f) },
        { "extruded L", MeshKit.Extrude([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 0.2f), new(2, 0.2f, 2) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesHaveTheirSizeUnitNormalsAndFacesWoundForTheMirroredFrame(string name, Mesh mesh, Vector3 size)
    {
        var d = mesh.Data;
        Assert.True(d.TriangleCount > 0, name);
        Assert.True(Vector3.Distance(d.Bounds.Size, size) < 0.02f, $"{name}: {d.Bounds.Size}");
        foreach (var n in d.Normals) Assert.Equal(1f, n.Length(), 3);
        int outward = 0;
        for (int i = 0; i < d.Indices.Length; i += 3)
        {
            int a = d.Indices[i], b = d.Indices[i + 1], c = d.Indices[i + 2];
            // The cross product gives the side the corner order faces, and it must oppose the
            // stored normals: the negative sign is the winding rule. The three normals are summed
            // without dividing, since only the sign of the dot product counts.
            var cross = Vector3.Cross(d.Positions[b] - d.Positions[a], d.Positions[c] - d.Positions[a]);
            var n = d.Normals[a] + d.Normals[b] + d.Normals[c];
            Assert.True(Vector3.Dot(cross, n) < 0, $"{name}: triangle {i / 3} faces the wrong way");
            // Most normals point away from the middle (all of them for the convex shapes).
            if (Vector3.Dot(n, d.Positions[a] - d.Bounds.Center) > 0) outward++;
        }
        // Half is enough because the torus and the L also have faces that look toward the middle
        // of their bounds.
        Assert.True(outward > d.TriangleCount * 0.5, $"{name}: normals point inward");
        Assert.All(d.Uvs, uv => Assert.InRange(uv.X, -0.001f, 10f));
    }

    [Theory]
    [InlineData(0.02f, 2)]
    [InlineData(0.1f, 4)]
    [InlineData(0.3f, 6)]
    public void RoundedEdgesGetTheStepsTheirRadiusCanShowNotTheSegmentsAsked(float radius, int steps)
    {
        // Scene data leaves Segments at 16: that made 13,068 triangles of every picket.
        var d = new Mesh { Shape = MeshShape.RoundedBox, Size = new(1, 1, 1), Radius = radius, Segments = 16 }.Data;
        // Each side of a face is cut into the steps of its two rounded edges plus one flat strip.
        // With 2 steps that is 5, so 6 faces * 5 * 5 squares * 2 triangles = 300; the 16 segments
        // asked for would give 33 a side.
        int side = 2 * steps + 1;
        Assert.Equal(6 * side * side * 2, d.TriangleCount);
        // Still round: an edge vertex halfway round has a normal between the two faces.
        Assert.Contains(d.Normals, n => MathF.Abs(n.X - n.Y) < 1e-3f && n.X > 0.6f && MathF.Abs(n.Z) < 1e-3f);
    }

    [Theory]
    [InlineData(MeshShape.RoundedBox, 0.02f, 16, 12)]   // a picket: its shadow is a plain box
    [InlineData(MeshShape.RoundedBox, 0.3f, 16, 0)]     // a cushion: the rounding is its outline
    [InlineData(MeshShape.Sphere, 0f, 24, 1)]
    [InlineData(MeshShape.Torus, 0.05f, 32, 1)]
    [InlineData(MeshShape.Box, 0f, 16, 0)]
    public void ShadowsGetACoarserMeshOfTheSameOutlineWhereOneExists(MeshShape shape, float radius, int segments, int proxyTriangles)
    {
        var d = new Mesh(shape, new(1f, 0.8f, 1f), radius, segments).Data;
        // In the data, 0 means no shadow mesh at all, 1 means one must exist with fewer triangles
        // but no fixed count, and a larger number is the exact count.
        if (proxyTriangles == 0) { Assert.Null(d.ShadowMesh); return; }
        var p = Assert.IsType<MeshData>(d.ShadowMesh);
        Assert.True(p.TriangleCount < d.TriangleCount);
        if (proxyTriangles > 1) Assert.Equal(proxyTriangles, p.TriangleCount);
        // Same outline within a few percent: the bounds agree.
        Assert.True(Vector3.Distance(p.Bounds.Min, d.Bounds.Min) < 0.03f && Vector3.Distance(p.Bounds.Max, d.Bounds.Max) < 0.03f);
    }

    [Fact]
    public void EqualDescriptionsShareOneMeshAndBadOnesSayWhy()
    {
        var a = new Mesh { Shape = MeshShape.RoundedBox, Size = new(1, 0.5f, 1), Radius = 0.05f };
        var b = new Mesh { Shape = MeshShape.RoundedBox, Size = new(1, 0.5f, 1), Radius = 0.05f };
        Assert.Same(a.Data, b.Data);
        // Changing one description must lead it to another mesh and leave the shared one alone, as
        // a still uses it.
        b.Radius = 0.1f;
        Assert.NotSame(a.Data, b.Data);
        // A lathe has no shape without a profile, so reading Data throws, and the message must
        // name what is missing.
        var e = Assert.Throws<ArgumentException>(() => new Mesh { Shape = MeshShape.Lathe }.Data);
        Assert.Contains("profile", e.Message);
    }

    [Theory]
    [InlineData(TextureKind.WoodGrain)]
    [InlineData(TextureKind.Tiles)]
    [InlineData(TextureKind.Wallpaper)]
    [InlineData(TextureKind.Fabric)]
    [InlineData(TextureKind.Marks)]
    [InlineData(TextureKind.Clouds)]
    [InlineData(TextureKind.Carpet)]
    [InlineData(TextureKind.Bricks)]
    public void TextureRecipesMakeVariedPicturesOfTheirSize(TextureKind kind)
    {
        var t = new Texture2D(new TextureRecipe { Kind = kind, Size = 64, Color = new Color(0.9f, 0.7f, 0.4f), Color2 = new Color(0.3f, 0.2f, 0.1f, 0.5f) });
        Assert.Equal(64 * 64 * 4, t.Pixels.Length);
        var distinct = new HashSet<int>();
        // Reads a texel's four bytes as one integer, so two texels count as the same colour only
        // if their alpha matches too.
        for (int i = 0; i < t.Pixels.Length; i += 4) distinct.Add(BitConverter.ToInt32(t.Pixels, i));
        Assert.True(distinct.Count > 8, $"{kind}: only {distinct.Count} colours");
        var png = t.EncodeToPng();
        // PNG loses nothing, so the decoded bytes must equal the pixels exactly.
        Assert.Equal(t.Pixels, Png.Decode(png, out int w, out int h));
        Assert.Equal((64, 64), (w, h));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.1f)]
    public void ABlobSwellsAndDipsWithinItsLumpsWithNormalsFacingOut(float lumps)
    {
        var d = MeshKit.Blob(2f, lumps, 20).Data;
        // The blob is centred on the origin, so a vertex's length is its radius. Size 2 means a
        // mean radius of 1: with lumps of 0.3 the smallest must lie between 0.699 and 0.76 and the
        // largest between 1.24 and 1.301, so the lumps are both bounded and really used.
        var radii = d.Positions.Select(p => p.Length()).ToArray();
        Assert.InRange(radii.Min(), 1f - lumps - 1e-3f, 1f - lumps * 0.8f);
        Assert.InRange(radii.Max(), 1f + lumps * 0.8f, 1f + lumps + 1e-3f);
        for (int i = 0; i < d.VertexCount; i++)
        {
            Assert.InRange(d.Normals[i].Length(), 0.99f, 1.01f);
            Assert.True(Vector3.Dot(d.Normals[i], Vector3.Normalize(d.Positions[i])) > 0.3f, $"normal {i} turns away from the surface");
        }
        // Vertices that share a place (the seam) share a normal: no crease down the blob.
        for (int i = 0; i < d.VertexCount; i++)
            for (int j = i + 1; j < d.VertexCount; j++)
                if (Vector3.DistanceSquared(d.Positions[i], d.Positions[j]) < 1e-10f)
                    Assert.True(Vector3.Distance(d.Normals[i], d.Normals[j]) < 0.02f, $"normals {i} and {j} differ at one place");
        Assert.Same(d, MeshKit.Blob(2f, lumps, 20).Data);
    }

    [Fact]
    public void AWoodFloorPictureRepeatsWithoutABreakAndItsSeamsAreThinGrooves()
    {
        // A floor's boards: 128 texels across, as in the game's floors.
        const int n = 512;
        var px = new Texture2D(new TextureRecipe { Kind = TextureKind.WoodGrain, Size = n, Scale = 4, Color = new Color(0.88f, 0.68f, 0.46f), Color2 = new Color(0.68f, 0.47f, 0.29f) }).Pixels;
        // Coordinates wrap round, so row 512 is row 0 again. RowStep(511) thereby compares the
        // last row with the first, which is the join between two copies.
        float Lum(int x, int y) { int o = ((y % n) * n + (x % n)) * 4; return (px[o] * 0.3f + px[o + 1] * 0.59f + px[o + 2] * 0.11f) / 255f; }
        var lums = new List<float>();
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) lums.Add(Lum(x, y));
        float median = lums.Order().ElementAt(lums.Count / 2);
        // A texel counts as board from 80 percent of the median brightness up; darker ones belong
        // to seams.
        bool Board(float l) => l >= 0.8f * median;
        // Between two neighbouring rows the boards change little; across the picture's edge (where
        // the next copy starts on a floor) they must change no more than inside. Seams are left out.
        float RowStep(int y)
        {
            // Averages the brightness change over columns that are board in both rows. If there
            // are none, the divisor of 1 makes the result 0 instead of NaN.
            float d = 0; int k = 0;
            for (int x = 0; x < n; x++)
                if (Board(Lum(x, y)) && Board(Lum(x, y + 1))) { d += MathF.Abs(Lum(x, y) - Lum(x, y + 1)); k++; }
            return d / Math.Max(1, k);
        }
        // Takes the 511 row pairs inside the picture and leaves out the wrapping one, which is the
        // one under test.
        var inside = Enumerable.Range(0, n - 1).Select(RowStep).Order().ToArray();
        float typical = inside[inside.Length / 2];
        // The small constant keeps the limit from shrinking to almost nothing when the rows inside
        // hardly differ.
        Assert.True(RowStep(n - 1) <= 2.5f * typical + 0.004f, $"break across the picture's top and bottom: {RowStep(n - 1):F4} against {typical:F4} inside");
        // Seams: a gap of a few texels between boards, not a wide dark band along every board.
        float dark = lums.Count(l => l < 0.7f * median) / (float)lums.Count;
        // The lower bound demands that seams exist at all; the upper one keeps them thin.
        Assert.InRange(dark, 0.005f, 0.035f);
    }

    [Fact]
    public void AVignetteIsClearInTheMiddleAndDarkestInTheCorners()
    {
        var t = new Texture2D(new TextureRecipe { Kind = TextureKind.Vignette, Size = 64, Color = new Color(0.2f, 0f, 0f, 0.8f) });
        // Alpha is the fourth byte of a texel, hence the 3.
        byte Alpha(int x, int y) => t.Pixels[(y * 64 + x) * 4 + 3];
        Assert.Equal(0, Alpha(32, 32));
        Assert.Equal(0, Alpha(32, 50));          // well inside
        // An alpha of 0.8 is 0.8 * 255 = 204, the most the corner may reach.
        Assert.InRange(Alpha(0, 0), 195, 204);   // the corner: the colour's own alpha
        Assert.True(Alpha(0, 32) > 0 && Alpha(0, 32) < Alpha(0, 0), "the edges darken less than the corners");
        Assert.True(Alpha(8, 8) < Alpha(4, 4) && Alpha(4, 4) < Alpha(0, 0), "the dark grows toward the corner");
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        var host = new HeadlessHost();
        var g = new GameObject("table");
        g.Transform.LocalPosition = new(2, 0.5f, 0);
        g.Transform.LocalScale = new(2, 1, 1);
        g.Transform.LocalEulerAngles = new(0, 90, 0);
        var r = MeshRenderer.AddTo(g, MeshKit.Box(new(1, 1, 3)), new Material());
        host.Add(g);
        // Scale applies before rotation: the 1 by 1 by 3 box becomes 2 by 1 by 3, and the quarter
        // turn about Y swaps X and Z to give 3 by 1 by 2. The turn is about the box's own centre,
        // so the centre is just the position.
        var b = r.Bounds;
        Assert.True(Vector3.Distance(b.Center, new(2, 0.5f, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(b.Size, new(3, 1, 2)) < 1e-4f, b.ToString());
    }
}
