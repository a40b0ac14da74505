using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The movement stick, lower left. A finger that lands on it makes it jump under the finger;
/// dragging moves the knob within a circle around that spot. <see cref="position"/> is the
/// output, −1..1 per axis. Screen pixels, origin lower left, y up.
/// </summary>
public sealed class joyStick : Behaviour
{
    public const string joysticksTag = Tags.Joystick;
    /// <summary>
    /// The movement sticks of one scene: the first stick started in it builds the list. Kept per
    /// world and per scene load, so the sticks of a later world or a reloaded scene are enrolled too.
    /// </summary>
    sealed class Roll
    {
        public List<joyStick> joysticks = new();
        public bool enumeratedJoysticks;
        public int sceneLoad;
    }

    List<joyStick> joysticks = new();

    public bool touchPad;
    public bool fadeGUI;
    public Vector2 deadZone;
    public bool normalize;
    public Rect touchZone;
    public int lastFingerId = -1;
    public Vector2 fingerDownPos;
    public ScreenPicture? gui;
    public Rect defaultRect;
    public Boundary guiBoundary = new();
    public Vector2 guiTouchOffset;
    public Vector2 guiCenter;
    public Vector2 position;
    bool working = true;

    /// <summary>The finger id the desktop keys and the gamepad hold the stick with.</summary>
    public const int KeysFinger = StickMath.KeysFinger;

    public int getFinger() => lastFingerId;
    public bool isFingerDown => lastFingerId != -1;

    /// <summary>Another stick took this finger.</summary>
    public int latchedFinger { set { if (lastFingerId == value) Restart(); } }

    public void Enable() => working = true;
    public void Disable() => working = false;

    protected override void Start()
    {
        gui = GetComponent<ScreenPicture>();
        if (!StickMath.hasPicture(this, gui)) return;
        var roll = World!.Service<Roll>();
        if (!roll.enumeratedJoysticks || roll.sceneLoad != World!.Scenes.LoadCount)
        {
            try
            {
                roll.joysticks = new List<joyStick>();
                foreach (var g in World!.FindAllWithTag(joysticksTag))
                    roll.joysticks.Add(g.GetComponent<joyStick>() ?? throw new InvalidOperationException("Joystick gameObject found without a suitable Joystick component."));
                roll.enumeratedJoysticks = true;
                roll.sceneLoad = World.Scenes.LoadCount;
            }
            catch (Exception e)
            {
                Log.Error("Error collecting Joystick objects: " + e.Message);
                throw;
            }
        }
        joysticks = roll.joysticks;
        int s = World!.Ui.ScreenHeight / 5;
        gui.PixelRect = new Rect(100, 100, s, s);
        defaultRect = gui.PixelRect;
        if (touchPad) touchZone = defaultRect;
        else setRanges(defaultRect);
        placedW = World.Ui.ScreenWidth;
        placedH = World.Ui.ScreenHeight;
    }

    int placedW, placedH;

    /// <summary>A resized window: the stick takes the new size and stays in its region at the same corner.</summary>
    void resize()
    {
        var ui = World!.Ui;
        placedW = ui.ScreenWidth;
        placedH = ui.ScreenHeight;
        int s = ui.ScreenHeight / 5;
        float x = Math.Clamp(defaultRect.X, 0f, MathF.Max(0f, ui.ScreenWidth / 3.5f - s / 2f));
        float y = Math.Clamp(defaultRect.Y, 0f, MathF.Max(0f, ui.ScreenHeight / 2f - s / 2f));
        gui!.PixelRect = new Rect(x, y, s, s);
        moveJoy();
    }

    void setRanges(Rect r) =>
        StickMath.ranges(r, out guiTouchOffset, out guiCenter, out guiBoundary.min, out guiBoundary.max);

    /// <summary>The spot where the stick was grabbed becomes its rest place.</summary>
    public void moveJoy()
    {
        defaultRect = gui!.PixelRect;
        if (!touchPad) setRanges(defaultRect);
        else if (gui.HasImage) touchZone = defaultRect;
    }

    public void Restart()
    {
        if (gui != null) gui.PixelRect = defaultRect;
        lastFingerId = -1;
        position = Vector2.Zero;
        fingerDownPos = Vector2.Zero;
        if (touchPad && fadeGUI && gui != null) gui.Alpha = 0.025f;
    }

    void centreOn(Vector2 p)
    {
        var r = gui!.PixelRect;
        gui.PixelRect = new Rect(p.X - r.Width / 2f, p.Y - r.Height / 2f, r.Width, r.Height);
        moveJoy();
    }

    protected override void Update()
    {
        if (!working || gui == null) return;
        var input = World!.Input;
        float w = World.Ui.ScreenWidth, h = World.Ui.ScreenHeight;
        if ((placedW != (int)w || placedH != (int)h) && lastFingerId == -1) resize();
        var size = gui.PixelRect.Size;

        if (input.PointerDown)
        {
            var p = input.PointerPosition;
            if (p.X > w / 3.5f || p.Y > h / 2f) return;
            centreOn(p);
        }

        if (input.TouchCount == 0) Restart();
        else
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (World.Ui.IsOverControl(t.Position)) continue;
                bool onStick = (touchPad && touchZone.Contains(t.Position)) || gui.PixelRect.Contains(t.Position);
                if (onStick && t.FingerId != lastFingerId && StickMath.inMoveRegion(t.Position, w, h, size))
                {
                    centreOn(t.Position);
                    if (touchPad)
                    {
                        if (fadeGUI) gui.Alpha = 0.15f;
                        fingerDownPos = t.Position;
                    }
                    lastFingerId = t.FingerId;
                    foreach (var other in joysticks)
                        if (other != this && other.IsAlive) other.latchedFinger = t.FingerId;
                }
                if (t.FingerId != lastFingerId) continue;
                StickMath.follow(t.Position, touchPad, fingerDownPos, touchZone, gui,
                    guiTouchOffset, guiCenter, guiBoundary.min, guiBoundary.max, ref position);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) Restart();
            }
        }

        // Keys and the gamepad push the stick as a finger would, while no finger holds it.
        if (StickMath.keysPush(input.MoveStick, ref lastFingerId, touchPad, gui, guiTouchOffset, guiCenter, ref position)) Restart();

        if (!touchPad) position = StickMath.output(gui.PixelRect.Min, guiTouchOffset, guiCenter);
        position = StickMath.deadZone(position, deadZone, normalize);
    }
}
