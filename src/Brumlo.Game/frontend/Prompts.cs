using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Names of keys and pad buttons as the game writes them, the controls screen in the current
/// language, and prompts: "{btnFire}" in a text is drawn as the key cap or the pad button of the
/// device last used (the interface draws the pictures).
/// </summary>
public static class Prompts
{
    static bool ja => GameLanguage.IsJapanese;

    public static bool IsPad(InputState.Device d) => ButtonPrompts.ForPad(d);

    public static string KeyName(Key k) => k switch
    {
        >= Key.Zero and <= Key.Nine => ((int)(k - Key.Zero)).ToString(),
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.Escape => "Esc", Key.Minus => "-",
        _ => k.ToString(),
    };

    // The face, shoulder and trigger buttons are named as the pictures print them.
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.Select => "Back", GamepadButton.Start => "Start",
        GamepadButton.DpadUp => ja ? "十字上" : "D-pad up", GamepadButton.DpadDown => ja ? "十字下" : "D-pad down",
        GamepadButton.DpadLeft => ja ? "十字左" : "D-pad left", GamepadButton.DpadRight => ja ? "十字右" : "D-pad right",
        GamepadButton.LeftStick => "L3", GamepadButton.RightStick => "R3",
        _ => ButtonPrompts.PadCaption(b) is { Length: > 0 } c ? c : b.ToString(),
    };

    public static string Name(InputSource s) => s.PadButton is { } b ? PadName(b) : KeyName(s.Key);

    /// <summary>The prompt of one input: its key cap or pad button picture.</summary>
    public static string Token(InputSource s) => s.PadButton is { } b ? "{pad:" + b + "}" : "{key:" + s.Key + "}";

    /// <summary>The pictures of one device's inputs among a binding's, joined by " / " (at most two); "—" when it has none.</summary>
    public static string Of(IReadOnlyList<InputSource> sources, bool pad)
    {
        string a = "", b = "";
        for (int i = 0; i < sources.Count; i++)
        {
            if ((sources[i].PadButton != null) != pad) continue;
            if (a.Length == 0) a = Token(sources[i]);
            else if (b.Length == 0) b = Token(sources[i]);
        }
        return a.Length == 0 ? "—" : b.Length == 0 ? a : a + " / " + b;
    }

    /// <summary>The pictures of an action or of an on-screen button ("btnFire") for the device.</summary>
    public static string For(InputBindings b, string name, bool pad)
    {
        if (Array.IndexOf(InputBindings.Actions, name) >= 0) return Of(b.Get(name), pad);
        foreach (var (button, sources) in b.Buttons) if (button == name) return Of(sources, pad);
        return "?";
    }

    /// <summary>Key caps in the current language: the words on the big keys.</summary>
    public static string? KeyCaption(Key k) => !ja ? null : k switch
    {
        Key.Space => "スペース", Key.Enter => "エンター", Key.LeftShift or Key.RightShift => "シフト",
        _ => null,
    };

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

    /// <summary>The controls screen for keys (and the mouse) or for a pad; its prompts follow the bindings.</summary>
    public static IReadOnlyList<string> Sheet(InputBindings b, InputState.Device device)
    {
        bool pad = IsPad(device);
        string sep = ja ? "、" : ", ";
        var lines = new List<string>
        {
            (ja ? "走る: " : "Drive: ") + "{move}",
            (ja ? "カメラ: " : "Camera: ") + "{camera}" + (pad ? "" : ja ? "、マウスでドラッグ" : ", or drag with the mouse"),
        };
        // The weapon ring's button has a line of its own below, with the ways to pick.
        foreach (var (button, sources) in b.Buttons) if (button != "btnWeapon") lines.Add(Label(button) + ": " + Of(sources, pad));
        lines.Add(ja ? (pad ? "武器リング: {btnWeapon}長押し+{stick:Left}で選ぶ、{btnWeapon}短押しで次の武器" : "武器リング: {btnWeapon}長押し+方向で選ぶ、{key:1}〜{key:0}と{key:-}で直接、ホイールで次の武器")
                     : (pad ? "Weapon ring: hold {btnWeapon} and point {stick:Left}; tap {btnWeapon} for the next weapon" : "Weapon ring: hold {btnWeapon} and point; {key:1}–{key:0} and {key:-} pick a slot; the wheel steps"));
        lines.Add(Label("pause") + ": " + For(b, "pause", pad));
        lines.Add((ja ? "メニュー移動: " : "Menus: ") + (pad ? "{pad:DpadUp} {pad:DpadDown} {stick:Left}" : "{key:Up} {key:Down} {key:Left} {key:Right} {key:W} {key:A} {key:S} {key:D}")
                  + sep + Label("confirm") + " " + For(b, "confirm", pad) + sep + Label("back") + " " + For(b, "back", pad));
        if (!pad) lines.Add(ja ? "左クリック: 画面のボタンを押す。{key:F11}: 全画面" : "Left mouse button: tap the on-screen controls. {key:F11}: fullscreen");
        lines.Add(Label("controls") + ": " + For(b, "controls", false));
        return lines;
    }

    /// <summary>Installs the controls screen and the key caps of the game on the interface.</summary>
    public static void Install(World world)
    {
        world.Ui.ControlsSheet = d => Sheet(world.Input.Bindings, d);
        world.Ui.ControlsTitle = SheetTitle;
        world.Ui.Prompts.KeyCaption = KeyCaption;
        world.Ui.NavigationHint = ja ? "{confirm} 決定" : "{confirm} Choose";
        world.Ui.NavigationBackHint = ja ? "{back} もどる" : "{back} Back";
        world.Ui.InvalidateControls();
    }
}
