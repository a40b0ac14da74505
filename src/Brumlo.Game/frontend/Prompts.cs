using System.Text;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Names of keys and pad buttons as the game shows them, the controls screen in the current
/// language, and control names in texts: "{btnFire}" in a hint becomes the key or the pad button
/// of the device last used.
/// </summary>
public static class Prompts
{
    static bool ja => GameLanguage.IsJapanese;

    public static bool IsPad(InputState.Device d) => d == InputState.Device.Gamepad;

    public static string KeyName(Key k) => k switch
    {
        >= Key.Zero and <= Key.Nine => ((int)(k - Key.Zero)).ToString(),
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.Escape => "Esc", Key.Minus => "-",
        _ => k.ToString(),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back", GamepadButton.Start => "Start",
        GamepadButton.DpadUp => ja ? "十字上" : "D-pad up", GamepadButton.DpadDown => ja ? "十字下" : "D-pad down",
        GamepadButton.DpadLeft => ja ? "十字左" : "D-pad left", GamepadButton.DpadRight => ja ? "十字右" : "D-pad right",
        GamepadButton.LeftStick => "L3", GamepadButton.RightStick => "R3",
        _ => b.ToString(),
    };

    public static string Name(InputSource s) => s.PadButton is { } b ? PadName(b) : KeyName(s.Key);

    /// <summary>The inputs of one device among a binding's, joined by " / " (at most two); "—" when it has none.</summary>
    public static string Of(IReadOnlyList<InputSource> sources, bool pad)
    {
        string a = "", b = "";
        for (int i = 0; i < sources.Count; i++)
        {
            if ((sources[i].PadButton != null) != pad) continue;
            if (a.Length == 0) a = Name(sources[i]);
            else if (b.Length == 0) b = Name(sources[i]);
        }
        return a.Length == 0 ? "—" : b.Length == 0 ? a : a + " / " + b;
    }

    /// <summary>The inputs of an action or of an on-screen button ("btnFire") for the device.</summary>
    public static string For(InputBindings b, string name, bool pad)
    {
        if (Array.IndexOf(InputBindings.Actions, name) >= 0) return Of(b.Get(name), pad);
        foreach (var (button, sources) in b.Buttons) if (button == name) return Of(sources, pad);
        return "?";
    }

    /// <summary>Replaces "{name}" by the inputs of that action or button for the device; other text stays.</summary>
    public static string Fill(string text, InputBindings b, InputState.Device device)
    {
        int open = text.IndexOf('{');
        if (open < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int at = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            sb.Append(text, at, open - at);
            sb.Append(For(b, text.Substring(open + 1, close - open - 1), IsPad(device)));
            at = close + 1;
            open = text.IndexOf('{', at);
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }

    /// <summary>Names of the actions and play buttons, for the controls screen and the settings' bindings page.</summary>
    public static string Label(string name) => name switch
    {
        "move.up" => ja ? "前へ" : "Drive forward", "move.down" => ja ? "後ろへ" : "Drive back",
        "move.left" => ja ? "左へ" : "Drive left", "move.right" => ja ? "右へ" : "Drive right",
        "camera.up" => ja ? "カメラ上" : "Camera up", "camera.down" => ja ? "カメラ下" : "Camera down",
        "camera.left" => ja ? "カメラ左" : "Camera left", "camera.right" => ja ? "カメラ右" : "Camera right",
        "back" => ja ? "もどる" : "Back", "controls" => ja ? "操作一覧" : "Controls list",
        "pause" => ja ? "ポーズ" : "Pause", "confirm" => ja ? "決定" : "Confirm",
        "view.left" => ja ? "ロボットのまわりを左へ" : "View around the robot, left",
        "view.right" => ja ? "ロボットのまわりを右へ" : "View around the robot, right",
        "btnJump" => ja ? "ジャンプ" : "Jump", "btnFire" => ja ? "発射" : "Fire",
        "btnSub" => ja ? "武器を使う" : "Fire weapon", "btnSuc" => ja ? "吸いこみ" : "Suction",
        "btnTarget" => ja ? "スコープ" : "Scope view", "btnWeapon" => ja ? "武器リング" : "Weapon ring",
        "btnOver" => ja ? "オーバークロック" : "Over clock", "btnMenu" => ja ? "メニュー" : "Menu",
        _ => name,
    };

    public static string SheetTitle => ja ? "操作" : "Controls";

    /// <summary>The controls screen for keys (and the mouse) or for a pad.</summary>
    public static IReadOnlyList<string> Sheet(InputBindings b, InputState.Device device)
    {
        bool pad = IsPad(device);
        string move = pad ? (ja ? "左スティック" : "left stick") : For(b, "move.up", false) + " " + For(b, "move.left", false) + " " + For(b, "move.down", false) + " " + For(b, "move.right", false);
        string cam = pad ? (ja ? "右スティック" : "right stick") : (ja ? "矢印キー" : "arrow keys") + (ja ? "、マウスでドラッグ" : ", or drag with the mouse");
        var lines = new List<string>
        {
            (ja ? "走る: " : "Drive: ") + move,
            (ja ? "カメラ: " : "Camera: ") + cam,
        };
        foreach (var (button, sources) in b.Buttons) lines.Add(Label(button) + ": " + Of(sources, pad));
        lines.Add(ja ? (pad ? "武器リング: LB長押し+スティックで選ぶ、LB短押しで次の武器" : "武器リング: Tab長押し+方向で選ぶ、1〜0と-で直接、ホイールで次の武器")
                     : (pad ? "Weapon ring: hold LB and point the stick; tap LB for the next weapon" : "Weapon ring: hold Tab and point; 1–0 and - pick a slot; the wheel steps"));
        lines.Add(Label("pause") + ": " + For(b, "pause", pad));
        lines.Add((ja ? "メニュー移動: " : "Menus: ") + (pad ? (ja ? "十字キーか左スティック、" : "D-pad or left stick, ") : (ja ? "矢印かW A S D、" : "arrows or W A S D, "))
                  + Label("confirm") + " " + For(b, "confirm", pad) + (ja ? "、" : ", ") + Label("back") + " " + For(b, "back", pad));
        if (!pad) lines.Add(ja ? "左クリック: 画面のボタンを押す。F11: 全画面" : "Left mouse button: tap the on-screen controls. F11: fullscreen");
        lines.Add(Label("controls") + ": " + For(b, "controls", false));
        return lines;
    }

    /// <summary>Installs the controls screen of the game on the interface.</summary>
    public static void Install(World world)
    {
        world.Ui.ControlsSheet = d => Sheet(world.Input.Bindings, d);
        world.Ui.ControlsTitle = SheetTitle;
        world.Ui.InvalidateControls();
    }
}
