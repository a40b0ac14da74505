/*
 * Holds button and axis state in arrays indexed by enum value, which engine code fills and the
 * public getters read. Press and release edges stay set until ClearEdges or Reset wipes them.
 */
using System.Numerics;

namespace Brumlo.Engine;

/// <summary>One gamepad's state this frame.</summary>
public sealed class Gamepad
{
    /// <summary>
    /// Relies on DpadRight being the highest button value; a higher one would index past the arrays
    /// and throw.
    /// </summary>
    internal const int ButtonCount = (int)GamepadButton.DpadRight + 1;
    internal readonly bool[] held = new bool[ButtonCount], down = new bool[ButtonCount], up = new bool[ButtonCount];
    internal readonly float[] axes = new float[(int)GamepadAxis.RightTrigger + 1];

    internal Gamepad(int index) => Index = index;

    public int Index { get; }
    public bool Connected { get; internal set; }
    public string Name { get; internal set; } = "";

    public bool GetButton(GamepadButton b) => held[(int)b];
    public bool GetButtonDown(GamepadButton b) => down[(int)b];
    public bool GetButtonUp(GamepadButton b) => up[(int)b];
    public float GetAxis(GamepadAxis a) => axes[(int)a];
    public Vector2 LeftStick => new(axes[(int)GamepadAxis.LeftX], axes[(int)GamepadAxis.LeftY]);
    public Vector2 RightStick => new(axes[(int)GamepadAxis.RightX], axes[(int)GamepadAxis.RightY]);

    internal void ClearEdges()
    {
        Array.Clear(down);
        Array.Clear(up);
    }

    /// <summary>
    /// Drops held buttons without raising an up edge; Connected and Name stay as they were.
    /// </summary>
    internal void Reset()
    {
        Array.Clear(held);
        Array.Clear(axes);
        ClearEdges();
    }
}
