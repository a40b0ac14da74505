using System.Numerics;
using static Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using RMouse = Raylib_cs.MouseButton;
using RPad = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace Brumlo.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse, gamepads and touch points once per frame and reports them to
/// the engine's input. Raylib's y points down; the engine's up, so y is flipped here. On desktop
/// Linux raylib reports no touch points: the engine turns the mouse into finger 0 itself.
/// </summary>
public sealed class RaylibInput
{
    const int TouchIdBase = 10; // above the mouse's fingers 0 and 1

    static readonly (Key Key, RKey Raylib)[] keys = BuildKeys();
    static readonly (GamepadButton Button, RPad Raylib)[] padButtons =
    [
        (GamepadButton.South, RPad.RightFaceDown), (GamepadButton.East, RPad.RightFaceRight),
        (GamepadButton.West, RPad.RightFaceLeft), (GamepadButton.North, RPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RPad.LeftTrigger1), (GamepadButton.RightShoulder, RPad.RightTrigger1),
        (GamepadButton.LeftTrigger, RPad.LeftTrigger2), (GamepadButton.RightTrigger, RPad.RightTrigger2),
        (GamepadButton.Select, RPad.MiddleLeft), (GamepadButton.Start, RPad.MiddleRight), (GamepadButton.Guide, RPad.Middle),
        (GamepadButton.LeftStick, RPad.LeftThumb), (GamepadButton.RightStick, RPad.RightThumb),
        (GamepadButton.DpadUp, RPad.LeftFaceUp), (GamepadButton.DpadDown, RPad.LeftFaceDown),
        (GamepadButton.DpadLeft, RPad.LeftFaceLeft), (GamepadButton.DpadRight, RPad.LeftFaceRight),
    ];

    readonly InputState input;
    readonly HashSet<RKey> held = new();
    readonly Dictionary<RKey, Key> byRaylib = keys.ToDictionary(k => k.Raylib, k => k.Key);
    readonly bool[] padConnected = new bool[InputState.MaxGamepads];
    readonly float[,] padAxes = new float[InputState.MaxGamepads, 6];
    readonly Dictionary<int, Vector2> touches = new();
    Vector2 lastMouse = new(float.NaN);
    bool firstFrame = true;

    public RaylibInput(InputState input) => this.input = input;

    static (Key, RKey)[] BuildKeys()
    {
        var list = new List<(Key, RKey)>();
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None && Enum.TryParse<RKey>(k.ToString(), out var r)) list.Add((k, r));
        return list.ToArray();
    }

    /// <summary>Call once per frame after raylib polled its events (after EndDrawing) and before the world's frame.</summary>
    public void Poll()
    {
        int h = GetScreenHeight();
        var m = GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        // The pointer starts at the window's centre with a jump in its delta; report it quietly once.
        if (firstFrame || mouse != lastMouse) { input.SetMousePosition(mouse); lastMouse = mouse; firstFrame = false; }
        for (int b = 0; b < 3; b++)
        {
            var rb = (RMouse)b;
            if (IsMouseButtonPressed(rb)) input.SetMouseButton(b, true);
            if (IsMouseButtonReleased(rb)) input.SetMouseButton(b, false);
        }
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.AddMouseWheel(wheel);

        // The key queue never loses a press inside one frame; the held state gives the releases.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var rk = (RKey)k;
            if (!byRaylib.TryGetValue(rk, out var key)) continue;
            if (held.Add(rk)) input.SetKey(key, true);
        }
        if (held.Count > 0)
            foreach (var rk in held.ToArray())
                if (!IsKeyDown(rk)) { held.Remove(rk); input.SetKey(byRaylib[rk], false); }

        PollPads();
        PollTouches(h);
    }

    void PollPads()
    {
        for (int p = 0; p < InputState.MaxGamepads; p++)
        {
            bool on = IsGamepadAvailable(p);
            if (on != padConnected[p])
            {
                padConnected[p] = on;
                input.SetGamepadConnected(p, on, on ? GetGamepadName_(p) : "");
                Log.Info(on ? $"input: gamepad {p} connected ({GetGamepadName_(p)})" : $"input: gamepad {p} disconnected");
            }
            if (!on) continue;
            foreach (var (b, rb) in padButtons)
            {
                if (IsGamepadButtonPressed(p, rb)) input.SetGamepadButton(p, b, true);
                if (IsGamepadButtonReleased(p, rb)) input.SetGamepadButton(p, b, false);
            }
            Axis(p, GamepadAxis.LeftX, GetGamepadAxisMovement(p, RAxis.LeftX));
            Axis(p, GamepadAxis.LeftY, -GetGamepadAxisMovement(p, RAxis.LeftY));
            Axis(p, GamepadAxis.RightX, GetGamepadAxisMovement(p, RAxis.RightX));
            Axis(p, GamepadAxis.RightY, -GetGamepadAxisMovement(p, RAxis.RightY));
            // Raylib's triggers rest at −1.
            Axis(p, GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(p, RAxis.LeftTrigger) + 1) / 2);
            Axis(p, GamepadAxis.RightTrigger, (GetGamepadAxisMovement(p, RAxis.RightTrigger) + 1) / 2);
        }
    }

    static unsafe string GetGamepadName_(int p)
    {
        var s = GetGamepadName(p);
        return s == null ? "gamepad" : new string(s);
    }

    void Axis(int pad, GamepadAxis axis, float v)
    {
        if (padAxes[pad, (int)axis] == v) return;
        padAxes[pad, (int)axis] = v;
        input.SetGamepadAxis(pad, axis, v);
    }

    readonly HashSet<int> seen = new();
    readonly List<int> gone = new();

    void PollTouches(int h)
    {
        int n = GetTouchPointCount();
        if (n == 0 && touches.Count == 0) return;
        // The window reports a held mouse button as a touch: kept sets, as a camera drag lasts many frames.
        seen.Clear();
        for (int i = 0; i < n; i++)
        {
            int id = TouchIdBase + GetTouchPointId(i);
            var p = GetTouchPosition(i);
            var pos = new Vector2(p.X, h - p.Y);
            seen.Add(id);
            if (!touches.TryGetValue(id, out var old)) input.InjectTouchDown(id, pos);
            else if (old != pos) input.InjectTouchMove(id, pos);
            touches[id] = pos;
        }
        gone.Clear();
        foreach (var id in touches.Keys) if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            input.InjectTouchUp(id, touches[id]);
            touches.Remove(id);
        }
    }
}
