using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Event = Brumlo.Engine.InputState.Event;
using Kind = Brumlo.Engine.InputState.Kind;

namespace Brumlo.Engine;

/// <summary>What a recording starts from: the build, the seed, the scene and the settings, and the data folder's files.</summary>
public sealed class RecordingHeader
{
    public string Build { get; set; } = "";
    public int Seed { get; set; }
    public string Scene { get; set; } = "";
    public string Lang { get; set; } = "";
    public int Width { get; set; } = Camera.DefaultWidth;
    public int Height { get; set; } = Camera.DefaultHeight;
    /// <summary>"window" or "headless": where it was recorded.</summary>
    public string Mode { get; set; } = "headless";
    /// <summary>The controls in use, as the controls file writes them.</summary>
    public string Bindings { get; set; } = "";
    /// <summary>Files of the data folder at the start (save, settings), by name, Base64.</summary>
    public Dictionary<string, string> Files { get; set; } = new();
}

/// <summary>A recording that cannot be read: the message says why, for the person who gave it.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// The file of a recorded run: "BRUMLOREC" and a format number, then, deflated, the header as
/// JSON and one record per frame (its real time, the screen size and the window's focus when
/// they changed, how far background scene loads were, the input events as they came from
/// outside, and once a simulated second the state hash), then an end mark with the frame count.
/// </summary>
public static class RecordingFormat
{
    internal static readonly byte[] Magic = "BRUMLOREC"u8.ToArray();
    public const byte Version = 1;
    internal const byte FlagDelta = 1, FlagScreen = 2, FlagEvents = 4, FlagCheck = 8, FlagFocus = 16, FlagLoads = 32, End = 0xFF;

    internal static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    internal static void WriteEvent(BinaryWriter w, in Event e)
    {
        w.Write((byte)((byte)e.Kind | (e.Down ? 0x80 : 0)));
        switch (e.Kind)
        {
            case Kind.TouchDown or Kind.TouchMove or Kind.TouchUp:
                w.Write7BitEncodedInt(e.Id); w.Write(e.Pos.X); w.Write(e.Pos.Y); break;
            case Kind.TouchCancel: w.Write7BitEncodedInt(e.Id); break;
            case Kind.MouseMove: w.Write(e.Pos.X); w.Write(e.Pos.Y); break;
            case Kind.MouseButton: w.Write7BitEncodedInt(e.Id); break;
            case Kind.Wheel: w.Write(e.Value); break;
            case Kind.KeyChange: w.Write7BitEncodedInt(e.Id); break;
            case Kind.PadButton: w.Write((byte)e.Pad); w.Write7BitEncodedInt(e.Id); break;
            case Kind.PadAxis: w.Write((byte)e.Pad); w.Write7BitEncodedInt(e.Id); w.Write(e.Value); break;
            case Kind.PadConnect: w.Write((byte)e.Pad); w.Write(e.Name ?? ""); break;
        }
    }

    internal static Event ReadEvent(BinaryReader r)
    {
        byte b = r.ReadByte();
        var kind = (Kind)(b & 0x7F);
        bool down = (b & 0x80) != 0;
        switch (kind)
        {
            case Kind.TouchDown or Kind.TouchMove or Kind.TouchUp:
                { int id = r.Read7BitEncodedInt(); var p = new Vector2(r.ReadSingle(), r.ReadSingle()); return new(kind, id, p, down); }
            case Kind.TouchCancel: return new(kind, r.Read7BitEncodedInt(), default, down);
            case Kind.MouseMove: return new(kind, 0, new Vector2(r.ReadSingle(), r.ReadSingle()), down);
            case Kind.MouseButton: return new(kind, r.Read7BitEncodedInt(), default, down);
            case Kind.Wheel: return new(kind, 0, default, down, Value: r.ReadSingle());
            case Kind.KeyChange: return new(kind, r.Read7BitEncodedInt(), default, down);
            case Kind.PadButton: { int pad = r.ReadByte(); return new(kind, r.Read7BitEncodedInt(), default, down, pad); }
            case Kind.PadAxis: { int pad = r.ReadByte(); int id = r.Read7BitEncodedInt(); return new(kind, id, default, down, pad, r.ReadSingle()); }
            case Kind.PadConnect: { int pad = r.ReadByte(); return new(kind, 0, default, down, pad, Name: r.ReadString()); }
            default: throw new InvalidDataException($"unknown input event kind {(int)kind}");
        }
    }

    /// <summary>The hash of a checkpoint as stored: the total, the five parts and the digests.</summary>
    internal static void WriteCheck(BinaryWriter w, StateHash h)
    {
        w.Write(h.Total); w.Write(h.Clock); w.Write(h.Random); w.Write(h.Bodies); w.Write(h.Objects); w.Write(h.Fields);
        var d = h.Digests;
        w.Write7BitEncodedInt(d.Count);
        for (int i = 0; i < d.Count; i++) w.Write(d[i]);
    }
}

/// <summary>
/// Records a world's frames as its input layer sees them: each frame's real time and screen
/// size, the events that came from outside (devices, the automated player, tests), and once a
/// simulated second the state hash. Attached to a world from its first frame; saving writes
/// the file at any time (also from a crash handler). Keeps at most <see cref="MaxBytes"/> of
/// frames; past that it stops and says so once.
/// </summary>
public sealed class InputRecorder
{
    /// <summary>Bytes of frame records kept in memory at most (several hours of play).</summary>
    public const int MaxBytes = 48 << 20;

    readonly World world;
    readonly MemoryStream body = new();
    readonly BinaryWriter w;
    readonly List<Event> events = new();
    readonly List<(float prepared, bool ready)> loadStates = new();
    readonly StateHash hash = new();
    float lastDelta = float.NaN, delta;
    int lastW, lastH, lastSecond;
    int frameW, frameH;
    bool full, inFrame, frameFocused, lastFocused = true;

    public InputRecorder(World world, RecordingHeader header)
    {
        this.world = world;
        Header = header;
        w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);
        lastW = header.Width; lastH = header.Height;
        world.Recorder = this;
        world.Input.Recorder = this;
    }

    public RecordingHeader Header { get; }
    /// <summary>Frames recorded.</summary>
    public long Frames { get; private set; }
    /// <summary>Bytes of frame records so far (before compression).</summary>
    public long Bytes => body.Length;

    internal void BeginFrame(float realDelta)
    {
        delta = realDelta;
        events.Clear();
        loadStates.Clear();
        inFrame = !full;
        // The host sets the screen size between frames: it belongs to the frame that follows.
        frameW = world.Graphics.ScreenWidth; frameH = world.Graphics.ScreenHeight;
        frameFocused = world.WindowFocused;
    }

    /// <summary>How far a background scene load is as this frame sees it (it is outside the game's control).</summary>
    internal void LoadState(float prepared, bool ready) => loadStates.Add((prepared, ready));

    internal void Input(List<Event> batch, int from)
    {
        for (int i = from; i < batch.Count; i++) events.Add(batch[i]);
    }

    internal void EndFrame()
    {
        if (!inFrame) return;
        inFrame = false;
        int second = (int)MathF.Floor(world.Clock.RealNow + 1e-4f);
        bool check = second > lastSecond;
        if (check) lastSecond = second;
        WriteFrame(w, check);
        Frames++;
        if (body.Length > MaxBytes)
        {
            full = true;
            Log.Warn($"recording: {MaxBytes >> 20} MB of frames kept; the rest of this run is not recorded");
        }
    }

    void WriteFrame(BinaryWriter to, bool check)
    {
        byte flags = 0;
        bool deltaChanged = BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(lastDelta);
        bool screen = frameW != lastW || frameH != lastH;
        if (deltaChanged) flags |= RecordingFormat.FlagDelta;
        if (screen) flags |= RecordingFormat.FlagScreen;
        bool focus = frameFocused != lastFocused;
        if (focus) flags |= RecordingFormat.FlagFocus;
        if (loadStates.Count > 0) flags |= RecordingFormat.FlagLoads;
        if (events.Count > 0) flags |= RecordingFormat.FlagEvents;
        if (check) flags |= RecordingFormat.FlagCheck;
        to.Write(flags);
        if (deltaChanged) { to.Write(delta); lastDelta = delta; }
        if (screen) { to.Write7BitEncodedInt(frameW); to.Write7BitEncodedInt(frameH); lastW = frameW; lastH = frameH; }
        if (focus) { to.Write(frameFocused); lastFocused = frameFocused; }
        if (loadStates.Count > 0)
        {
            to.Write7BitEncodedInt(loadStates.Count);
            foreach (var (prepared, ready) in loadStates) { to.Write(prepared); to.Write(ready); }
        }
        if (events.Count > 0)
        {
            to.Write7BitEncodedInt(events.Count);
            foreach (var e in events) RecordingFormat.WriteEvent(to, e);
        }
        if (check)
        {
            hash.Take(world);
            RecordingFormat.WriteCheck(to, hash);
        }
    }

    /// <summary>
    /// Writes the recording so far (header, frames, end mark), compressed, through a temporary
    /// file. With <paramref name="withUnfinishedFrame"/> the frame under way goes in too, so a
    /// crash replay ends with the frame that failed. Throws on I/O errors.
    /// </summary>
    public void Save(string path, bool withUnfinishedFrame = false)
    {
        w.Flush();
        long frames = Frames;
        byte[]? extra = null;
        if (withUnfinishedFrame && inFrame)
        {
            var ms = new MemoryStream();
            using (var ew = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) WriteFrame(ew, check: false);
            extra = ms.ToArray();
            frames++;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var f = File.Create(tmp))
            {
                f.Write(RecordingFormat.Magic);
                f.WriteByte(RecordingFormat.Version);
                using var z = new DeflateStream(f, CompressionLevel.Optimal);
                using var zw = new BinaryWriter(z, Encoding.UTF8);
                zw.Write(JsonSerializer.Serialize(Header, RecordingFormat.Json));
                zw.Write7BitEncodedInt64(frames);
                zw.Write(body.GetBuffer(), 0, (int)body.Length);
                if (extra != null) zw.Write(extra);
                zw.Write(RecordingFormat.End);
                zw.Write7BitEncodedInt64(frames);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }
}

/// <summary>Where a replay first differed from its recording.</summary>
public sealed record Divergence(long Frame, string Parts, string? First)
{
    public override string ToString() => $"frame {Frame}: {Parts} differ" + (First != null ? $"; first difference: {First}" : "");
}

/// <summary>
/// Plays a recording back through a world's input layer: each frame gets the recorded real
/// time, screen size and input events (the devices' own are dropped), and at each recorded
/// checkpoint the world's state hash is compared with the recorded one. The first difference
/// is kept and, unless <see cref="StopAtDivergence"/> is off, ends the run.
/// </summary>
public sealed class InputPlayback
{
    readonly byte[] frames;
    readonly long frameCount;
    BinaryReader? r;
    World? world;
    readonly List<Event> events = new();
    readonly StateHash hash = new();
    readonly List<byte> stored = new();
    readonly List<(float, bool)> loadStates = new();
    float delta = 1f / 60f;
    int screenW, screenH;
    bool focused = true;
    bool check;

    InputPlayback(RecordingHeader header, byte[] frames, long frameCount)
    {
        Header = header; this.frames = frames; this.frameCount = frameCount;
    }

    public RecordingHeader Header { get; }
    /// <summary>Frames in the recording, and frames played so far.</summary>
    public long TotalFrames => frameCount;
    public long Frame { get; private set; }
    public int Checkpoints { get; private set; }
    public Divergence? FirstDivergence { get; private set; }
    public bool Finished => Frame >= frameCount;
    public bool StopAtDivergence { get; set; } = true;
    /// <summary>Played to the end with every checkpoint matching.</summary>
    public bool Matched => Finished && FirstDivergence == null;

    /// <summary>Reads and checks a whole recording; a file that is not one, is damaged or cut short gives a <see cref="RecordingException"/>.</summary>
    public static InputPlayback Open(string path)
    {
        byte[] raw;
        try { raw = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RecordingException($"cannot read the recording '{path}': {e.Message}"); }
        var magic = RecordingFormat.Magic;
        if (raw.Length < magic.Length + 1 || !raw.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new RecordingException($"'{path}' is not a Brumlo recording");
        if (raw[magic.Length] != RecordingFormat.Version)
            throw new RecordingException($"'{path}' is a recording of format {raw[magic.Length]}; this build reads format {RecordingFormat.Version}");
        try
        {
            using var z = new DeflateStream(new MemoryStream(raw, magic.Length + 1, raw.Length - magic.Length - 1), CompressionMode.Decompress);
            var all = new MemoryStream();
            z.CopyTo(all);
            all.Position = 0;
            var br = new BinaryReader(all, Encoding.UTF8);
            var header = JsonSerializer.Deserialize<RecordingHeader>(br.ReadString(), RecordingFormat.Json)
                         ?? throw new RecordingException($"'{path}': the recording has no header");
            long count = br.Read7BitEncodedInt64();
            int start = (int)all.Position;
            // Walk every frame once so a damaged or cut-off file is refused before anything runs.
            long n = 0;
            while (true)
            {
                if (all.Position >= all.Length) throw new RecordingException($"'{path}' is cut short after frame {n} (no end mark)");
                byte flags = br.ReadByte();
                if (flags == RecordingFormat.End) break;
                SkipFrame(br, flags);
                n++;
            }
            long end = br.Read7BitEncodedInt64();
            if (end != n || count != n) throw new RecordingException($"'{path}' is damaged: {n} frames but the end mark says {end}");
            var bytes = all.GetBuffer().AsSpan(start, (int)all.Length - start).ToArray();
            return new InputPlayback(header, bytes, n);
        }
        catch (RecordingException) { throw; }
        catch (EndOfStreamException) { throw new RecordingException($"'{path}' is cut short (a frame ends early)"); }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or OverflowException or IOException or ArgumentException)
        {
            throw new RecordingException($"'{path}' is damaged: {e.Message}");
        }
    }

    static void SkipFrame(BinaryReader br, byte flags)
    {
        if ((flags & ~(RecordingFormat.FlagDelta | RecordingFormat.FlagScreen | RecordingFormat.FlagFocus | RecordingFormat.FlagLoads | RecordingFormat.FlagEvents | RecordingFormat.FlagCheck)) != 0)
            throw new InvalidDataException($"unknown frame flags {flags:x2}");
        if ((flags & RecordingFormat.FlagDelta) != 0)
        {
            float d = br.ReadSingle();
            if (!(d >= 0f && d < 10f)) throw new InvalidDataException($"frame time {d}");
        }
        if ((flags & RecordingFormat.FlagScreen) != 0)
        {
            int sw = br.Read7BitEncodedInt(), sh = br.Read7BitEncodedInt();
            if (sw <= 0 || sh <= 0 || sw > 1 << 16 || sh > 1 << 16) throw new InvalidDataException($"screen size {sw}x{sh}");
        }
        if ((flags & RecordingFormat.FlagFocus) != 0 && br.ReadByte() > 1) throw new InvalidDataException("focus flag");
        if ((flags & RecordingFormat.FlagLoads) != 0)
        {
            int n = br.Read7BitEncodedInt();
            if (n <= 0 || n > 64) throw new InvalidDataException($"{n} scene loads in a frame");
            for (int i = 0; i < n; i++) { br.ReadSingle(); if (br.ReadByte() > 1) throw new InvalidDataException("scene load flag"); }
        }
        if ((flags & RecordingFormat.FlagEvents) != 0)
        {
            int n = br.Read7BitEncodedInt();
            if (n < 0 || n > 1 << 20) throw new InvalidDataException($"{n} events in a frame");
            for (int i = 0; i < n; i++) RecordingFormat.ReadEvent(br);
        }
        if ((flags & RecordingFormat.FlagCheck) != 0)
        {
            for (int i = 0; i < 6; i++) br.ReadUInt64();
            int n = br.Read7BitEncodedInt();
            if (n < 0 || n > 1 << 24) throw new InvalidDataException($"{n} digests");
            if (br.ReadBytes(n).Length != n) throw new EndOfStreamException();
        }
    }

    /// <summary>Plays into this world from its next frame on.</summary>
    public void Attach(World world)
    {
        this.world = world;
        r = new BinaryReader(new MemoryStream(frames, writable: false), Encoding.UTF8);
        world.Playback = this;
        world.Input.Replaying = true;
        screenW = Math.Max(1, Header.Width); screenH = Math.Max(1, Header.Height);
    }

    internal float BeginFrame(float realDelta)
    {
        if (Finished || r == null) return realDelta;
        byte flags = r.ReadByte();
        if ((flags & RecordingFormat.FlagDelta) != 0) delta = r.ReadSingle();
        if ((flags & RecordingFormat.FlagScreen) != 0) { screenW = r.Read7BitEncodedInt(); screenH = r.Read7BitEncodedInt(); }
        // the recorded size holds, whatever the window does meanwhile
        var g = world!.Graphics;
        if (g.ScreenWidth != screenW || g.ScreenHeight != screenH) g.SetScreenSize(screenW, screenH);
        // and so does the window's focus (a run may pause when it loses it)
        if ((flags & RecordingFormat.FlagFocus) != 0) focused = r.ReadBoolean();
        world.WindowFocused = focused;
        loadStates.Clear();
        if ((flags & RecordingFormat.FlagLoads) != 0)
        {
            int n = r.Read7BitEncodedInt();
            for (int i = 0; i < n; i++) loadStates.Add((r.ReadSingle(), r.ReadBoolean()));
        }
        if ((flags & RecordingFormat.FlagEvents) != 0)
        {
            events.Clear();
            int n = r.Read7BitEncodedInt();
            for (int i = 0; i < n; i++) events.Add(RecordingFormat.ReadEvent(r));
            world!.Input.Feed(events);
        }
        check = (flags & RecordingFormat.FlagCheck) != 0;
        return delta;
    }

    /// <summary>How far background load <paramref name="i"/> was in the recorded frame; one the recording lacks has not begun.</summary>
    internal (float prepared, bool ready) LoadState(int i) => i < loadStates.Count ? loadStates[i] : (0f, false);

    internal void EndFrame()
    {
        if (r == null || Finished) return;
        Frame++;
        if (check)
        {
            ulong total = r.ReadUInt64();
            Span<ulong> parts = stackalloc ulong[5];
            for (int i = 0; i < 5; i++) parts[i] = r.ReadUInt64();
            int n = r.Read7BitEncodedInt();
            stored.Clear();
            for (int i = 0; i < n; i++) stored.Add(r.ReadByte());
            Checkpoints++;
            hash.Take(world!);
            if (hash.Total != total && FirstDivergence == null)
            {
                var names = new List<string>();
                ulong[] mine = [hash.Clock, hash.Random, hash.Bodies, hash.Objects, hash.Fields];
                string[] what = ["the clock", "the random stream", "the bodies", "the active objects", "the marked fields"];
                for (int i = 0; i < 5; i++) if (mine[i] != parts[i]) names.Add(what[i]);
                int at = StateHash.FirstDifference(hash.Digests, stored);
                FirstDivergence = new Divergence(Frame, names.Count > 0 ? string.Join(", ", names) : "the totals", at >= 0 ? hash.Describe(at) : null);
                if (StopAtDivergence) world!.QuitRequested = true;
            }
        }
        if (Finished) world!.QuitRequested = true;
    }
}
