using System.Numerics;
using System.Text;

namespace Brumlo.Engine;

/// <summary>
/// Text with button prompts in it: each "{name}" that names a control becomes its pictures for the
/// device last used, laid out and wrapped with the words around it. Braces that name no control
/// stay as they are.
/// </summary>
public sealed class PromptText
{
    // Every prompt stands in the laid-out text as one private-use character: the line breaking
    // treats it as a letter, and its width comes from the pictures.
    const char First = '\uE000', Last = '\uF8FF';

    readonly List<List<Prompt>> groups = new();
    readonly List<Prompt> scratch = new();
    ButtonPrompts painter = null!;
    ITextMeasurer inner = null!;

    /// <summary>The text with its prompts as stand-in characters, or null when it names no control.</summary>
    public string? Prepare(string text, InputBindings bindings, bool pad, ButtonPrompts prompts)
    {
        painter = prompts;
        groups.Clear();
        pieces.Clear();
        int open = text.IndexOf('{');
        if (open < 0) return null;
        var sb = new StringBuilder(text.Length);
        int at = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            scratch.Clear();
            if (First + groups.Count <= Last && ButtonPrompts.Resolve(bindings, text.Substring(open + 1, close - open - 1), pad, scratch))
            {
                sb.Append(text, at, open - at);
                sb.Append((char)(First + groups.Count));
                groups.Add(new List<Prompt>(scratch));
                at = close + 1;
            }
            open = text.IndexOf('{', close);
        }
        if (groups.Count == 0) return null;
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }

    /// <summary>The pictures of the prompts of the text last prepared, in order.</summary>
    public IReadOnlyList<IReadOnlyList<Prompt>> Groups => groups;

    static bool IsStandIn(char c) => c >= First && c <= Last;

    /// <summary>A measurer that knows the stand-in characters' widths, over the one given.</summary>
    public ITextMeasurer Measurer(ITextMeasurer m) { inner = m; return measurer ??= new Measure(this); }
    Measure? measurer;

    float GroupWidth(int g, float size)
    {
        var list = groups[g];
        float w = 0;
        for (int i = 0; i < list.Count; i++) w += painter.Width(list[i], size, inner) + (i > 0 ? ButtonPrompts.Gap(size) : 0);
        // A little air on both sides, so the pictures do not touch the letters.
        return w + ButtonPrompts.Gap(size) * 2;
    }

    sealed class Measure(PromptText owner) : ITextMeasurer
    {
        public float Width(string font, float size, ReadOnlySpan<char> text)
        {
            float w = 0;
            int start = 0;
            for (int i = 0; i < text.Length; i++)
            {
                if (!IsStandIn(text[i])) continue;
                if (i > start) w += owner.inner.Width(font, size, text[start..i]);
                w += owner.GroupWidth(text[i] - First, size);
                start = i + 1;
            }
            if (start < text.Length) w += owner.inner.Width(font, size, text[start..]);
            return w;
        }
    }

    // The runs of words between the prompts, cut once per prepared text: drawing takes strings.
    readonly List<(string Line, int Start, string Words)> pieces = new();

    string Piece(string line, int start, int end)
    {
        if (start == 0 && end == line.Length) return line;
        foreach (var p in pieces)
            if (ReferenceEquals(p.Line, line) && p.Start == start && p.Words.Length == end - start) return p.Words;
        var words = line[start..end];
        pieces.Add((line, start, words));
        return words;
    }

    /// <summary>Draws one prepared line: its words as text, its stand-ins as pictures. The shadow pass draws only the words.</summary>
    public void DrawLine(UiDrawList list, string line, string font, float size, Vector2 topLeft, Color color, bool wordsOnly = false)
    {
        float x = topLeft.X;
        int start = 0;
        for (int i = 0; i <= line.Length; i++)
        {
            if (i < line.Length && !IsStandIn(line[i])) continue;
            if (i > start)
            {
                var words = Piece(line, start, i);
                list.Text(words, font, size, new Vector2(x, topLeft.Y), color);
                x += inner.Width(font, size, words);
            }
            if (i < line.Length)
            {
                int g = line[i] - First;
                float gx = x + ButtonPrompts.Gap(size);
                var pics = groups[g];
                for (int p = 0; p < pics.Count; p++)
                {
                    if (p > 0) gx += ButtonPrompts.Gap(size);
                    gx += wordsOnly ? painter.Width(pics[p], size, inner) : painter.Draw(list, pics[p], gx, topLeft.Y, size, color.A);
                }
                x += GroupWidth(g, size);
            }
            start = i + 1;
        }
    }
}
