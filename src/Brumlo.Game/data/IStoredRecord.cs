using System.Text.Json;

namespace Brumlo.Game;

/// <summary>
/// A record the save store can hold: it writes its stored fields as one JSON object, members in
/// a fixed order, and takes back every member present in such an object.
/// </summary>
public interface IStoredRecord
{
    void WriteJson(Utf8JsonWriter w);
    void ReadJson(RecordReader r);
}

/// <summary>
/// Reads the members of a stored record's JSON object. A member that is absent leaves the field
/// as it is; a member of the wrong kind, or outside what the game can play with, leaves it as it
/// is too and is named in the problems (an array keeps each readable element).
/// </summary>
public readonly struct RecordReader
{
    readonly JsonElement obj;
    readonly List<string> problems;

    public RecordReader(JsonElement obj, List<string> problems)
    {
        this.obj = obj;
        this.problems = problems;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Float(string name, ref float field, float min, float max)
    {
        if (Member(name) is not { } v) return;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !float.IsFinite((float)d)) { Bad(name, "not a number"); return; }
        if (d < min || d > max) { Bad(name, $"{d}, outside {min} to {max}"); return; }
        field = (float)d;
    }

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Int(string name, ref int field, int min, int max)
    {
        if (Member(name) is not { } v) return;
        if (AsInt(v) is not { } i) { Bad(name, "not an integer"); return; }
        if (i < min || i > max) { Bad(name, $"{i}, outside {min} to {max}"); return; }
        field = i;
    }

    /// <summary>A text that <paramref name="check"/> accepts (it returns why not, or null).</summary>
    public void String(string name, ref string field, Func<string, string?> check)
    {
        if (Member(name) is not { } v) return;
        string? s = null;
        if (v.ValueKind == JsonValueKind.String) { try { s = v.GetString(); } catch (InvalidOperationException) { } }
        if (s == null) { Bad(name, "not a text"); return; }
        if (check(s) is { } why) { Bad(name, why); return; }
        field = s;
    }

    /// <summary>Stored elements go into the existing array; a shorter list keeps the remaining defaults, and so does each bad element.</summary>
    public void IntArray(string name, int[] field, int min, int max)
    {
        if (Member(name) is not { } v) return;
        if (v.ValueKind != JsonValueKind.Array) { Bad(name, "not an array of integers"); return; }
        int i = 0, bad = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (i >= field.Length) break;
            if (AsInt(e) is { } n && n >= min && n <= max) field[i] = n;
            else bad++;
            i++;
        }
        if (bad > 0) Bad(name, $"{bad} elements not integers from {min} to {max}");
    }

    JsonElement? Member(string name) => obj.TryGetProperty(name, out var v) ? v : null;

    static int? AsInt(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt32(out var i)) return i;
        // 3.0 is still the integer 3.
        if (v.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return null;
    }

    void Bad(string name, string what) => problems.Add($"member \"{name}\" is {what}");
}
