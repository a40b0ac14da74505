using System.Buffers;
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
    /// <summary>
    /// The run's store (<see cref="GameServices"/>), created (and its file read) on first use.
    /// When creation fails the error reaches the caller and the next use tries again.
    /// </summary>
    public static saveStore Shared => GameServices.Current.Store;

    /// <summary>
    /// Whether the run's store writes behind the frame (see <see cref="WritesBehind"/>).
    /// The game sets it; tools and tests that read the file right after a save leave it off.
    /// </summary>
    public static bool SharedWritesBehind
    {
        get => GameServices.Current.storeWritesBehind;
        set => GameServices.Current.storeWritesBehind = value;
    }

    /// <summary>Drops the run's store, its pending write finished first; the next use reads the file again.</summary>
    internal static void ForgetShared()
    {
        var s = GameServices.Current;
        s.store?.Flush();
        s.store = null;
    }

    /// <summary>Finishes the run's store's pending write, if there is a store; its outcome is reported.</summary>
    public static void FlushShared() => GameServices.Current.store?.Flush();

    /// <summary>Reports the run's store's finished writes, if there is a store; never waits.</summary>
    public static void ReportShared() => GameServices.Current.store?.ReportWrites();

    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    // Quotes inside the carried record texts come out as \" rather than \u0022.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly OrderedDictionary<string, string> entries = new();
    readonly byte[] key, iv;

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>Files written by this store so far.</summary>
    public int SaveCount { get; private set; }

    /// <summary>A save is a few kilobytes; a file far beyond that is no save file.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The last save did not reach the disk; what it held is still in memory and goes with the next save.</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>Where the unreadable bytes of this run's file were kept, if any were.</summary>
    public string? KeptAs { get; private set; }

    /// <summary>
    /// Raised once when saving starts failing (again), with a short text for the player; the
    /// program shows it as a notice on screen.
    /// </summary>
    public static event Action<string>? SaveFailed
    {
        add => GameServices.Current.saveFailed += value;
        remove => GameServices.Current.saveFailed -= value;
    }

    // The services in use where the store was made: a set's store is made in it (GameServices.Store).
    readonly GameServices owner = GameServices.Current;

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the save file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    // The live file holds bytes that could not be read and could not be kept aside yet: it must
    // not be written over until they are.
    bool mustKeepAside;
    bool problemReported;

    /// <summary>
    /// When set, <see cref="save"/> takes the store's bytes in the calling frame and a writer thread
    /// puts them on the disk, so no frame waits for the disk's flush. The file is replaced whole
    /// as before; a newer save waiting to be written takes the place of an older one still waiting.
    /// What a write came to is reported on the caller's thread: at the next save,
    /// <see cref="ReportWrites"/> or <see cref="Flush"/>.
    /// </summary>
    public bool WritesBehind
    {
        get => writesBehind;
        set
        {
            if (writesBehind && !value) Flush();
            writesBehind = value;
        }
    }
    bool writesBehind;

    // Writer thread state, under the gate: the newest bytes not yet taken, whether a writer runs,
    // and the outcomes (null for a write that reached the disk) not yet reported.
    readonly object gate = new();
    byte[]? waiting;
    Thread? writer;
    readonly Queue<Exception?> outcomes = new();
    bool exitHooked;

    /// <summary>Creates a store on the save file of <paramref name="folder"/> and reads the file if there is one. Never throws for what is on disk.</summary>
    public saveStore(string folder, BuildSettings settings)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), GamePaths.SaveFileName(settings));
        key = settings.SaveKey;
        iv = settings.SaveIv;
        RemoveStaleTemporaries();
        Load();
    }

    /// <summary>
    /// The record stored under <paramref name="key"/>, built on a fresh default of its type with
    /// every stored member set; <paramref name="def"/> itself when nothing is stored. Members that
    /// are of the wrong kind or out of the range the game plays with keep their defaults: the
    /// file as it was is kept aside, one line says so, and the repaired record is written.
    /// </summary>
    public T getRecord<T>(string? key, T def) where T : class, IStoredRecord, new()
    {
        CheckKey(key);
        if (!entries.TryGetValue(key!, out var json)) return def;
        var record = new T();
        var problems = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problems.Add("it is not a JSON object");
            else record.ReadJson(new RecordReader(doc.RootElement, problems));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            record = new T();
            problems.Add("it is not JSON: " + e.Message);
        }
        if (problems.Count > 0)
        {
            SetAside($"record \"{key}\": {string.Join("; ", problems)}", $"the rest of \"{key}\" is kept");
            entries[key!] = RecordJson(record);
            if (KeptAs != null) save();
        }
        return record;
    }

    /// <summary>Stores the record's JSON text under the key (in place when the key exists); the file is not touched.</summary>
    public void setRecord(string? key, IStoredRecord record)
    {
        CheckKey(key);
        entries[key!] = RecordJson(record);
    }

    /// <summary>
    /// Writes the whole store to its file. A write that fails (full disk, read-only folder) leaves
    /// the file as it was and the progress in memory: it is said once and tried again next time.
    /// </summary>
    public void save()
    {
        ReportWrites();
        // Bytes still to be kept aside are copied before anything replaces them: in this call.
        if (!writesBehind || mustKeepAside)
        {
            Flush();
            try
            {
                if (mustKeepAside && !TryKeepAside(out var why))
                    throw new IOException($"the unreadable save file could not be kept aside ({why})");
                SafeFile.WriteAtomic(FilePath, Content(), BeforeReplace);
                Written(null);
            }
            catch (Exception e) when (IsWriteFailure(e)) { Written(e); }
            return;
        }
        var content = Content();
        lock (gate)
        {
            waiting = content;
            if (writer != null) return;
            // A foreground thread: a run that ends while it writes still gets its file.
            writer = new Thread(WriteWaiting) { Name = "save writer", IsBackground = false };
            writer.Start();
        }
        if (!exitHooked)
        {
            exitHooked = true;
            // An exit that does not wait for threads still lets the last write finish (not reported then).
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { Thread? t; lock (gate) t = writer; t?.Join(TimeSpan.FromSeconds(10)); };
        }
    }

    /// <summary>Waits until every save asked for is on the disk (or failed), and reports what they came to.</summary>
    public void Flush()
    {
        Thread? t;
        lock (gate) t = writer;
        t?.Join();
        ReportWrites();
    }

    /// <summary>Reports the writes finished since the last report (a failure as <see cref="save"/> says); never waits.</summary>
    public void ReportWrites()
    {
        while (true)
        {
            Exception? e;
            lock (gate)
            {
                if (outcomes.Count == 0) return;
                e = outcomes.Dequeue();
            }
            Written(e);
        }
    }

    void WriteWaiting()
    {
        while (true)
        {
            byte[] content;
            lock (gate)
            {
                if (waiting == null) { writer = null; return; }
                content = waiting;
                waiting = null;
            }
            Exception? failure = null;
            try { SafeFile.WriteAtomic(FilePath, content, BeforeReplace); }
            catch (Exception e) when (IsWriteFailure(e)) { failure = e; }
            catch (Exception e) { failure = new IOException(e.Message, e); }
            lock (gate) outcomes.Enqueue(failure);
        }
    }

    static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>The file's bytes for the store as it is now: byte-order mark, enciphered store text, line feed.</summary>
    byte[] Content()
    {
        var body = SaveCipher.Encipher(BuildStoreText(entries), key, iv);
        var content = new byte[Bom.Length + body.Length + 1];
        Bom.CopyTo(content, 0);
        Encoding.ASCII.GetBytes(body, content.AsSpan(Bom.Length));
        content[^1] = (byte)'\n';
        return content;
    }

    /// <summary>What one write came to: counted when it reached the disk, said once when saving starts failing.</summary>
    void Written(Exception? failure)
    {
        if (failure == null)
        {
            SaveCount++;
            if (SaveFailing) Log.Info($"the save file {FilePath} is written again");
            SaveFailing = false;
        }
        else
        {
            var e = failure;
            if (SaveFailing) return;
            SaveFailing = true;
            Report($"could not write the save file {FilePath}: {e.Message}; the progress is kept and saved again at the next change");
            try
            {
                // Told in the services the store belongs to, whichever flow (or the writer) saved.
                owner.Within(() =>
                {
                    owner.saveFailed?.Invoke(GameLanguage.IsJapanese
                        ? "セーブできませんでした。次のセーブのときにもう一度保存します。"
                        : "Your progress could not be saved. It is kept and saved again at the next change.");
                    return 0;
                });
            }
            catch (Exception ex) { Log.Warn($"the save notice failed: {ex.Message}"); }
        }
    }

    /// <summary>Removes every entry; the file is not touched.</summary>
    public void clear() => entries.Clear();

    /// <summary>The keys in store order.</summary>
    public IReadOnlyList<string> Keys => entries.Keys.ToList();

    static void CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("invalid key!!", nameof(key));
    }

    void Load()
    {
        byte[]? bytes;
        try { bytes = SafeFile.ReadBytes(FilePath, MaxFileBytes); }
        catch (UnreadableFileException e)
        {
            // Nothing of it can be read, so nothing can be copied: the thing itself goes aside.
            MoveAside(e.Reason);
            return;
        }
        if (bytes == null) return;
        List<KeyValuePair<string, string>> loaded;
        List<string> bad = new();
        try
        {
            var text = SafeFile.DecodeUtf8(bytes, FilePath);
            loaded = ParseEntries(Decipher(text), bad);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException or InvalidDataException
                                      or UnreadableFileException or InvalidOperationException or ArgumentException)
        {
            // An unreadable file is the player's progress all the same: keep it, start empty.
            SetAside($"it cannot be read ({(e is UnreadableFileException u ? u.Reason : e.Message)})", "starting from an empty store");
            if (KeptAs != null) save();
            return;
        }
        foreach (var (k, v) in loaded) entries[k] = v;
        if (bad.Count > 0)
        {
            SetAside(string.Join("; ", bad), "the other records are kept");
            if (KeptAs != null) save();
        }
    }

    string Decipher(string fileText)
    {
        Log.Info("暗号化解除します。");
        return SaveCipher.Decipher(fileText, key, iv);
    }

    // The first problem of a run is its one error line; later ones only add detail.
    void Report(string text)
    {
        if (problemReported) Log.Warn(text);
        else Log.Error(text);
        problemReported = true;
    }

    /// <summary>Keeps the file's bytes aside (once per file) before anything replaces them, and says so.</summary>
    void SetAside(string problem, string outcome)
    {
        if (KeptAs != null)
        {
            Report($"save file {FilePath}: {problem}; it was kept as {KeptAs}, {outcome}");
            return;
        }
        mustKeepAside = true;
        if (TryKeepAside(out var why))
            Report($"save file {FilePath}: {problem}; kept as {KeptAs}, {outcome}");
        else
            Report($"save file {FilePath}: {problem}; it could not be kept aside ({why}), so it stays as it is and this run's progress is not written over it");
    }

    /// <summary>A name beside the save file that nothing else has.</summary>
    string AsideName()
    {
        var stem = FilePath + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null; n++) target = stem + "-" + n;
        return target;
    }

    // Copy first, then the caller replaces: the save file never goes missing, and a kill in
    // between leaves two copies of the old bytes rather than none.
    bool TryKeepAside(out string why)
    {
        why = "";
        if (!mustKeepAside) return true;
        var source = SafeFile.WriteTarget(FilePath);
        string? aside = null;
        try
        {
            var bytes = File.ReadAllBytes(source);
            aside = AsideName();
            using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            KeptAs = aside;
            mustKeepAside = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (aside != null) { try { File.Delete(aside); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } }
            why = e.Message;
            return false;
        }
    }

    // For what cannot be read at all (no permission, a pipe, a device, a folder): the name itself
    // moves aside, so the bytes or the thing stay exactly as they were and a save can be written.
    void MoveAside(string reason)
    {
        try
        {
            var aside = AsideName();
            if (Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget == null) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside, overwrite: false);
            KeptAs = aside;
            Report($"save file {FilePath}: {reason}; kept as {aside}, starting from an empty store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mustKeepAside = true;
            Report($"save file {FilePath}: {reason}; it could not be kept aside ({e.Message}), so it stays as it is and this run's progress is not written over it");
        }
    }

    void RemoveStaleTemporaries()
    {
        // Only the leftovers of writers that are gone: a temporary file names its process.
        var dir = Path.GetDirectoryName(SafeFile.WriteTarget(FilePath))!;
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(SafeFile.WriteTarget(FilePath)) + ".*tmp"))
            {
                var pid = Path.GetFileName(f).Split('.')[^2].Split('-')[0];
                if (int.TryParse(pid, out var id) && id != Environment.ProcessId && IsRunning(id)) continue;
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The store text: {"keys":[…],"values":[…]} without white space.</summary>
    public static string BuildStoreText(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var list = entries.ToList();
        var w = KeptWriter(out var buffer);
        w.WriteStartObject();
        w.WriteStartArray("keys");
        foreach (var e in list) w.WriteStringValue(e.Key);
        w.WriteEndArray();
        w.WriteStartArray("values");
        foreach (var e in list) w.WriteStringValue(e.Value);
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // The text is built in a buffer kept per thread: a save in play (a weapon changed, a key found)
    // would otherwise grow a new one from nothing each time.
    [ThreadStatic] static ArrayBufferWriter<byte>? keptBuffer;
    [ThreadStatic] static Utf8JsonWriter? keptWriter;

    static Utf8JsonWriter KeptWriter(out ArrayBufferWriter<byte> buffer)
    {
        buffer = keptBuffer ??= new ArrayBufferWriter<byte>(8192);
        buffer.ResetWrittenCount();
        var w = keptWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        w.Reset(buffer);
        return w;
    }

    /// <summary>
    /// Pairs "keys"[i] with "values"[i] up to the shorter array. Trailing NULs (the cipher's
    /// padding) are ignored. Anything that is not a store text is an <see cref="InvalidDataException"/>;
    /// so is an entry that cannot be read.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseStoreText(string text)
    {
        var bad = new List<string>();
        var result = ParseEntries(text, bad);
        if (bad.Count > 0) throw new InvalidDataException(bad[0]);
        return result;
    }

    /// <summary>The readable entries of a store text; each entry that cannot be read is left out and named in <paramref name="bad"/>.</summary>
    static List<KeyValuePair<string, string>> ParseEntries(string text, List<string> bad)
    {
        using var doc = JsonDocument.Parse(text.TrimEnd('\0'));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the store text is not a JSON object");
        var keys = StringArray(root, "keys");
        var values = StringArray(root, "values");
        var result = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Math.Min(keys.Count, values.Count); i++)
        {
            string? k = keys[i], v = values[i];
            if (string.IsNullOrEmpty(k)) { bad.Add($"entry {i} has {(k == null ? "a key that is not text" : "an empty key")}"); continue; }
            if (v == null) { bad.Add($"record \"{k}\" is not text"); continue; }
            if (RecordProblem(v) is { } p) { bad.Add($"record \"{k}\" {p}"); continue; }
            if (!seen.Add(k)) bad.Add($"record \"{k}\" is stored twice; the last one is kept");
            result.Add(new(k, v));
        }
        return result;
    }

    /// <summary>The strings of an array member; an element that is not a readable text is null.</summary>
    static List<string?> StringArray(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"the store text has no \"{name}\" array");
        var list = new List<string?>();
        foreach (var e in a.EnumerateArray())
        {
            string? s = null;
            // A lone surrogate escape ("\ud800") is JSON but no text.
            if (e.ValueKind == JsonValueKind.String) { try { s = e.GetString(); } catch (InvalidOperationException) { } }
            list.Add(s);
        }
        return list;
    }

    static string? RecordProblem(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? null : "is not a JSON object";
        }
        catch (JsonException e) { return "is not JSON: " + e.Message; }
    }

    /// <summary>The record's JSON text, members in the record's order, without white space.</summary>
    public static string RecordJson(IStoredRecord record)
    {
        var w = KeptWriter(out var buffer);
        w.WriteStartObject();
        record.WriteJson(w);
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
