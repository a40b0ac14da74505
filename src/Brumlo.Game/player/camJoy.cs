using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The camera stick, upper right: a finger that goes down in its region grabs it. Works like
/// the movement stick otherwise, without the shared list and the pointer step.
/// </summary>
public sealed class camJoy : Behaviour
{
    public bool touchPad;
    public bool fadeGUI;
    public Vector2 deadZone;
    public bool normalize;
    public Rect touchZone;
    public int lastFingerId = -1;
    public Vector2 fingerDownPos;
    public ScreenPicture? gui;
    public Rect defaultRect;
    public BoundaryCam guiBoundary = new();
    public Vector2 guiTouchOffset;
    public Vector2 guiCenter;
    public Vector2 position;
    bool working = true;

    /// <summary>The finger id the desktop keys and the gamepad hold the stick with.</summary>
    public const int KeysFinger = StickMath.KeysFinger;

    public int getFinger() => lastFingerId;
    public bool isFingerDown => lastFingerId != -1;
    public int latchedFinger { set { if (lastFingerId == value) Restart(); } }

    public void Enable() => working = true;
    public void Disable() => working = false;

    protected override void Start()
    {
        gui = GetComponent<ScreenPicture>();
        if (!StickMath.hasPicture(this, gui)) return;
        place();
    }

    int placedW, placedH;

    /// <summary>The rest place for the current window size: the upper-right corner.</summary>
    void place()
    {
        var ui = World!.Ui;
        placedW = ui.ScreenWidth;
        placedH = ui.ScreenHeight;
        int s = ui.ScreenHeight / 8;
        gui!.PixelRect = new Rect(ui.ScreenWidth - 1.5f * s, ui.ScreenHeight - 1.5f * s, s, s);
        defaultRect = gui.PixelRect;
        if (touchPad) touchZone = defaultRect;
        else setRanges(defaultRect);
    }

    void setRanges(Rect r) =>
        StickMath.ranges(r, out guiTouchOffset, out guiCenter, out guiBoundary.min, out guiBoundary.max);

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

    protected override void Update()
    {
        if (!working || gui == null) return;
        var input = World!.Input;
        int w = World.Ui.ScreenWidth, h = World.Ui.ScreenHeight;
        // A resized window (or F11) moves the region a finger grabs it in: follow it.
        if ((w != placedW || h != placedH) && lastFingerId == -1) place();
        var size = gui.PixelRect.Size;

        if (input.TouchCount == 0) Restart();
        else
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (World.Ui.IsOverControl(t.Position)) continue;
                // Only a finger that goes down in the region grabs it; one sliding in does not.
                if (t.Phase == TouchPhase.Began && t.FingerId != lastFingerId && StickMath.inCamRegion(t.Position, w, h, size))
                {
                    var r = gui.PixelRect;
                    gui.PixelRect = new Rect(t.Position.X - r.Width / 2f, t.Position.Y - r.Height / 2f, r.Width, r.Height);
                    moveJoy();
                    if (touchPad)
                    {
                        if (fadeGUI) gui.Alpha = 0.15f;
                        fingerDownPos = t.Position;
                    }
                    lastFingerId = t.FingerId;
                }
                if (t.FingerId != lastFingerId) continue;
                StickMath.follow(t.Position, touchPad, fingerDownPos, touchZone, gui,
                    guiTouchOffset, guiCenter, guiBoundary.min, guiBoundary.max, ref position);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) Restart();
            }
        }

        // Keys and the gamepad push the stick as a finger would, while no finger holds it.
        if (StickMath.keysPush(input.CameraStick, ref lastFingerId, touchPad, gui, guiTouchOffset, guiCenter, ref position)) Restart();

        if (!touchPad) position = StickMath.output(gui.PixelRect.Min, guiTouchOffset, guiCenter);
        position = StickMath.deadZone(position, deadZone, normalize);
    }
}
