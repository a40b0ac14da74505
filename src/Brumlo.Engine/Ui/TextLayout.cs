using System.Numerics;

namespace Brumlo.Engine;

/// <summary>Measures text; the desktop backend supplies one that reads the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line of text at a font size, in the same units as the size.</summary>
    float Width(string font, float size, ReadOnlySpan<char> text);
}

/// <summary>A measurer without fonts (headless): Latin glyphs half an em wide, Japanese a full em.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Width(string font, float size, ReadOnlySpan<char> text)
    {
        float w = 0;
        foreach (char c in text) w += TextLayout.IsWide(c) ? 1f : c == ' ' ? 0.3f : 0.55f;
        return w * size;
    }
}

/// <summary>One laid-out line: its text and its upper-left corner in the element's space (y up).</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>Line breaking and alignment of labels.</summary>
public static class TextLayout
{
    /// <summary>Line advance per unit of font size.</summary>
    public const float LineHeight = 1.25f;

    /// <summary>Japanese and other full-width characters, between which a line may break.</summary>
    public static bool IsWide(char c) => c >= '\u2E80' && c <= '\u9FFF' || c >= '\uF900' && c <= '\uFAFF' || c >= '\uFF00' && c <= '\uFFEF';

    // Characters that must not start a line (closing brackets, small kana, punctuation) stay with the one before.
    static bool NoLineStart(char c) => "、。，．・：；？！ー…」』）〕］｝〉》ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ%)]}.,!?:;".Contains(c);
    static bool NoLineEnd(char c) => "「『（〔［｛〈《([{".Contains(c);

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/> (no limit when not wrapping); '\n' always breaks.</summary>
    public static List<string> Wrap(string text, string font, float size, float maxWidth, bool wrap, ITextMeasurer m)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || paragraph.Length == 0 || m.Width(font, size, paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            int start = 0;
            while (start < paragraph.Length)
            {
                int end = FitEnd(paragraph, start, font, size, maxWidth, m);
                lines.Add(paragraph[start..end].TrimEnd(' '));
                start = end;
                while (start < paragraph.Length && paragraph[start] == ' ') start++;
            }
        }
        return lines;
    }

    // The end of the longest line from start that fits, at a place where a line may break.
    static int FitEnd(string s, int start, string font, float size, float maxWidth, ITextMeasurer m)
    {
        int fit = start + 1; // at least one character per line
        while (fit < s.Length && m.Width(font, size, s.AsSpan(start, fit + 1 - start)) <= maxWidth) fit++;
        if (fit >= s.Length) return s.Length;
        for (int i = fit; i > start; i--)
            if (CanBreakBefore(s, i)) return i;
        return fit;
    }

    static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1], c = s[i];
        if (NoLineStart(c) || NoLineEnd(prev)) return false;
        return c == ' ' || prev == ' ' || IsWide(c) || IsWide(prev);
    }

    /// <summary>Lines placed in a rectangle by the alignment.</summary>
    public static List<TextLine> Layout(string text, string font, float size, Rect rect, TextAnchor align, bool wrap, float lineSpacing, ITextMeasurer m)
    {
        var raw = Wrap(text, font, size, rect.Width, wrap, m);
        float advance = size * LineHeight * lineSpacing;
        float height = size + advance * (raw.Count - 1);
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch
        {
            0 => rect.Max.Y,
            1 => rect.Center.Y + height / 2,
            _ => rect.Y + height,
        };
        var result = new List<TextLine>(raw.Count);
        for (int i = 0; i < raw.Count; i++)
        {
            float w = m.Width(font, size, raw[i]);
            float x = col switch { 0 => rect.X, 1 => rect.Center.X - w / 2, _ => rect.Max.X - w };
            result.Add(new TextLine(raw[i], new Vector2(x, top - i * advance), w));
        }
        return result;
    }
}
