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
/// as it is; a member of the wrong type is an <see cref="InvalidDataException"/> naming it.
/// </summary>
public readonly struct RecordReader
{
    readonly JsonElement obj;
    readonly string key;

    public RecordReader(JsonElement obj, string key)
    {
        this.obj = obj;
        this.key = key;
    }

    public void Float(string name, ref float field)
    {
        if (Member(name) is { } v) field = AsNumber(name, v);
    }

    public void Int(string name, ref int field)
    {
        if (Member(name) is { } v) field = AsInt(name, v);
    }

    /// <summary>An integer that indexes something: outside <paramref name="min"/> … <paramref name="max"/> the record is unusable.</summary>
    public void IntIn(string name, ref int field, int min, int max)
    {
        if (Member(name) is not { } v) return;
        int i = AsInt(name, v);
        if (i < min || i > max) throw new InvalidDataException($"record \"{key}\": member \"{name}\" is {i}, outside {min} to {max}");
        field = i;
    }

    public void String(string name, ref string field)
    {
        if (Member(name) is not { } v) return;
        if (v.ValueKind != JsonValueKind.String) throw Bad(name, "a text");
        field = v.GetString()!;
    }

    /// <summary>Stored elements go into the existing array; a shorter list keeps the remaining defaults.</summary>
    public void IntArray(string name, int[] field)
    {
        if (Member(name) is not { } v) return;
        if (v.ValueKind != JsonValueKind.Array) throw Bad(name, "an array of integers");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (i >= field.Length) break;
            field[i++] = AsInt(name, e);
        }
    }

    JsonElement? Member(string name) => obj.TryGetProperty(name, out var v) ? v : null;

    float AsNumber(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !float.IsFinite((float)d))
            throw Bad(name, "a number");
        return (float)d;
    }

    int AsInt(string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out var i)) return i;
            // 3.0 is still the integer 3.
            if (v.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw Bad(name, "an integer");
    }

    InvalidDataException Bad(string name, string what) =>
        new($"record \"{key}\": member \"{name}\" is not {what}");
}
