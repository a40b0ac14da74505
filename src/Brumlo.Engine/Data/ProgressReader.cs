/*
 * Hands a string to the YAML parser as a TextReader and calls report with the consumed share, from
 * 0 to 1, about every 8192 characters.
 */
namespace Brumlo.Engine;

/// <summary>Reads a string and reports how much of it was consumed, so parsing shows real progress.</summary>
internal sealed class ProgressReader(string text, Action<float>? report) : TextReader
{
    const int Step = 8192;
    int pos, nextReport = Step;

    public override int Peek() => pos < text.Length ? text[pos] : -1;

    public override int Read()
    {
        if (pos >= text.Length) return -1;
        if (pos >= nextReport) Tick();
        return text[pos++];
    }

    public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

    public override int Read(Span<char> buffer)
    {
        // At the end n is 0, which tells the caller that the text is finished.
        int n = Math.Min(buffer.Length, text.Length - pos);
        text.AsSpan(pos, n).CopyTo(buffer);
        pos += n;
        if (pos >= nextReport) Tick();
        return n;
    }

    void Tick()
    {
        // Counted from the real position, so one large read gives one report, not several.
        nextReport = pos + Step;
        report?.Invoke((float)pos / text.Length);
    }
}
