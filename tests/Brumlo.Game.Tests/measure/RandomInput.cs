using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// A careless player: every frame a few random touches, drags, clicks, wheel turns, keys and
/// gamepad buttons and sticks, reported through the input layer as a device would report them.
/// </summary>
sealed class RandomInput(InputState input, Random r, Vector2 screen)
{
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();
    static readonly GamepadAxis[] Axes = Enum.GetValues<GamepadAxis>();

    readonly HashSet<int> fingers = new();
    readonly HashSet<Key> held = new();
    readonly bool[] mouse = new bool[3];

    public long Events { get; private set; }

    Vector2 Point() => new((float)(r.NextDouble() * 1.1 - 0.05) * screen.X, (float)(r.NextDouble() * 1.1 - 0.05) * screen.Y);

    /// <summary>Reports this frame's events.</summary>
    public void Frame()
    {
        // Touches: up to three fingers, mostly dragging, now and then lifted or cancelled.
        if (fingers.Count < 3 && r.Next(8) == 0)
        {
            int id = r.Next(2, 6);
            if (fingers.Add(id)) Send(() => input.InjectTouchDown(id, Point()));
        }
        foreach (var id in fingers.ToArray())
        {
            int roll = r.Next(40);
            if (roll == 0) { fingers.Remove(id); Send(() => input.InjectTouchUp(id, Point())); }
            else if (roll == 1) { fingers.Remove(id); Send(() => input.InjectTouchCancel(id)); }
            else if (roll < 25) Send(() => input.InjectTouchMove(id, Point()));
        }
        // A finger lifted that was never down is something devices do too.
        if (r.Next(200) == 0) Send(() => input.InjectTouchUp(r.Next(0, 8)));

        if (r.Next(3) == 0) Send(() => input.SetMousePosition(Point()));
        if (r.Next(10) == 0)
        {
            int b = r.Next(3);
            mouse[b] = !mouse[b];
            bool down = mouse[b];
            Send(() => input.SetMouseButton(b, down));
        }
        if (r.Next(60) == 0) Send(() => input.AddMouseWheel(r.Next(-3, 4)));

        if (r.Next(6) == 0)
        {
            var k = Keys[r.Next(Keys.Length)];
            bool down = held.Add(k) || !held.Remove(k);
            if (r.Next(4) == 0) { held.Remove(k); Send(() => input.TapKey(k)); }
            else Send(() => input.SetKey(k, down));
        }
        // Held keys are let go before long, or the run becomes one long key press.
        if (held.Count > 4) foreach (var k in held.ToArray()) { held.Remove(k); Send(() => input.SetKey(k, false)); }

        if (r.Next(300) == 0) { bool on = r.Next(3) > 0; int pad = r.Next(2); Send(() => input.SetGamepadConnected(pad, on)); }
        if (r.Next(5) == 0)
        {
            var b = Buttons[r.Next(Buttons.Length)];
            bool down = r.Next(2) == 0;
            Send(() => input.SetGamepadButton(0, b, down));
        }
        if (r.Next(3) == 0)
        {
            var a = Axes[r.Next(Axes.Length)];
            float v = (float)(r.NextDouble() * 2.4 - 1.2);
            Send(() => input.SetGamepadAxis(0, a, v));
        }
    }

    void Send(Action a) { a(); Events++; }
}
