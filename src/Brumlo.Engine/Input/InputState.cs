using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// Input of the current frame: touches, the primary pointer, mouse, keys, gamepads and the
/// virtual sticks of the desktop controls. A backend (or a test, through the headless host)
/// reports raw events with the <c>Inject…</c> and <c>Set…</c> methods at any time; they take
/// effect when the next frame begins. Positions are pixels from the lower-left corner, y up.
/// <para>A press and a release reported within one frame are never lost: the press shows this
/// frame and the release the next one.</para>
/// </summary>
public sealed class InputState
{
    /// <summary>The kinds of device a player can use; prompts and the focus ring follow the last one.</summary>
    public enum Device { Mouse, Keyboard, Gamepad, Touch }

    /// <summary>How many pads are tracked (indices 0 to 3).</summary>
    public const int MaxGamepads = 4;
    const int KeyCount = (int)Key.KpSubtract + 1;
    const int MouseButtons = 3;

    internal enum Kind : byte { TouchDown, TouchMove, TouchUp, TouchCancel, MouseMove, MouseButton, Wheel, KeyChange, PadButton, PadAxis, PadConnect }
    internal readonly record struct Event(Kind Kind, int Id, Vector2 Pos, bool Down = false, int Pad = 0, float Value = 0, string? Name = null);

    sealed class Finger
    {
        public int Id;
        public Vector2 Pos, Prev;
        public TouchPhase Phase;
        public bool Began;
        public TouchPhase? Ending;
    }

    readonly World world;
    readonly object gate = new();
    List<Event> queue = new(), next = new();
    readonly List<Finger> fingers = new();
    readonly List<Touch> touches = new();
    readonly bool[] keyHeld = new bool[KeyCount], keyDown = new bool[KeyCount], keyUp = new bool[KeyCount];
    readonly bool[] mouseHeld = new bool[MouseButtons], mouseDown = new bool[MouseButtons], mouseUp = new bool[MouseButtons];
    readonly Gamepad[] pads = new Gamepad[MaxGamepads];
    readonly HashSet<(int, int)> deferred = new();
    readonly List<Event> later = new();
    Vector2 mousePos, lastMousePos;
    bool primaryWasDown;

    internal InputState(World world)
    {
        this.world = world;
        for (int i = 0; i < MaxGamepads; i++) pads[i] = new Gamepad(i);
    }

    // ---- settings ------------------------------------------------------------------------------

    /// <summary>The desktop controls; replace to rebind.</summary>
    public InputBindings Bindings { get; set; } = InputBindings.Defaults();
    /// <summary>The left mouse button acts as finger 0 (on by default: the desktop has no touch screen).</summary>
    public bool MouseAsTouch { get; set; } = true;
    /// <summary>Factors (sign included: inversion) on the camera keys' push of the camera stick, per axis.</summary>
    public Vector2 CameraKeysFeel { get; set; } = Vector2.One;
    /// <summary>Factors (sign included: inversion) on the gamepad's camera stick, per axis.</summary>
    public Vector2 CameraPadFeel { get; set; } = Vector2.One;
    /// <summary>The right mouse button acts as finger 1, so a right drag turns the camera while the left hand plays.</summary>
    public bool RightMouseAsTouch { get; set; } = true;

    // ---- touches -------------------------------------------------------------------------------

    /// <summary>Fingers on the screen this frame, in the order they went down, including those lifted this frame.</summary>
    public ListView<Touch> Touches => new(touches);
    /// <summary>How many fingers <see cref="Touches"/> holds.</summary>
    public int TouchCount => touches.Count;
    /// <summary>The finger at an index of <see cref="Touches"/>.</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>The finger with that id this frame, if it is there.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in touches) if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    // ---- primary pointer -----------------------------------------------------------------------

    /// <summary>The primary pointer (mouse button 0 or the first touch) went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>Where the primary pointer is: the mouse, or the first touch while one is down.</summary>
    public Vector2 PointerPosition { get; private set; }

    // ---- mouse ---------------------------------------------------------------------------------

    /// <summary>The mouse position in pixels from the lower-left corner.</summary>
    public Vector2 MousePosition => mousePos;
    /// <summary>How far the mouse moved since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>A mouse is there (a desktop backend said so by moving it).</summary>
    public bool MousePresent { get; private set; }
    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float MouseWheel { get; private set; }
    /// <summary>Mouse button 0 left, 1 right, 2 middle is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && mouseHeld[button];
    /// <summary>The mouse button went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && mouseDown[button];
    /// <summary>The mouse button went up this frame.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && mouseUp[button];

    // ---- keys ----------------------------------------------------------------------------------

    /// <summary>The key is held.</summary>
    public bool GetKey(Key k) => keyHeld[(int)k];
    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key k) => keyDown[(int)k];
    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key k) => keyUp[(int)k];
    /// <summary>Some key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    // ---- gamepads ------------------------------------------------------------------------------

    /// <summary>The pad at an index (0 to <see cref="MaxGamepads"/> - 1), connected or not.</summary>
    public Gamepad GetGamepad(int index) => pads[index];
    /// <summary>Every pad slot, connected or not.</summary>
    public IReadOnlyList<Gamepad> Gamepads => pads;

    // ---- what the desktop controls make of it -------------------------------------------------

    /// <summary>The movement stick from the keyboard and the gamepad, each axis −1 … 1, length at most 1.</summary>
    public Vector2 MoveStick { get; private set; }
    /// <summary>The camera stick from the keyboard and the gamepad.</summary>
    public Vector2 CameraStick { get; private set; }
    /// <summary>The back key (Escape, or the pad's back button) went down this frame.</summary>
    public bool BackPressed { get; private set; }
    /// <summary>The device that sent the latest press or movement: keys, a pad, the mouse or a finger.</summary>
    public Device LastDevice { get; private set; } = Device.Mouse;
    /// <summary>
    /// Menu directions from arrows, WASD, the D-pad and the left stick, each axis −1 … 1; never
    /// held back by the interface, unlike <see cref="MoveStick"/> and <see cref="CameraStick"/>.
    /// </summary>
    public Vector2 NavStick { get; private set; }

    /// <summary>True while one of the inputs of a binding is held.</summary>
    public bool IsHeld(IReadOnlyList<InputSource> sources)
    {
        // Index loops: a foreach over the interface would box an enumerator for every binding, every frame.
        for (int i = 0; i < sources.Count; i++) if (Held(sources[i])) return true;
        return false;
    }

    /// <summary>True when one of the inputs went down this frame.</summary>
    public bool WentDown(IReadOnlyList<InputSource> sources)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.PadButton is { } b) { foreach (var p in pads) if (p.Connected && p.GetButtonDown(b)) return true; }
            else if (keyDown[(int)s.Key]) return true;
        }
        return false;
    }

    bool Held(InputSource s)
    {
        if (s.PadButton is { } b) { foreach (var p in pads) if (p.Connected && p.GetButton(b)) return true; return false; }
        return keyHeld[(int)s.Key];
    }

    // ---- injection: backends, the headless host and tests ------------------------------------

    void Push(Event e)
    {
        // A replay plays its own events: what the devices report meanwhile is left out.
        if (Replaying) return;
        lock (gate) queue.Add(e);
    }

    /// <summary>Takes the events a frame of the recording got, in place of the devices'.</summary>
    internal void Feed(List<Event> events) { lock (gate) queue.AddRange(events); }

    /// <summary>While set, the devices' events are dropped and a replay feeds its own.</summary>
    internal bool Replaying;
    /// <summary>Gets the events of each frame as they came from outside (devices, the automated player, tests).</summary>
    internal InputRecorder? Recorder;
    int carried;

    /// <summary>A finger goes down at a position (pixels from the lower-left corner); like every injected event, it counts from the next frame on.</summary>
    public void InjectTouchDown(int fingerId, Vector2 position) => Push(new(Kind.TouchDown, fingerId, position));
    /// <summary>A finger that is down moves.</summary>
    public void InjectTouchMove(int fingerId, Vector2 position) => Push(new(Kind.TouchMove, fingerId, position));
    /// <summary>A finger is lifted at a position.</summary>
    public void InjectTouchUp(int fingerId, Vector2 position) => Push(new(Kind.TouchUp, fingerId, position));
    /// <summary>A finger is lifted where it was.</summary>
    public void InjectTouchUp(int fingerId) => Push(new(Kind.TouchUp, fingerId, new Vector2(float.NaN)));
    /// <summary>A finger is taken away without a release (the system took the touch).</summary>
    public void InjectTouchCancel(int fingerId) => Push(new(Kind.TouchCancel, fingerId, default));

    /// <summary>Moves the mouse (pixels from the lower-left corner).</summary>
    public void SetMousePosition(Vector2 position) => Push(new(Kind.MouseMove, 0, position));
    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool down) => Push(new(Kind.MouseButton, button, default, down));
    /// <summary>Turns the wheel by steps, positive away from the user.</summary>
    public void AddMouseWheel(float steps) => Push(new(Kind.Wheel, 0, default, Value: steps));
    /// <summary>A key goes down or up.</summary>
    public void SetKey(Key key, bool down) => Push(new(Kind.KeyChange, (int)key, default, down));
    /// <summary>A pad is plugged in or out.</summary>
    public void SetGamepadConnected(int pad, bool connected, string name = "gamepad") => Push(new(Kind.PadConnect, 0, default, connected, pad, Name: name));
    /// <summary>A pad's button goes down or up.</summary>
    public void SetGamepadButton(int pad, GamepadButton button, bool down) => Push(new(Kind.PadButton, (int)button, default, down, pad));
    /// <summary>A pad's stick or trigger axis moves to a value.</summary>
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value) => Push(new(Kind.PadAxis, (int)axis, default, Pad: pad, Value: value));

    /// <summary>Presses a key for this frame and releases it the next one.</summary>
    public void TapKey(Key key) { SetKey(key, true); SetKey(key, false); }

    // ---- the frame -----------------------------------------------------------------------------

    internal void BeginFrame()
    {
        List<Event> batch;
        lock (gate) { batch = queue; queue = next; next = batch; }
        // The first `carried` events are last frame's, put back; the rest came from outside.
        Recorder?.Input(batch, carried);
        carried = 0;
        ClearEdges();

        fingers.RemoveAll(static f => f.Ending != null);
        foreach (var f in fingers) { f.Prev = f.Pos; f.Began = false; }

        deferred.Clear();
        later.Clear();
        foreach (var e in batch) Apply(e, deferred, later);
        batch.Clear();
        if (later.Count > 0) lock (gate) { queue.InsertRange(0, later); carried = later.Count; }

        touches.Clear();
        foreach (var f in fingers)
        {
            f.Phase = f.Began ? TouchPhase.Began : f.Ending ?? (f.Pos != f.Prev ? TouchPhase.Moved : TouchPhase.Stationary);
            touches.Add(new Touch(f.Id, f.Pos, f.Began ? Vector2.Zero : f.Pos - f.Prev, f.Phase));
        }

        MouseDelta = mousePos - lastMousePos;
        lastMousePos = mousePos;
        UpdatePointer();
        UpdateSticks();
        world.Ui.ProcessInput();
        // Directions that move the interface's focus do not also drive the robot.
        if (world.Ui.CapturesDirections) { MoveStick = Vector2.Zero; CameraStick = Vector2.Zero; }
    }

    internal void EndFrame() { }

    void ClearEdges()
    {
        Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        foreach (var p in pads) p.ClearEdges();
        MouseWheel = 0;
        AnyKeyDown = false;
    }

    // Channels: a release that follows a press of the same frame waits for the next frame, and
    // so does everything after it on that channel, keeping the order of events.
    void Apply(Event e, HashSet<(int, int)> deferred, List<Event> later)
    {
        var channel = e.Kind switch
        {
            Kind.TouchDown or Kind.TouchMove or Kind.TouchUp or Kind.TouchCancel => (0, e.Id),
            Kind.MouseButton => (1, e.Id),
            Kind.KeyChange => (2, e.Id),
            Kind.PadButton => (3 + e.Pad, e.Id),
            _ => (-1, 0),
        };
        if (channel.Item1 >= 0 && deferred.Contains(channel)) { later.Add(e); return; }
        if (e.Kind == Kind.MouseMove && (deferred.Contains((1, 0)) || deferred.Contains((1, 1)))) { later.Add(e); return; }
        switch (e.Kind)
        {
            case Kind.TouchDown: FingerDown(e.Id, e.Pos); LastDevice = Device.Touch; break;
            case Kind.TouchMove: FingerMove(e.Id, e.Pos); break;
            case Kind.TouchUp or Kind.TouchCancel:
                if (!FingerEnd(e.Id, e.Pos, e.Kind == Kind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled)) { deferred.Add(channel); later.Add(e); }
                break;
            case Kind.MouseMove:
                if (e.Pos != mousePos && MousePresent) LastDevice = Device.Mouse;
                mousePos = e.Pos;
                if (!MousePresent) { MousePresent = true; lastMousePos = e.Pos; }
                for (int b = 0; b < 2; b++) if (mouseHeld[b] && MouseFinger(b)) FingerMove(b, e.Pos);
                break;
            case Kind.MouseButton:
                if ((uint)e.Id >= MouseButtons || mouseHeld[e.Id] == e.Down) break;
                if (!e.Down && mouseDown[e.Id]) { deferred.Add(channel); later.Add(e); break; }
                mouseHeld[e.Id] = e.Down;
                (e.Down ? mouseDown : mouseUp)[e.Id] = true;
                LastDevice = Device.Mouse;
                if (MouseFinger(e.Id))
                {
                    if (e.Down) FingerDown(e.Id, mousePos);
                    else FingerEnd(e.Id, mousePos, TouchPhase.Ended);
                }
                break;
            case Kind.Wheel: MouseWheel += e.Value; LastDevice = Device.Mouse; break;
            case Kind.KeyChange:
                if ((uint)e.Id >= KeyCount || e.Id == 0 || keyHeld[e.Id] == e.Down) break;
                if (!e.Down && keyDown[e.Id]) { deferred.Add(channel); later.Add(e); break; }
                keyHeld[e.Id] = e.Down;
                (e.Down ? keyDown : keyUp)[e.Id] = true;
                if (e.Down) { AnyKeyDown = true; LastDevice = Device.Keyboard; }
                break;
            case Kind.PadConnect:
                if ((uint)e.Pad >= MaxGamepads) break;
                pads[e.Pad].Connected = e.Down;
                pads[e.Pad].Name = e.Name ?? "";
                if (!e.Down) pads[e.Pad].Reset();
                break;
            case Kind.PadButton:
                {
                    if ((uint)e.Pad >= MaxGamepads || (uint)e.Id >= Gamepad.ButtonCount) break;
                    var p = pads[e.Pad];
                    if (!p.Connected) { p.Connected = true; p.Name = "gamepad"; }
                    if (p.held[e.Id] == e.Down) break;
                    if (!e.Down && p.down[e.Id]) { deferred.Add(channel); later.Add(e); break; }
                    p.held[e.Id] = e.Down;
                    (e.Down ? p.down : p.up)[e.Id] = true;
                    if (e.Down) LastDevice = Device.Gamepad;
                    break;
                }
            case Kind.PadAxis:
                if ((uint)e.Pad >= MaxGamepads || (uint)e.Id >= pads[e.Pad].axes.Length) break;
                if (!pads[e.Pad].Connected) { pads[e.Pad].Connected = true; pads[e.Pad].Name = "gamepad"; }
                pads[e.Pad].axes[e.Id] = Math.Clamp(e.Value, -1f, 1f);
                if (MathF.Abs(e.Value) > 0.5f) LastDevice = Device.Gamepad;
                break;
        }
    }

    bool MouseFinger(int button) => button == 0 ? MouseAsTouch : button == 1 && RightMouseAsTouch;

    Finger? FindFinger(int id)
    {
        foreach (var f in fingers) if (f.Id == id && f.Ending == null) return f;
        return null;
    }

    void FingerDown(int id, Vector2 pos)
    {
        var f = FindFinger(id);
        if (f != null) { f.Pos = pos; return; }
        fingers.Add(new Finger { Id = id, Pos = pos, Prev = pos, Began = true });
    }

    void FingerMove(int id, Vector2 pos)
    {
        var f = FindFinger(id);
        if (f != null) f.Pos = pos;
    }

    /// <summary>False when the finger went down this frame: its end must wait for the next one.</summary>
    bool FingerEnd(int id, Vector2 pos, TouchPhase phase)
    {
        var f = FindFinger(id);
        if (f == null) return true;
        if (f.Began) return false;
        if (!float.IsNaN(pos.X)) f.Pos = pos;
        f.Ending = phase;
        return true;
    }

    void UpdatePointer()
    {
        bool touchDown = touches.Exists(static t => !t.IsOver);
        bool held = mouseHeld[0] || touchDown;
        PointerDown = mouseDown[0] || (touches.Count > 0 && touches[0].Phase == TouchPhase.Began && !primaryWasDown);
        PointerUp = mouseUp[0] || (primaryWasDown && !held);
        PointerHeld = held;
        primaryWasDown = held;
        PointerPosition = touches.Count > 0 && !mouseHeld[0] && !mouseUp[0] ? touches[0].Position : mousePos;
    }

    void UpdateSticks()
    {
        var b = Bindings;
        MoveStick = Stick(b, MoveNames, b.MovePad, Vector2.One, Vector2.One);
        CameraStick = Stick(b, CameraNames, b.CameraPad, CameraKeysFeel, CameraPadFeel);
        BackPressed = WentDown(b.Get("back"));
        NavStick = Nav();
    }

    Vector2 Nav()
    {
        var v = new Vector2(
            (keyHeld[(int)Key.Right] || keyHeld[(int)Key.D] ? 1 : 0) - (keyHeld[(int)Key.Left] || keyHeld[(int)Key.A] ? 1 : 0),
            (keyHeld[(int)Key.Up] || keyHeld[(int)Key.W] ? 1 : 0) - (keyHeld[(int)Key.Down] || keyHeld[(int)Key.S] ? 1 : 0));
        foreach (var p in pads)
        {
            if (!p.Connected) continue;
            v.X += (p.GetButton(GamepadButton.DpadRight) ? 1 : 0) - (p.GetButton(GamepadButton.DpadLeft) ? 1 : 0);
            v.Y += (p.GetButton(GamepadButton.DpadUp) ? 1 : 0) - (p.GetButton(GamepadButton.DpadDown) ? 1 : 0);
            var s = p.LeftStick;
            if (s.LengthSquared() > 0.25f) v += s;
        }
        return Vector2.Clamp(v, -Vector2.One, Vector2.One);
    }

    // The stick's action names, made once rather than concatenated every frame: right, left, up, down.
    static readonly string[] MoveNames = ["move.right", "move.left", "move.up", "move.down"];
    static readonly string[] CameraNames = ["camera.right", "camera.left", "camera.up", "camera.down"];

    Vector2 Stick(InputBindings b, string[] names, PadStick padStick, Vector2 keysFeel, Vector2 padFeel)
    {
        var v = keysFeel * new Vector2(
            (IsHeld(b.Get(names[0])) ? 1 : 0) - (IsHeld(b.Get(names[1])) ? 1 : 0),
            (IsHeld(b.Get(names[2])) ? 1 : 0) - (IsHeld(b.Get(names[3])) ? 1 : 0));
        if (padStick != PadStick.None)
            foreach (var p in pads)
            {
                if (!p.Connected) continue;
                var s = padStick == PadStick.Left ? p.LeftStick : p.RightStick;
                float len = s.Length();
                if (len > b.PadDeadZone) v += padFeel * (s / len * MathF.Min(1f, (len - b.PadDeadZone) / (1f - b.PadDeadZone)));
            }
        float l = v.Length();
        return l > 1f ? v / l : v;
    }
}
