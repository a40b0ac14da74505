using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Brumlo.Game.Tests.custom;

/// <summary>
/// Text measured by the window backend's own font bakes: characters without ink, like the
/// ideographic space of the option cost "x　2", still take their width.
/// </summary>
public sealed class BlankGlyphWidthTests
{
    [Theory]
    [InlineData("regular", "mplus1-regular.otf")]
    [InlineData("bold", "mplus1-bold.otf")]
    public void BlankCharactersKeepTheWidthTheFontGivesThem(string font, string file)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run on a virtual screen (xvfb-run)");
        var metrics = FontFile.Metrics(Path.Combine(Assets.Root, "fonts", file));
        Assert.Equal(metrics.UnitsPerEm, metrics.Advances[0x3000]); // the ideographic space is one em

        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "glyphs");
        Assert.True(IsWindowReady());
        try
        {
            using var ui = new RaylibUiRenderer();
            // A small size and a large one: each is drawn from a different bake.
            foreach (float size in new[] { 30f, 70f })
            {
                float em = metrics.UnitsPerEm * metrics.Scale(size);
                float gap = ui.Width(font, size, "x\u30002") - ui.Width(font, size, "x2");
                Assert.True(Math.Abs(gap - em) < 1.5f, $"{font} {size}px: the ideographic space is {gap:0.0} px wide, one em is {em:0.0}");

                // Every character the font gives an advance to widens a text by about that much.
                var vanished = metrics.Advances.Where(a => a.Value > 0 && a.Key is not (0x0A or 0x0D))
                    .Where(a => ui.Width(font, size, "x" + char.ConvertFromUtf32(a.Key)) - ui.Width(font, size, "x") < 0.5f * a.Value * metrics.Scale(size))
                    .Select(a => $"U+{a.Key:X4}").ToList();
                Assert.True(vanished.Count == 0, $"{font} {size}px: {vanished.Count} characters measure too narrow: {string.Join(", ", vanished.Take(12))}");
            }
        }
        finally { CloseWindow(); }
    }
}
