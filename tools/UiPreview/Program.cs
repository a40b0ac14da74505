/*
 * Draws one hand-built interface screen over a painted backdrop, either live for trying the
 * controls or as a scripted picture. The arguments pick the mode, the host is opened with its
 * drawing hooks, and TestScreen.Build then fills the world and hands back the controls and screen
 * positions the script aims at. In picture mode the input is injected before the loop starts; in
 * both modes handlers print what buttons and slider do while host.Run drives the frames. The exit
 * status is Run's result, or 2 for an unknown option.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

// usage: UiPreview [--size WxH] [--shot FILE] [--controls] [--frames N]
//   Without --shot the window reacts to mouse, keys and gamepads and prints what the controls do,
//   until it closes, Escape, or N frames.
int width = 1280, height = 720;
// Null selects the live mode; the frame limit, device polling and scripted input all hang on this
// one test.
string? shot = null;
bool controls = false;
long frames = 0;
// An option with a value takes the next argument through ++i, so the loop's own step then lands on
// the next option.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size":
            // The separator is a lowercase x: 800x600 gives width 800 and height 600.
            var wh = args[++i].Split('x');
            width = int.Parse(wh[0]); height = int.Parse(wh[1]);
            break;
        case "--shot": shot = args[++i]; break;
        case "--controls": controls = true; break;
        case "--frames": frames = long.Parse(args[++i]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var world = new World(1);
// A picture run is fixed at four frames, whatever --frames says.
var host = new DesktopHost(world, new DesktopOptions
{
    Width = width, Height = height, Title = "Brumlo interface preview",
    Frames = shot != null ? 4 : frames, Screenshot = shot,
});
// Device polling is off for a picture, which leaves the input to the script below.
var ui = new RaylibUiHooks { PollDevices = shot == null };
host.AddHooks(new Backdrop());
host.AddHooks(ui);
host.Open();
// Has to precede the script and the handler loop, which need its positions and its buttons.
var screen = TestScreen.Build(world);
if (shot != null)
{
    // A scripted look: the mouse over Play, F held (the fire button shows pressed), the zoom slider dragged.
    world.Input.SetMousePosition(screen.PlayCentre);
    world.Input.SetKey(Key.F, true);
    // Press first, then move, both with the same touch number. The move covers 0.6 of the track,
    // so a track 360 pixels wide is dragged 216 to the right. No release follows, so the drag is
    // still held when the frames run.
    world.Input.InjectTouchDown(5, screen.SliderStart);
    world.Input.InjectTouchMove(5, screen.SliderStart + new Vector2(screen.SliderLength * 0.6f, 0));
    // --controls is read only here, so it matters only together with --shot.
    if (controls) world.Ui.ShowControls = true;
}
// Hooks the buttons that exist now; one added later would print nothing. The name is taken once
// here, while the frame number is read when the event fires.
foreach (var b in world.Ui.Selectables.OfType<Button>())
{
    var name = b.Name;
    b.Pressed += () => Console.WriteLine($"frame {host.Frame}: pressed {name}");
    b.Clicked += () => Console.WriteLine($"frame {host.Frame}: clicked {name}");
}
screen.Zoom.ValueChanged += v => Console.WriteLine($"frame {host.Frame}: slider {v:0.00}");
world.Add(GameObject.Create("quit", default, new QuitOnBack()));
int code = host.Run();
// Read before Dispose, while the host is still in use. After a picture run the slider value and
// fire state tell whether the injected drag and key reached the controls.
Console.WriteLine($"{host.Frame} frames at {world.Ui.ScreenWidth}x{world.Ui.ScreenHeight}, slider {screen.Zoom.Value:0.00}, fire pressed: {screen.Fire.IsPressed}");
host.Dispose();
return code;

/// <summary>
/// Polls the back input on each update and only raises a flag, leaving it to the host's loop to end
/// the run.
/// </summary>
sealed class QuitOnBack : Behaviour
{
    protected override void Update() { if (World!.Input.BackPressed) World.QuitRequested = true; }
}

/// <summary>A stand-in for the camera view (the preview has no 3D scene): sky-to-floor gradient and a few shapes.</summary>
sealed class Backdrop : IDeviceHooks
{
    /// <summary>
    /// The gradients cover the window in opaque colour, so this must be drawn before the interface
    /// or it would hide it.
    /// </summary>
    public int Order => -1;

    public void DrawOverlay(DesktopHost host)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        // Multiplying before dividing keeps the integer fractions from collapsing to zero. At
        // height 720 the upper part is 432 rows and the lower 288.
        DrawRectangleGradientV(0, 0, w, h * 6 / 10, new RColor(190, 220, 245, 255), new RColor(235, 225, 205, 255));
        DrawRectangleGradientV(0, h * 6 / 10, w, h * 4 / 10, new RColor(196, 142, 92, 255), new RColor(150, 100, 60, 255));
        // Both shapes stand on the line where the gradients meet: at height 720, 216 + 216 and 252
        // + 180 both give 432.
        DrawRectangle(w / 10, h * 3 / 10, w / 6, h * 3 / 10, new RColor(120, 170, 140, 255));
        DrawRectangle(w * 7 / 10, h * 35 / 100, w / 8, h / 4, new RColor(230, 140, 120, 255));
    }
}

/// <summary>The test screen: labels in both languages, buttons with icons, bars, a slider, joystick pictures.</summary>
sealed class TestScreen
{
    public Vector2 PlayCentre, SliderStart;
    public float SliderLength;
    /// <summary>
    /// Build fills Zoom and Fire; an instance made any other way holds null in both.
    /// </summary>
    public Slider Zoom = null!;
    public Button Fire = null!;

    public static TestScreen Build(World world)
    {
        var s = new TestScreen();
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        float scale = canvas.GetComponent<Canvas>()!.Scale;

        // Attaches the rectangle and components before the object joins the world under its
        // parent. Anchors are fractions of the parent with y up, so anchor (0, 1) with offset (24,
        // -20) lies 24 right of and 20 below the top left.
        GameObject El(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, params Component[] comps)
        {
            var g = new GameObject(name);
            g.AddComponent<RectTransform>().Place(anchor, pos, size);
            foreach (var c in comps) g.AddComponent(c);
            return world.Add(g, parent.Transform);
        }
        Label Text(string text, float size, TextAnchor align = TextAnchor.UpperLeft, string font = "regular") =>
            new() { Text = text, FontSize = size, Alignment = align, Font = font, ShadowColor = new Color(0, 0, 0, 0.45f) };
        var glass = Color.Parse("#1b2433b8");

        // Health bar and counters, top left.
        var hud = El(canvas, "hud", new(0, 1), new(24, -20), new(520, 150));
        El(hud, "hpIcon", new(0, 1), new(0, 0), new(44, 44), new Image { Shape = UiShape.None, Icon = "heart", IconColor = Color.Parse("#ff6b81"), IconScale = 1 });
        // A slider serves as the health bar: without knob or interaction only its fill shows.
        var hp = new Slider { Interactable = false, ShowKnob = false, FillColor = Color.Parse("#5be37d"), TrackThickness = 0.7f };
        El(hud, "slider", new(0, 1), new(56, -6), new(300, 32), hp);
        hp.Value = 0.7f;
        El(hud, "hpText", new(0, 1), new(366, -2), new(140, 40), Text("/10", 30, font: "bold"));
        // Flat pairs of icon and text: i = 1 reads "battery" and "x2/5" and places them at x 160
        // and 208.
        string[] counters = ["coin", "x120", "battery", "x2/5", "key", "x3/5"];
        for (int i = 0; i < 3; i++)
        {
            El(hud, counters[i * 2] + "Icon", new(0, 1), new(i * 160, -62), new(40, 40), new Image { Shape = UiShape.None, Icon = counters[i * 2], IconColor = Color.Parse("#ffd54f"), IconScale = 1 });
            El(hud, counters[i * 2] + "Text", new(0, 1), new(i * 160 + 48, -62), new(110, 40), Text(counters[i * 2 + 1], 28, TextAnchor.MiddleLeft, "bold"));
        }

        // A text panel: English and Japanese from the weapon tables, wrapped.
        var en = Assets.LoadText("text/gun_en").Split('\n')[2].Split('\'');
        var ja = Assets.LoadText("text/gun_ja").Split('\n')[2].Split('\'');
        var panel = El(canvas, "panel", new(0.5f, 0.5f), new(0, 40), new(560, 330), new Image { Shape = UiShape.RoundedRect, Color = glass, CornerRadius = 24, OutlineColor = Color.Parse("#ffffff40"), Thickness = 2 });
        El(panel, "title", new(0.5f, 1), new(0, -18), new(520, 50), Text($"{en[0]} / {ja[0]}", 34, TextAnchor.UpperCenter, "bold"));
        El(panel, "descEn", new(0.5f, 1), new(0, -76), new(500, 100), Text(en[1], 22));
        El(panel, "descJa", new(0.5f, 1), new(0, -178), new(500, 100), Text(ja[1], 22));
        El(panel, "stage", new(0.5f, 0), new(0, 14), new(500, 40), Text("電池を5個すべて集める - Collect all five batteries", 20, TextAnchor.LowerCenter));

        // Play and a disabled buy button under the panel.
        var play = new Button();
        // Placed before its icon and label, because they use play.GameObject as parent and the
        // button has one only once attached.
        El(canvas, "btnPlay", new(0.5f, 0.5f), new(-110, -180), new(200, 64), play, new Image { Shape = UiShape.RoundedRect, Color = Color.Parse("#3d8bfd"), CornerRadius = 32 });
        El(play.GameObject, "icon", new(0, 0.5f), new(16, 0), new(40, 40), new Image { Shape = UiShape.None, Icon = "play", IconScale = 1 });
        El(play.GameObject, "label", new(0.5f, 0.5f), new(16, 0), new(140, 60), Text("Play", 30, TextAnchor.MiddleCenter, "bold"));
        var buy = new Button { Interactable = false };
        El(canvas, "btnBuy", new(0.5f, 0.5f), new(110, -180), new(200, 64), buy, new Image { Shape = UiShape.RoundedRect, Color = Color.Parse("#f0a030"), CornerRadius = 32, Icon = "cart", IconScale = 0.0f });
        El(buy.GameObject, "label", new(0.5f, 0.5f), Vector2.Zero, new(180, 60), Text("ショップ Shop", 26, TextAnchor.MiddleCenter, "bold"));

        // A sprite over a whole texture (rows from the top: red above blue, a white mark at the top left),
        // and the same texture's lower-right quarter as a region (blue, counted from the lower-left corner).
        var tex = new Texture2D(64, 64);
        // The white test comes first, or red would cover the mark.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, x < 16 && y < 16 ? Color.White : y < 32 ? Color.Parse("#e53935") : Color.Parse("#1e88e5"));
        El(canvas, "picture", new(0, 0.5f), new(24, 40), new(96, 96), new Image { Sprite = Sprite.Whole(tex) });
        // With y counted from the bottom, this region is rows 32 to 63 of the loop above, hence
        // blue; counted from the top it would show red.
        El(canvas, "pictureRegion", new(0, 0.5f), new(24, -70), new(48, 48), new Image { Sprite = new Sprite { Texture = tex, Region = new Rect(32, 0, 32, 32) } });

        // Zoom slider.
        s.Zoom = new Slider { Value = 0.2f };
        var zoom = El(canvas, "targetScale", new(0.5f, 0), new(0, 60), new(360, 44), s.Zoom);
        zoom.Tag = "noTouchCameraMove";

        // Round action buttons on the right with icons.
        (string name, string icon, Vector2 pos, float size)[] actions =
        [
            ("btnFire", "fire", new(-150, 150), 130), ("btnJump", "jump", new(-60, 290), 96),
            ("btnSub", "weapon", new(-300, 110), 96), ("btnSuc", "suction", new(-300, 240), 96),
            ("btnTarget", "target", new(-170, 390), 80),
        ];
        foreach (var (name, icon, pos, size) in actions)
        {
            var b = new Button();
            // Fire is found by this name; if the table entry is renamed without this test, Fire
            // stays null and the closing summary fails.
            if (name == "btnFire") s.Fire = b;
            El(canvas, name, new(1, 0), pos, new(size, size), b, new Image { Shape = UiShape.Circle, Color = Color.Parse("#ffffff40"), OutlineColor = Color.Parse("#ffffffb0"), Thickness = 3, Icon = icon });
        }
        // Menu, home and retry at the top right.
        string[] top = ["menu", "home", "retry"];
        // Runs leftwards from the corner at offsets -24, -108 and -192, leaving 16 between buttons
        // 68 wide.
        for (int i = 0; i < 3; i++)
            El(canvas, "btn" + top[i], new(1, 1), new(-24 - i * 84, -20), new(68, 68), new Button(), new Image { Shape = UiShape.RoundedRect, Color = glass, CornerRadius = 18, Icon = top[i] });

        // The joysticks: screen pictures in pixels from the lower-left corner.
        int h = world.Ui.ScreenHeight, w = world.Ui.ScreenWidth;
        // Sizes follow the screen height: 720 gives 144 and 90.
        int ms = h / 5, cs = h / 8;
        // Ring and knob share a centre: at 144 the ring spans 28 to 316 and the knob 100 to 244,
        // both centred on 172. Change one and the other must follow.
        world.Add(GameObject.Create("joystick", default, new ScreenPicture { PixelRect = new(100 - ms / 2, 100 - ms / 2, ms * 2, ms * 2), Shape = UiShape.Ring, Thickness = 4, Color = new Color(1, 1, 1, 0.35f) }));
        world.Add(GameObject.Create("joystickKnob", default, new ScreenPicture { PixelRect = new(100, 100, ms, ms), Shape = UiShape.Circle, Color = new Color(1, 1, 1, 0.55f) }));
        // The 100 is in canvas units, so it is scaled to pixels here, unlike the other terms.
        world.Add(GameObject.Create("camJoy", default, new ScreenPicture { PixelRect = new(w - 1.5f * cs, h - 1.5f * cs - 100 * scale, cs, cs), Shape = UiShape.Circle, Icon = "arrowUp", Color = new Color(1, 1, 1, 0.5f) }));

        // Where the script points: screen pixels (y up).
        var playRect = play.GameObject.GetComponent<RectTransform>()!.ScreenRect();
        s.PlayCentre = playRect.Center;
        var zr = zoom.GetComponent<RectTransform>()!.ScreenRect();
        // One pixel in from the left edge, so the press falls inside the slider.
        s.SliderStart = new(zr.X + 1, zr.Center.Y);
        s.SliderLength = zr.Width;
        return s;
    }
}
