/*
 * Turns the engine's interface draw list into raylib calls and measures text for the engine's
 * layout. Each frame Draw stores the window height, has the UiSystem fill the kept list, then
 * sends each item through DrawItem, where P maps local points to window pixels. Upright shapes use
 * raylib's own rectangle calls; turned ones are built from an outline in local space. Fonts and
 * uploaded textures are made on first use and kept until Dispose, so drawing, measuring and
 * disposing all need an open window. Width and DrawText share FontFor and a letter spacing of 0,
 * which keeps measured and drawn text in step.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Brumlo.Engine.Color;
using ETexture = Brumlo.Engine.Texture;
using ETexture2D = Brumlo.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Brumlo.Engine.Raylib;

/// <summary>
/// Draws the interface over the cameras in window pixels: shapes, icons, textures and text in
/// the M PLUS 1 fonts. The engine lays everything out; this only turns its draw list into raylib
/// calls, flipping y (the engine's screen points up). Also measures text for the engine's wrapping.
/// </summary>
public sealed class RaylibUiRenderer : ITextMeasurer, IDisposable
{
    // Each font is baked at two sizes; text is drawn from the nearest bake at or above its size.
    static readonly int[] bakeSizes = [36, 84];

    /// <summary>
    /// Font name to its bakes, in the ascending order of bakeSizes; a name whose file is missing
    /// holds just raylib's default font.
    /// </summary>
    readonly Dictionary<string, Font[]> fonts = new();
    /// <summary>
    /// Holds the textures uploaded here, which this class must unload. Keys compare by reference,
    /// and Version tells when the pixels need uploading again.
    /// </summary>
    readonly Dictionary<ETexture, (RTexture Tex, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    readonly UiDrawList list;
    /// <summary>
    /// Window height in pixels, set at the start of Draw; P needs it to flip y.
    /// </summary>
    int height;

    public RaylibUiRenderer() => list = new UiDrawList(this);

    /// <summary>Draws the world's interface; call between BeginDrawing and EndDrawing, after the cameras.</summary>
    public void Draw(UiSystem ui)
    {
        // Read again each frame so that a resized window still flips y about the right height.
        height = GetScreenHeight();
        ui.Measurer = this;
        ui.BuildDrawList(list);
        // raylib batches its draws, so what is already queued must go out before the state
        // changes, or it would be drawn with the interface's settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();   // icon triangles come in either winding
        Rlgl.DisableDepthTest();         // 2D over the cameras, as raylib's 2D mode expects
        foreach (var item in list.Items) DrawItem(item);
        // Sends the interface out while culling is still off; enabling it first would drop
        // triangles of one winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Local point to window pixel: transform, then flip y. With a height of 600, a screen y of 20
    /// becomes 580.
    /// </summary>
    Vector2 P(in UiDrawItem i, Vector2 p)
    {
        var s = Vector2.Transform(p, i.ToScreen);
        return new(s.X, height - s.Y);
    }

    static RColor C(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
    /// <summary>
    /// Square root of the determinant's size: the exact factor for a uniform scale, and the
    /// geometric mean otherwise (1 by 4 gives 2). Rotation does not change it.
    /// </summary>
    static float Scale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
    /// <summary>
    /// True with no turn, skew or mirroring, when two opposite corners are enough to describe the
    /// rectangle on screen.
    /// </summary>
    static bool Upright(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;

    void DrawItem(in UiDrawItem i)
    {
        var color = C(i.Color);
        var m = i.ToScreen;
        switch (i.Kind)
        {
            case UiDrawKind.Rect:
                if (Upright(m)) DrawRectangleRec(ScreenRect(i), color);
                else Polygon(i, RoundedOutline(i.A, i.B, 0), color);
                break;
            case UiDrawKind.RoundedRect:
                if (Upright(m))
                {
                    var r = ScreenRect(i);
                    float radius = i.Radius * m.M11;
                    // raylib takes roundness as a share of half the shorter side, not a radius:
                    // radius 10 on a 100 by 40 rectangle gives 20 / 40 = 0.5. The clamp turns a
                    // larger radius into a full pill end.
                    DrawRectangleRounded(r, Math.Clamp(radius * 2 / MathF.Min(r.Width, r.Height), 0, 1), Segments(radius), color);
                }
                else Polygon(i, RoundedOutline(i.A, i.B, i.Radius), color);
                break;
            case UiDrawKind.Ellipse:
                {
                    var c = P(i, (i.A + i.B) / 2);
                    float rx = (i.B.X - i.A.X) / 2 * Scale(m), ry = (i.B.Y - i.A.Y) / 2 * Scale(m);
                    // Radii within half a pixel count as a circle, which gets a segment count
                    // fitted to its size.
                    if (MathF.Abs(rx - ry) < 0.5f) DrawCircleSector(c, rx, 0, 360, CircleSegments(rx), color);
                    else DrawEllipse((int)c.X, (int)c.Y, rx, ry, color);
                    break;
                }
            case UiDrawKind.Ring:
                {
                    var c = P(i, (i.A + i.B) / 2);
                    float outer = MathF.Min(i.B.X - i.A.X, i.B.Y - i.A.Y) / 2 * Scale(m);
                    // The band grows inward from the outer edge: outer 10 and thickness 3 leave
                    // inner 7. A thickness beyond the radius stops at 0 and gives a full disc.
                    float inner = MathF.Max(0, outer - i.Thickness * Scale(m));
                    DrawRing(c, inner, outer, 0, 360, CircleSegments(outer), color);
                    break;
                }
            case UiDrawKind.RectOutline:
                if (Upright(m)) DrawRectangleLinesEx(ScreenRect(i), i.Thickness * m.M11, color);
                else Outline(i, RoundedOutline(i.A, i.B, 0), i.Thickness * Scale(m), color);
                break;
            case UiDrawKind.RoundedRectOutline:
                if (Upright(m))
                {
                    var r = ScreenRect(i);
                    float radius = i.Radius * m.M11;
                    DrawRectangleRoundedLinesEx(r, Math.Clamp(radius * 2 / MathF.Min(r.Width, r.Height), 0, 1), Segments(radius), i.Thickness * m.M11, color);
                }
                else Outline(i, RoundedOutline(i.A, i.B, i.Radius), i.Thickness * Scale(m), color);
                break;
            case UiDrawKind.Line:
                {
                    var a = P(i, i.A); var b = P(i, i.B);
                    float w = i.Thickness * Scale(m);
                    DrawLineEx(a, b, w, color);
                    DrawCircleV(a, w / 2, color);   // round ends make icon strokes join cleanly
                    DrawCircleV(b, w / 2, color);
                    break;
                }
            case UiDrawKind.Triangle:
                DrawTriangle(P(i, i.A), P(i, i.B), P(i, i.C), color);
                break;
            case UiDrawKind.Texture:
                DrawSprite(i, color);
                break;
            case UiDrawKind.Text:
                DrawText(i, color);
                break;
        }
    }

    Rectangle ScreenRect(in UiDrawItem i)
    {
        var a = P(i, i.A); var b = P(i, i.B);
        // The y flip swaps which corner is on top, hence the minimum and absolute values. Corners
        // (10, 20) and (110, 60), unscaled in a 600 pixel window, give x 10, y 540, width 100,
        // height 40.
        return new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Segments per corner: radius 40 gives 20, while anything under 14 gets the floor of 6.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 48);
    // A whole circle needs more than a corner does: small discs (prompt buttons, dots) must not look like hexagons.
    static int CircleSegments(float radius) => Math.Clamp((int)radius, 20, 48);

    /// <summary>The outline of a (rounded) rectangle in local space, counter-clockwise.</summary>
    // Filled into one kept list: turned or scaled panels draw their corners this way every frame.
    readonly List<Vector2> outline = new();

    /// <summary>
    /// Returns the shared list, so the result holds only until the next call; use it up before
    /// asking for another outline.
    /// </summary>
    List<Vector2> RoundedOutline(Vector2 min, Vector2 max, float radius)
    {
        var pts = outline;
        pts.Clear();
        if (radius <= 0)
        {
            pts.Add(min); pts.Add(new(max.X, min.Y)); pts.Add(max); pts.Add(new(min.X, max.Y));
            return pts;
        }
        // Radius 40 gives 20 / 2 + 2 = 12 steps, so 13 points per corner and 52 in all.
        int n = Segments(radius) / 2 + 2;
        for (int q = 0; q < 4; q++)
        {
            // Corners run lower right, upper right, upper left, lower left, each sweeping 90
            // degrees from its start angle; the straight sides are the gaps between one arc's end
            // and the next one's start.
            var (c, from) = q switch
            {
                0 => (new Vector2(max.X - radius, min.Y + radius), -90f),
                1 => (max - new Vector2(radius), 0f),
                2 => (new Vector2(min.X + radius, max.Y - radius), 90f),
                _ => (min + new Vector2(radius), 180f),
            };
            for (int k = 0; k <= n; k++)
            {
                float a = (from + 90f * k / n) * MathF.PI / 180;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        return pts;
    }

    /// <summary>
    /// Fills a triangle fan around the middle of A and B, which works because the outline is
    /// convex. The modulo joins the last point to the first.
    /// </summary>
    void Polygon(in UiDrawItem i, List<Vector2> local, RColor color)
    {
        var center = P(i, (i.A + i.B) / 2);
        for (int k = 0; k < local.Count; k++)
            DrawTriangle(center, P(i, local[k]), P(i, local[(k + 1) % local.Count]), color);
    }

    void Outline(in UiDrawItem i, List<Vector2> local, float width, RColor color)
    {
        for (int k = 0; k < local.Count; k++) DrawLineEx(P(i, local[k]), P(i, local[(k + 1) % local.Count]), width, color);
    }

    // ---- textures ------------------------------------------------------------------------------

    void DrawSprite(in UiDrawItem i, RColor color)
    {
        var sprite = i.Sprite!;
        if (sprite.Texture == null || !TryTexture(sprite.Texture, out var tex, out bool flipped)) return;
        // A region with no width or height stands for the whole texture.
        var reg = sprite.Region.Width > 0 && sprite.Region.Height > 0 ? sprite.Region : new Rect(0, 0, tex.Width, tex.Height);
        // Regions count from the lower-left corner; raylib's source rectangles from the top.
        var src = new Rectangle(reg.X, tex.Height - reg.Y - reg.Height, reg.Width, reg.Height);
        if (flipped) src = new Rectangle(reg.X, reg.Y + reg.Height, reg.Width, -reg.Height);
        var min = i.A; var max = i.B;
        if (i.C.X > 0) // keep the sprite's aspect inside the rectangle
        {
            // A region of 100 by 50 (want 2) in a 100 by 100 rectangle (have 1) keeps the full
            // width and shrinks half.Y to 50 / 2 = 25, so it is drawn 100 by 50, centred.
            float want = reg.Width / reg.Height, have = (max.X - min.X) / (max.Y - min.Y);
            var c = (min + max) / 2; var half = (max - min) / 2;
            if (have > want) half.X = half.Y * want; else half.Y = half.X / want;
            min = c - half; max = c + half;
        }
        var m = i.ToScreen;
        var pivot = P(i, min);           // the lower-left corner carries the rotation
        float s = Scale(m);
        // M11 and M12 are where the local x axis points. The sign turns because raylib's angles
        // run clockwise on a screen whose y points down.
        float angle = -MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI;
        var size = (max - min) * s;
        // Rotate about the lower-left corner: raylib's origin is measured from the top-left of dest.
        DrawTexturePro(tex, src, new Rectangle(pivot.X, pivot.Y, size.X, size.Y), new Vector2(0, size.Y), angle, color);
    }

    /// <summary>
    /// Finds the raylib texture for an engine texture, uploading if needed; flipped reports that
    /// its rows are stored the other way up. False means there is nothing to draw, and DrawSprite
    /// skips the item.
    /// </summary>
    bool TryTexture(ETexture t, out RTexture tex, out bool flipped)
    {
        flipped = false;
        // Camera pictures live with the 3D renderer.
        if (t is RenderTexture) { tex = RaylibTextures.Get(t, out flipped); return true; }
        // A texture that already carries a raylib handle is used directly and stays out of the
        // cache, so Dispose does not unload it.
        switch (t.BackendHandle)
        {
            case RTexture rt: tex = rt; return true;
            case RenderTexture2D target: tex = target.Texture; flipped = true; return true;
        }
        if (t is ETexture2D t2)
        {
            if (textures.TryGetValue(t, out var have) && have.Version == t2.Version) { tex = have.Tex; return true; }
            // On a first upload the lookup left a default entry with id 0, so only a stale version
            // is unloaded here.
            if (have.Tex.Id != 0) UnloadTexture(have.Tex);
            tex = Upload(t2);
            textures[t] = (tex, t2.Version);
            return true;
        }
        tex = default;
        return false;
    }

    static unsafe RTexture Upload(ETexture2D t)
    {
        var pixels = t.Pixels;
        // The image only borrows the pixels, so they stay pinned until raylib has copied them to
        // the graphics card.
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = LoadTextureFromImage(img);
            SetTextureFilter(tex, t.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            return tex;
        }
    }

    // ---- text ----------------------------------------------------------------------------------

    void DrawText(in UiDrawItem i, RColor color)
    {
        var m = i.ToScreen;
        // The font size is scaled to window pixels before a bake is chosen, so enlarged text takes
        // the sharper one.
        float s = Scale(m), px = i.FontSize * s;
        var font = FontFor(i.Font!, px);
        float angle = -MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI;
        DrawTextPro(font, i.Text!, P(i, i.A), Vector2.Zero, angle, px, 0, color);
    }

    // Wrapping measures many runs of a text: they are encoded into one kept buffer, not made strings.
    byte[] utf8 = new byte[256];

    public unsafe float Width(string font, float size, ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return 0;
        var f = FontFor(font, size);
        // The extra byte is for the closing zero that raylib's C strings need.
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        // The buffer is reused, so without this zero raylib would read on into an earlier, longer
        // text.
        utf8[n] = 0;
        fixed (byte* p = utf8) return MeasureTextEx(f, (sbyte*)p, size, 0).X;
    }

    Font FontFor(string name, float px)
    {
        if (!fonts.TryGetValue(name, out var baked)) fonts[name] = baked = Load(name);
        // Allows slight enlargement: the 36 bake serves up to about 40 pixels, then 84 takes over.
        // Larger text than that stretches the last bake. Relies on bakeSizes ascending.
        foreach (var f in baked) if (f.BaseSize >= px * 0.9f) return f;
        return baked[^1];
    }

    /// <summary>
    /// Runs once per name, since FontFor also keeps a fallback result; an error is therefore logged
    /// once, not each frame.
    /// </summary>
    static Font[] Load(string name)
    {
        string file = name switch
        {
            "regular" => "fonts/mplus1-regular.otf",
            "bold" => "fonts/mplus1-bold.otf",
            _ => name,
        };
        string path;
        try { path = Assets.FullPath(file); }
        catch (Exception e) { Log.Error($"font '{name}': {e.Message}; using the regular font"); path = Assets.FullPath("fonts/mplus1-regular.otf"); }
        if (!File.Exists(path))
        {
            Log.Error($"font '{name}': {path} does not exist; using raylib's default font");
            return [GetFontDefault()];
        }
        var metrics = FontFile.Metrics(path);
        // Asks for each character the metrics list; without a list raylib would bake only basic
        // ASCII.
        int[] codepoints = metrics.Advances.Keys.ToArray();
        var result = new Font[bakeSizes.Length];
        for (int k = 0; k < bakeSizes.Length; k++)
        {
            result[k] = LoadFontEx(path, bakeSizes[k], codepoints, codepoints.Length);
            SetTextureFilter(result[k].Texture, Raylib_cs.TextureFilter.Bilinear);
            AdvanceBlankGlyphs(result[k], metrics);
        }
        return result;
    }

    /// <summary>
    /// raylib gives a glyph with no ink (other than the space) an advance of 0, so the ideographic
    /// space and its kin vanished from laid-out text; they take their advance from the font's metrics.
    /// </summary>
    static unsafe void AdvanceBlankGlyphs(Font font, FontMetrics metrics)
    {
        float scale = metrics.Scale(font.BaseSize);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            // Glyphs points to raylib's own memory, so the change reaches the stored font though
            // the struct came by value.
            ref var g = ref font.Glyphs[i];
            if (g.AdvanceX != 0 || font.Recs[i].Width > 0) continue;
            // Advances are whole pixels at the baked size: 1000 units at a scale of 0.036 become
            // 36.
            if (metrics.Advances.TryGetValue(g.Value, out int units)) g.AdvanceX = (int)MathF.Round(units * scale);
        }
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values.SelectMany(x => x))
            if (f.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(f);
        fonts.Clear();
        foreach (var (tex, _) in textures.Values) UnloadTexture(tex);
        textures.Clear();
    }
}
