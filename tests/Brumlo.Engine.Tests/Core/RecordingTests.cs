/*
 * Records a small physics scene with InputRecorder and replays the file with InputPlayback in a
 * scene built anew, to see that input and state hashes agree. Scene builds the world, Script feeds
 * it events by frame number, Record steps and saves, and Play attaches the file and steps until
 * the world asks to quit. The tests compare the two runs, or first change the box's mass, the
 * file's bytes or the state. Recompress, FirstFrameAt and Rewrite read the file layout by hand, so
 * they must change together with the format.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Brumlo.Engine.Tests.Physics;

namespace Brumlo.Engine.Tests.Core;

/// <summary>Recording a run's input and state hashes, and playing it back into a fresh world.</summary>
public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a directory of its own; the Guid
    /// keeps parallel runs apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "brumlo-rec-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still in use must not turn a passed test into a failure, so an IOException is
    /// dropped; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }

    /// <summary>Pushes a box when Space goes down (by a random amount), steers it by the pad's stick, notes taps and frames without the focus.</summary>
    sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Fields marked State go into the state hash: the hash test changes steered alone and
        /// expects the Fields part to differ.
        /// </summary>
        [State] public int pushes;
        [State] public float steered;
        [State] public Vector2 lastTap;
        [State] public int unfocused;
        public Rigidbody? box;

        protected override void Update()
        {
            var input = World!.Input;
            if (!World.WindowFocused) unfocused++;
            // Counts the press, not the hold: Script keeps Space down from frame 10 to 12, and
            // that adds one push.
            if (input.GetKeyDown(Key.Space))
            {
                pushes++;
                box!.AddForce(new Vector3(Random.U(1f, 3f), Random.U(2f, 4f), 0f), ForceMode.VelocityChange);
            }
            var stick = input.GetGamepad(1).LeftStick;
            if (stick != Vector2.Zero) { box!.AddForce(new Vector3(stick.X, 0, stick.Y) * 0.2f, ForceMode.VelocityChange); steered += stick.X; }
            foreach (var t in input.Touches) if (t.Phase == TouchPhase.Began) lastTap = t.Position;
        }
    }

    /// <summary>
    /// Seed and order of creation are the same on every call, so two scenes differ only by boxMass;
    /// a change here reaches the recorded run and the replay alike.
    /// </summary>
    static (HeadlessHost host, Pusher pusher) Scene(float boxMass = 1f)
    {
        var h = new HeadlessHost(seed: 3);
        Fx.Floor(h);
        var box = Fx.Box(h, "box", new Vector3(0, 0.25f, 0), mass: boxMass);
        Fx.Box(h, "other", new Vector3(1.5f, 0.25f, 0));
        var g = new GameObject("pusher");
        var p = g.AddComponent<Pusher>();
        p.box = box.GetComponent<Rigidbody>();
        h.Add(g);
        return (h, p);
    }

    /// <summary>Every kind of input event at some frame, as the devices or an automated player would send them.</summary>
    static void Script(InputState input, long frame)
    {
        // Depends on the frame number alone, and a shorter run gets just the first part: 200
        // frames hold three Space presses, while the 30 frames of the crash test hold one.
        switch (frame)
        {
            case 2: input.SetGamepadConnected(1, true, "test pad"); break;
            case 10 or 70 or 130: input.SetKey(Key.Space, true); break;
            case 12 or 72 or 132: input.SetKey(Key.Space, false); break;
            // The stick stays over until frame 40 with no event in between, so a replay has to
            // carry held state across frames that bring no input.
            case 20: input.SetGamepadAxis(1, GamepadAxis.LeftX, 0.75f); input.SetGamepadButton(1, GamepadButton.South, true); break;
            case 40: input.SetGamepadAxis(1, GamepadAxis.LeftX, 0f); input.SetGamepadButton(1, GamepadButton.South, false); break;
            case 50: input.InjectTouchDown(3, new Vector2(200, 100)); input.SetMousePosition(new Vector2(5, 6)); break;
            case 51: input.InjectTouchMove(3, new Vector2(210, 100)); input.AddMouseWheel(-1f); break;
            // Press and release fall in the same frame, so the order of events within a frame has
            // to survive the recording.
            case 53: input.InjectTouchUp(3); input.SetMouseButton(1, true); input.SetMouseButton(1, false); break;
            case 90: input.InjectTouchDown(4, new Vector2(50, 60)); input.InjectTouchCancel(4); break;
        }
    }

    string Record(string name, int frames, out int pushes)
    {
        var (h, p) = Scene();
        // Made before the first step, so that frame 0 is recorded too; the header's seed repeats
        // the one Scene gives its host.
        var rec = new InputRecorder(h.World, new RecordingHeader { Build = "test", Seed = 3, Scene = "fixture" });
        // the window loses the focus for ten frames
        h.BeforeFrame = x => { Script(x.Input, x.Clock.Frame); x.World.WindowFocused = x.Clock.Frame is < 100 or >= 110; };
        h.Step(frames);
        pushes = p.pushes;
        var path = Path.Combine(dir, name);
        rec.Save(path);
        return path;
    }

    static InputPlayback Play(string path, out Pusher pusher, float boxMass = 1f)
    {
        var (h, p) = Scene(boxMass);
        var playback = InputPlayback.Open(path);
        // Attached before the first step, so that the replay's frame 0 meets the recording's frame
        // 0.
        playback.Attach(h.World);
        // what the devices say during a replay is left out
        h.BeforeFrame = x => { x.Input.SetKey(Key.Space, x.Clock.Frame % 2 == 0); x.World.WindowFocused = true; };
        // Nothing in the scene asks to quit, so the end has to come from the playback; 1000 is
        // only a bound, well above the 200 frames of the longest recording.
        h.Until(() => h.World.QuitRequested, 1000);
        pusher = p;
        return playback;
    }

    [Fact]
    public void AReplayInAFreshWorldGetsTheSameInputAndMatchesEveryStateCheck()
    {
        var path = Record("run.rec", 200, out int pushes);
        Assert.Equal(3, pushes);
        var playback = Play(path, out var replayed);
        Assert.True(playback.Matched, playback.FirstDivergence?.ToString());
        // The three checkpoints fit one every 60 frames, at 60, 120 and 180.
        Assert.Equal((200L, 3), (playback.Frame, playback.Checkpoints));
        Assert.Equal(3, replayed.pushes);
        // Frames 100 to 109 ran without the focus. Play sets the focus to true before every frame,
        // so the ten can only come from the recording.
        Assert.Equal(10, replayed.unfocused);
        Assert.Equal(new Vector2(50, 60), replayed.lastTap);   // the touch that began and was cancelled in one frame
        Assert.Equal("fixture", playback.Header.Scene);
    }

    [Fact]
    public void AWorldThatRunsDifferentlyIsCaughtAtTheFirstCheckNamingTheBody()
    {
        var path = Record("run.rec", 200, out _);
        // The input is the same and the box is a thousandth heavier, so what diverges is the
        // simulation. The first push comes at frame 10, but a difference shows only at a check,
        // hence frame 60.
        var playback = Play(path, out _, boxMass: 1.001f);
        var d = Assert.IsType<Divergence>(playback.FirstDivergence);
        Assert.Equal(60, d.Frame);
        Assert.Contains("the bodies", d.Parts);
        Assert.Contains("the body of 'box'", d.First);
        Assert.False(playback.Matched);
        Assert.Equal(60, playback.Frame);            // it stops there
    }

    [Fact]
    public void AnInputFrameAlteredInTheFileShowsAsADivergenceAtOrAfterIt()
    {
        var path = Record("run.rec", 200, out _);
        // frame 70's Space press becomes an Enter press: the second push never happens
        Rewrite(path, (frame, events) =>
        {
            if (frame != 70) return;
            for (int i = 0; i < events.Count; i++)
                if (events[i].Kind == InputState.Kind.KeyChange) events[i] = events[i] with { Id = (int)Key.Enter };
        });
        var playback = Play(path, out var replayed);
        var d = Assert.IsType<Divergence>(playback.FirstDivergence);
        // The check at 60 comes before the altered frame and still passes; the one at 120 is the
        // first that can see the missing push. The replay ends there, before the press at 130,
        // which leaves one push.
        Assert.InRange(d.Frame, 70, 120);
        Assert.Equal(1, replayed.pushes);
    }

    [Fact]
    public void ACrashReplayEndsWithTheFrameThatWasUnderWay()
    {
        var (h, _) = Scene();
        var rec = new InputRecorder(h.World, new RecordingHeader { Build = "test" });
        h.BeforeFrame = x => Script(x.Input, x.Clock.Frame);
        h.Step(30);
        // a frame that fails part way: its time and input are in, its end never comes
        h.Input.SetKey(Key.Space, true);
        // Opens a frame by hand instead of through Step, so nothing closes it. The key is set
        // first, so that it belongs to this frame.
        rec.BeginFrame(1f / 60f);
        h.Input.BeginFrame();
        var path = Path.Combine(dir, "crash.rec");
        rec.Save(path, withUnfinishedFrame: true);
        var playback = InputPlayback.Open(path);
        // The file counts the open frame, 30 + 1, while the recorder's own count takes in finished
        // frames only.
        Assert.Equal(31, playback.TotalFrames);
        Assert.Equal(30, rec.Frames);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles() => new()
    {
        { "empty", _ => [], "is not a Brumlo recording" },
        { "text", _ => "hello, this is not it"u8.ToArray(), "is not a Brumlo recording" },
        { "newer format", b => { b[9] = 99; return b; }, "format 99; this build reads format 1" },
        { "cut in half", b => b[..(b.Length / 2)], "cut short" },
        { "cut before the end mark", b => Recompress(b, raw => raw[..^3]), "cut short" },
        { "garbled body", b => { for (int i = 20; i < Math.Min(b.Length, 60); i++) b[i] ^= 0x5A; return b; }, "'" },
        { "frame count that lies", b => Recompress(b, raw => { raw[^1] ^= 1; return raw; }), "damaged" },
        { "unknown frame flags", b => Recompress(b, raw => { raw[FirstFrameAt(raw)] = 0x70; return raw; }), "damaged" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadOrCutRecordingIsRefusedWithAReasonBeforeAnythingPlays(string what, Func<byte[], byte[]> spoil, string message)
    {
        var good = Record("good.rec", 90, out _);
        var bad = Path.Combine(dir, what + ".rec");
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(good)));
        // Open itself has to throw: no world exists for the bad file yet, so nothing of it can
        // have been played.
        var e = Assert.Throws<RecordingException>(() => InputPlayback.Open(bad));
        Assert.Contains(message, e.Message);
        Assert.Contains(bad, e.Message);
    }

    [Fact]
    public void AMissingRecordingIsNamed()
    {
        var e = Assert.Throws<RecordingException>(() => InputPlayback.Open(Path.Combine(dir, "nothing.rec")));
        Assert.Contains("nothing.rec", e.Message);
    }

    [Fact]
    public void TheStateHashTakesInMarkedFieldsAndTheRandomStreamAndRepeatsExactly()
    {
        // The change comes after the five steps and just before the hash, so two results can
        // differ only by the change itself. Script is not run here, and steered is still 0.
        StateHash Take(Action<HeadlessHost, Pusher>? change = null)
        {
            var (h, p) = Scene();
            h.Step(5);
            change?.Invoke(h, p);
            var s = new StateHash();
            s.Take(h.World);
            return s;
        }
        var a = Take();
        Assert.Equal(a.Total, Take().Total);
        Assert.Equal(a.Digests, Take().Digests);
        // Even a change of 1e-7 must alter the hash, as fields are compared exactly and without a
        // tolerance; bodies and random stream keep their digests.
        var field = Take((_, p) => p.steered = 1e-7f);
        Assert.Equal((a.Bodies, a.Random), (field.Bodies, field.Random));
        Assert.NotEqual(a.Fields, field.Fields);
        var draw = Take((h, _) => h.World.Random.Range(0, 10));
        Assert.NotEqual(a.Random, draw.Random);
        Assert.Equal(a.Fields, draw.Fields);
    }

    // ---- the file, opened up (its layout: magic, version, then deflated header, count, frames, end mark, count) ----

    static byte[] Recompress(byte[] file, Func<byte[], byte[]> change)
    {
        using var z = new DeflateStream(new MemoryStream(file, 10, file.Length - 10), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var changed = change(raw.ToArray());
        var output = new MemoryStream();
        output.Write(file, 0, 10);
        // The deflate stream writes its last block when disposed, so it has to be closed before
        // ToArray; leaveOpen keeps that from closing the output as well.
        using (var zw = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) zw.Write(changed);
        return output.ToArray();
    }

    /// <summary>
    /// Skips the header string and the count after it; the position then is that of the first
    /// frame's flags byte.
    /// </summary>
    static int FirstFrameAt(byte[] raw)
    {
        var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
        r.ReadString();
        r.Read7BitEncodedInt64();
        return (int)r.BaseStream.Position;
    }

    /// <summary>Decodes every frame, lets <paramref name="change"/> alter its events, and writes the file back.</summary>
    static void Rewrite(string path, Action<long, List<InputState.Event>> change)
    {
        var file = File.ReadAllBytes(path);
        File.WriteAllBytes(path, Recompress(file, raw =>
        {
            var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
            var o = new MemoryStream();
            var w = new BinaryWriter(o, Encoding.UTF8);
            w.Write(r.ReadString());
            w.Write7BitEncodedInt64(r.Read7BitEncodedInt64());
            // Frames carry no number in the file: a frame's place in the sequence is its number,
            // counted from 0 as in Script.
            for (long frame = 0; ; frame++)
            {
                byte flags = r.ReadByte();
                w.Write(flags);
                // The end mark is compared as a whole byte before any flag bit is tested, since a
                // count follows it and not a frame.
                if (flags == RecordingFormat.End) { w.Write7BitEncodedInt64(r.Read7BitEncodedInt64()); break; }
                // The optional parts follow one another in a fixed order and have no lengths of
                // their own to skip by, so one read too many or too few shifts everything after
                // it.
                if ((flags & RecordingFormat.FlagDelta) != 0) w.Write(r.ReadSingle());
                if ((flags & RecordingFormat.FlagScreen) != 0) { w.Write7BitEncodedInt(r.Read7BitEncodedInt()); w.Write7BitEncodedInt(r.Read7BitEncodedInt()); }
                if ((flags & RecordingFormat.FlagFocus) != 0) w.Write(r.ReadByte());
                if ((flags & RecordingFormat.FlagLoads) != 0)
                {
                    int n = r.Read7BitEncodedInt();
                    w.Write7BitEncodedInt(n);
                    for (int i = 0; i < n; i++) { w.Write(r.ReadSingle()); w.Write(r.ReadByte()); }
                }
                if ((flags & RecordingFormat.FlagEvents) != 0)
                {
                    int n = r.Read7BitEncodedInt();
                    var events = new List<InputState.Event>();
                    for (int i = 0; i < n; i++) events.Add(RecordingFormat.ReadEvent(r));
                    change(frame, events);
                    // The count is taken after the change, so the callback may add or remove
                    // events; it is called only for frames that have some.
                    w.Write7BitEncodedInt(events.Count);
                    foreach (var e in events) RecordingFormat.WriteEvent(w, e);
                }
                if ((flags & RecordingFormat.FlagCheck) != 0)
                {
                    // The hashes are copied as they are and still describe the recorded run, which
                    // is why altered input shows up as a divergence.
                    for (int i = 0; i < 6; i++) w.Write(r.ReadUInt64());
                    int n = r.Read7BitEncodedInt();
                    w.Write7BitEncodedInt(n);
                    w.Write(r.ReadBytes(n));
                }
            }
            w.Flush();
            return o.ToArray();
        }));
    }
}
