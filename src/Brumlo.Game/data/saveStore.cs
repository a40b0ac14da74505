using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The save store: an ordered dictionary from keys to record JSON texts, held in memory and
/// written as a whole, enciphered, to one file in the persistent data folder. One store serves
/// the process (<see cref="Shared"/>); it reads its file once, when it is created.
/// </summary>
public sealed class saveStore
{
    static saveStore? shared;

    /// <summary>
    /// The process-wide store, created (and its file read) on first use. When creation fails the
    /// error reaches the caller and the next use tries again.
    /// </summary>
    public static saveStore Shared => shared ??= new saveStore(GamePaths.PersistentDataPath, BuildSettings.Current);

    /// <summary>Drops the process-wide store; the next use reads the file again.</summary>
    internal static void ForgetShared() => shared = null;

    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    // Quotes inside the carried record texts come out as \" rather than \u0022.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly OrderedDictionary<string, string> entries = new();
    readonly byte[] key, iv;

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>Files written by this store so far.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the save file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Creates a store on the save file of <paramref name="folder"/> and reads the file if there is one.</summary>
    public saveStore(string folder, BuildSettings settings)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), GamePaths.SaveFileName(settings));
        key = settings.SaveKey;
        iv = settings.SaveIv;
        Load();
    }

    /// <summary>
    /// The record stored under <paramref name="key"/>, built on a fresh default of its type with
    /// every stored member set; <paramref name="def"/> itself when nothing is stored. A stored
    /// record whose members do not fit its type is an <see cref="InvalidDataException"/>.
    /// </summary>
    public T getRecord<T>(string? key, T def) where T : class, IStoredRecord, new()
    {
        CheckKey(key);
        if (!entries.TryGetValue(key!, out var json)) return def;
        var record = new T();
        using var doc = ParseRecord(json, key!);
        record.ReadJson(new RecordReader(doc.RootElement, key!));
        return record;
    }

    /// <summary>Stores the record's JSON text under the key (in place when the key exists); the file is not touched.</summary>
    public void setRecord(string? key, IStoredRecord record)
    {
        CheckKey(key);
        entries[key!] = RecordJson(record);
    }

    /// <summary>Writes the whole store to its file.</summary>
    public void save()
    {
        var body = SaveCipher.Encipher(BuildStoreText(entries), key, iv);
        WriteReplacing(body);
        SaveCount++;
    }

    /// <summary>Removes every entry; the file is not touched.</summary>
    public void clear() => entries.Clear();

    /// <summary>The keys in store order.</summary>
    public IReadOnlyList<string> Keys => entries.Keys.ToList();

    /// <summary>
    /// For a stored record that cannot be used: keeps the current file aside, drops the record
    /// and writes the rest, so that what can be read survives and nothing is lost.
    /// </summary>
    public void setAside(string key, string reason)
    {
        var kept = MoveAside();
        Log.Error($"saved record \"{key}\" cannot be read ({reason}); the save file is kept as {kept ?? "(none)"}, the record starts afresh");
        entries.Remove(key);
        save();
    }

    static void CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("invalid key!!", nameof(key));
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        var text = File.ReadAllText(FilePath, Encoding.UTF8);
        List<KeyValuePair<string, string>> loaded;
        try
        {
            loaded = ParseStoreText(Decipher(text));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException or InvalidDataException)
        {
            // An unreadable file is the player's progress all the same: keep it, start empty.
            var kept = MoveAside();
            Log.Error($"save file {FilePath} cannot be read ({e.Message}); kept as {kept}, starting from an empty store");
            return;
        }
        foreach (var (k, v) in loaded) entries[k] = v;
    }

    string Decipher(string fileText)
    {
        Log.Info("暗号化解除します。");
        return SaveCipher.Decipher(fileText, key, iv);
    }

    /// <summary>Moves the save file to a name beside it that no other file has; returns that name.</summary>
    string? MoveAside()
    {
        if (!File.Exists(FilePath)) return null;
        var stem = FilePath + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var target = stem;
        for (int n = 2; File.Exists(target); n++) target = stem + "-" + n;
        File.Move(FilePath, target, overwrite: false);
        return target;
    }

    // A crash or a full disk in the middle of writing must not cost the previous save: write a
    // complete temporary file beside it, flush it to the disk, then replace the old file at once.
    void WriteReplacing(string base64)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Bom);
                fs.Write(Encoding.ASCII.GetBytes(base64));
                fs.WriteByte((byte)'\n');
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The store text: {"keys":[…],"values":[…]} without white space.</summary>
    public static string BuildStoreText(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var list = entries.ToList();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("keys");
            foreach (var e in list) w.WriteStringValue(e.Key);
            w.WriteEndArray();
            w.WriteStartArray("values");
            foreach (var e in list) w.WriteStringValue(e.Value);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Pairs "keys"[i] with "values"[i] up to the shorter array. Trailing NULs (the cipher's
    /// padding) are ignored. Anything that is not a store text is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseStoreText(string text)
    {
        using var doc = JsonDocument.Parse(text.TrimEnd('\0'));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the store text is not a JSON object");
        var keys = StringArray(root, "keys");
        var values = StringArray(root, "values");
        var result = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < Math.Min(keys.Count, values.Count); i++)
        {
            using (ParseRecord(values[i], keys[i])) { }
            result.Add(new(keys[i], values[i]));
        }
        return result;
    }

    static List<string> StringArray(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"the store text has no \"{name}\" array");
        var list = new List<string>();
        foreach (var e in a.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"an entry of \"{name}\" is not a text");
            list.Add(e.GetString()!);
        }
        return list;
    }

    static JsonDocument ParseRecord(string json, string key)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"record \"{key}\" is not JSON: {e.Message}", e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new InvalidDataException($"record \"{key}\" is not a JSON object");
        }
        return doc;
    }

    /// <summary>The record's JSON text, members in the record's order, without white space.</summary>
    public static string RecordJson(IStoredRecord record)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            record.WriteJson(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
