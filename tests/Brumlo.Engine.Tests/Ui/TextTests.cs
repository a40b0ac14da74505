/*
 * Checks line breaking and alignment with a measurer of fixed letter widths, then checks the
 * shipped fonts against the characters the game uses. The layout tests work on strings alone. The
 * font test reads files: UsedCharacters collects code points from the assets and from string
 * literals in the source folders beside them, and the test looks each one up in the font. A new
 * text can therefore make it fail with no change to the code.
 */
using System.Text.RegularExpressions;

namespace Brumlo.Engine.Tests.Ui;

public class TextTests
{
    // Every character is one unit wide: the widths show the breaks plainly.
    sealed class Mono : ITextMeasurer
    {
        /// <summary>
        /// The width grows with the font size: size 1 makes line widths count characters, size 10
        /// makes "ab" 20 wide.
        /// </summary>
        public float Width(string font, float size, ReadOnlySpan<char> text) => text.Length * size;
    }

    [Theory]
    [InlineData("Collect lots of trash", 10, "Collect|lots of|trash")]
    [InlineData("Now Loading 50%", 100, "Now Loading 50%")]
    [InlineData("first\nsecond line", 100, "first|second line")]
    [InlineData("ゴミをたくさん集めてコインをゲット", 8, "ゴミをたくさん集|めてコインをゲッ|ト")]
    [InlineData("体力が増えます。電池", 7, "体力が増えま|す。電池")]   // 。 never starts a line: す goes with it
    [InlineData("abcdefghijkl", 5, "abcde|fghij|kl")]           // a word longer than the line is cut
    public void LinesBreakBetweenWordsOrJapaneseCharacters(string text, float width, string lines) =>
        Assert.Equal(lines, string.Join("|", TextLayout.Wrap(text, "regular", 1, width, true, new Mono())));

    [Fact]
    public void AlignmentPlacesLinesInTheRectangle()
    {
        var rect = new Rect(0, 0, 100, 50);
        var centred = TextLayout.Layout("ab\ncdef", "regular", 10, rect, TextAnchor.MiddleCenter, true, 1, new Mono());
        // "ab" is 20 wide and "cdef" 40, so in a width of 100 they start at (100 - 20) / 2 = 40
        // and (100 - 40) / 2 = 30.
        Assert.Equal(40, centred[0].TopLeft.X);
        Assert.Equal(30, centred[1].TopLeft.X);
        // Two lines take one font size plus one line step. Y grows upward, so the top of the
        // centred block is half this height above 25.
        float height = 10 + 10 * TextLayout.LineHeight;
        Assert.Equal(25 + height / 2, centred[0].TopLeft.Y, 3);
        var lowerRight = TextLayout.Layout("abc", "regular", 10, rect, TextAnchor.LowerRight, true, 1, new Mono());
        Assert.Equal(new System.Numerics.Vector2(70, 10), lowerRight[0].TopLeft);
    }

    static string Root => Assets.Root;

    /// <summary>
    /// Matches a double-quoted literal within one line; a backslash takes the next character with
    /// it, so an escaped quote doesn't end the match.
    /// </summary>
    static readonly Regex literal = new("\"(?:[^\"\\\\\\n]|\\\\.)*\"");

    /// <summary>Every character a text table, scene file or game string uses, with where it was found.</summary>
    static Dictionary<int, string> UsedCharacters()
    {
        var used = new Dictionary<int, string>();
        void Take(string text, string where)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.ConvertToUtf32(text, i);
                // Skips the second half of a surrogate pair; ConvertToUtf32 would throw if the
                // next round started on it.
                if (char.IsSurrogatePair(text, i)) i++;
                // The cap at 0xFFFF stops the cast from wrapping: U+10085 would otherwise become
                // U+0085 and be dropped as a control character. TryAdd keeps the first place where
                // a character was found.
                if (cp >= 0x20 && cp != 0x7F && !char.IsControl((char)Math.Min(cp, 0xFFFF))) used.TryAdd(cp, where);
            }
        }
        var fonts = Path.Combine(Root, "fonts");
        foreach (var f in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            if (f.StartsWith(fonts) || Path.GetExtension(f) is ".png" or ".otf" or ".ttf" or ".wav" or ".ogg") continue;
            Take(File.ReadAllText(f), Path.GetRelativePath(Root, f));
        }
        var repo = Path.GetDirectoryName(Root)!;
        foreach (var dir in new[] { "src/Brumlo.Game", "src/Brumlo" })
        {
            var d = Path.Combine(repo, dir);
            if (!Directory.Exists(d)) continue;
            foreach (var f in Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
                foreach (var line in File.ReadLines(f))
                    foreach (Match m in literal.Matches(line)) Take(m.Value, Path.GetRelativePath(repo, f));
        }
        return used;
    }

    [Theory]
    [InlineData("mplus1-regular.otf")]
    [InlineData("mplus1-bold.otf")]
    public void ShippedFontsCoverEveryTextTheGameShows(string font)
    {
        var have = FontFile.Codepoints(Path.Combine(Root, "fonts", font));
        Assert.Contains('A', have);
        Assert.Contains('電', have); // a kanji of the text tables
        var missing = UsedCharacters().Where(u => !have.Contains(u.Key))
            .Select(u => $"'{char.ConvertFromUtf32(u.Key)}' U+{u.Key:X4} ({u.Value})").ToList();
        Assert.True(missing.Count == 0,
            $"{font} lacks {missing.Count} characters; run tools/make-font-subset.py: {string.Join(", ", missing.Take(20))}");
        Assert.True(File.Exists(Path.Combine(Root, "fonts", "OFL.txt")));
    }
}
