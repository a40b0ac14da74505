using System.Text;

namespace Brumlo.Engine;

/// <summary>One input that can trigger a binding: a key or a gamepad button (of any pad).</summary>
public readonly record struct InputSource(Key Key, GamepadButton? PadButton = null)
{
    public static InputSource Of(Key k) => new(k);
    public static InputSource Of(GamepadButton b) => new(Key.None, b);

    public override string ToString() => PadButton is { } b ? "Pad." + b : Key.ToString();

    /// <summary>Parses "F", "Space", "1", "Pad.South"; case does not matter.</summary>
    public static bool TryParse(string text, out InputSource source)
    {
        text = text.Trim();
        source = default;
        if (text.StartsWith("Pad.", StringComparison.OrdinalIgnoreCase))
        {
            if (!Enum.TryParse(text[4..], true, out GamepadButton b) || !Enum.IsDefined(b)) return false;
            source = Of(b);
            return true;
        }
        if (text.Length == 1 && char.IsAsciiDigit(text[0])) { source = Of(Key.Zero + (text[0] - '0')); return true; }
        if (int.TryParse(text, out _)) return false; // "12" is no key name
        if (!Enum.TryParse(text, true, out Key k) || !Enum.IsDefined(k) || k == Key.None) return false;
        source = Of(k);
        return true;
    }
}

/// <summary>Which gamepad stick drives a virtual stick.</summary>
public enum PadStick { None, Left, Right }

/// <summary>
/// Desktop controls: keys and gamepad buttons that drive the movement and camera sticks, press
/// on-screen buttons by object name, go back and show the controls screen. Read from and written
/// to a small text file so players can rebind them.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Action names that are not on-screen buttons.</summary>
    public static readonly string[] Actions =
        ["move.up", "move.down", "move.left", "move.right", "camera.up", "camera.down", "camera.left", "camera.right", "back", "controls",
         "pause", "confirm", "view.left", "view.right"];

    readonly Dictionary<string, List<InputSource>> actions = new(StringComparer.Ordinal);
    readonly List<(string Button, List<InputSource> Sources)> buttons = new();
    readonly Dictionary<string, int> buttonIndex = new(StringComparer.Ordinal);

    public PadStick MovePad { get => movePad; set { movePad = value; Version++; } }
    public PadStick CameraPad { get => cameraPad; set { cameraPad = value; Version++; } }
    PadStick movePad = PadStick.Left, cameraPad = PadStick.Right;

    /// <summary>Counts the changes of what is bound, so that texts showing the bindings know when to change.</summary>
    public int Version { get; private set; }
    /// <summary>Radial dead zone of the gamepad sticks.</summary>
    public float PadDeadZone { get; set; } = 0.2f;

    /// <summary>Bindings that press on-screen buttons, by button object name, in file order.</summary>
    public IReadOnlyList<(string Button, List<InputSource> Sources)> Buttons => buttons;

    public IReadOnlyList<InputSource> Get(string action) => actions.TryGetValue(action, out var l) ? l : [];

    public void Set(string action, params InputSource[] sources)
    {
        if (Array.IndexOf(Actions, action) < 0) throw new ArgumentException($"unknown action '{action}'", nameof(action));
        actions[action] = sources.ToList();
        Version++;
    }

    /// <summary>Binds inputs to the on-screen button of that object name (replacing an earlier binding of it).</summary>
    public void BindButton(string buttonName, params InputSource[] sources)
    {
        // An index by name: a long file of distinct buttons must not cost a search per line.
        if (buttonIndex.TryGetValue(buttonName, out int i)) buttons[i] = (buttonName, sources.ToList());
        else
        {
            buttonIndex[buttonName] = buttons.Count;
            buttons.Add((buttonName, sources.ToList()));
        }
        Version++;
    }

    /// <summary>Human names of the usual play-screen buttons, for the controls screen.</summary>
    public static readonly IReadOnlyDictionary<string, string> ButtonLabels = new Dictionary<string, string>
    {
        ["btnJump"] = "Jump", ["btnFire"] = "Fire", ["btnSub"] = "Fire weapon", ["btnSuc"] = "Suction",
        ["btnTarget"] = "Scope view", ["btnWeapon"] = "Weapon menu", ["btnOver"] = "Over clock", ["btnMenu"] = "Menu",
    };

    /// <summary>What a player of desktop action games expects.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Set("move.up", InputSource.Of(Key.W), InputSource.Of(GamepadButton.DpadUp));
        b.Set("move.down", InputSource.Of(Key.S), InputSource.Of(GamepadButton.DpadDown));
        b.Set("move.left", InputSource.Of(Key.A), InputSource.Of(GamepadButton.DpadLeft));
        b.Set("move.right", InputSource.Of(Key.D), InputSource.Of(GamepadButton.DpadRight));
        b.Set("camera.up", InputSource.Of(Key.Up));
        b.Set("camera.down", InputSource.Of(Key.Down));
        b.Set("camera.left", InputSource.Of(Key.Left));
        b.Set("camera.right", InputSource.Of(Key.Right));
        b.Set("back", InputSource.Of(Key.Escape), InputSource.Of(GamepadButton.East), InputSource.Of(GamepadButton.Select));
        b.Set("controls", InputSource.Of(Key.F1));
        b.Set("pause", InputSource.Of(Key.Escape), InputSource.Of(GamepadButton.Start));
        b.Set("confirm", InputSource.Of(Key.Enter), InputSource.Of(Key.Space), InputSource.Of(GamepadButton.South));
        b.Set("view.left", InputSource.Of(Key.Q), InputSource.Of(GamepadButton.LeftShoulder));
        b.Set("view.right", InputSource.Of(Key.E), InputSource.Of(GamepadButton.RightShoulder));
        b.BindButton("btnJump", InputSource.Of(Key.Space), InputSource.Of(GamepadButton.South));
        b.BindButton("btnFire", InputSource.Of(Key.F), InputSource.Of(Key.J), InputSource.Of(GamepadButton.RightTrigger));
        b.BindButton("btnSub", InputSource.Of(Key.E), InputSource.Of(Key.K), InputSource.Of(GamepadButton.RightShoulder));
        b.BindButton("btnSuc", InputSource.Of(Key.Q), InputSource.Of(Key.L), InputSource.Of(GamepadButton.LeftTrigger));
        b.BindButton("btnTarget", InputSource.Of(Key.T), InputSource.Of(GamepadButton.North));
        b.BindButton("btnWeapon", InputSource.Of(Key.Tab), InputSource.Of(GamepadButton.LeftShoulder));
        b.BindButton("btnOver", InputSource.Of(Key.LeftShift), InputSource.Of(GamepadButton.West));
        b.BindButton("btnMenu", InputSource.Of(Key.M), InputSource.Of(GamepadButton.Select));
        return b;
    }

    // ---- the text file ---------------------------------------------------------------------

    const string Header = """
        # Brumlo controls. One binding per line: name = inputs, separated by commas.
        # Keys: A-Z, 0-9, Space, Enter, Tab, Escape, Up, Down, Left, Right, LeftShift, LeftControl, F1-F12 ...
        # Gamepad buttons: Pad.South (A), Pad.East (B), Pad.West (X), Pad.North (Y), Pad.LeftShoulder,
        #   Pad.RightShoulder, Pad.LeftTrigger, Pad.RightTrigger, Pad.Select, Pad.Start, Pad.DpadUp ...
        # "button NAME" presses the on-screen button of that object name, as a finger would.
        # move.pad and camera.pad choose the gamepad stick: Left, Right or None.
        """;

    public string ToText()
    {
        var sb = new StringBuilder(Header.Replace("\r", "")).Append('\n');
        foreach (var a in Actions) sb.Append(a).Append(" = ").AppendJoin(", ", Get(a)).Append('\n');
        sb.Append("move.pad = ").Append(MovePad).Append('\n');
        sb.Append("camera.pad = ").Append(CameraPad).Append('\n');
        foreach (var (name, sources) in buttons) sb.Append("button ").Append(name).Append(" = ").AppendJoin(", ", sources).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads bindings over the defaults. A bad line is reported with file and line and skipped,
    /// so the rest of the file and the defaults of that line still apply.
    /// </summary>
    public static InputBindings Parse(string text, string fileName = "controls") => Parse(text, fileName, out _);

    /// <summary>As <see cref="Parse(string, string)"/>, counting the bad lines; with <paramref name="report"/> false they are only counted.</summary>
    public static InputBindings Parse(string text, string fileName, out int badLines, bool report = true)
    {
        var b = Defaults();
        var lines = text.Split('\n');
        int bad = 0;
        // A file of nothing but bad lines must not flood the log: the first few are named, the rest counted.
        void Error(string message)
        {
            if (++bad <= MaxErrorLines && report) Log.Error(message);
        }
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string Where() => $"{fileName} line {n + 1}";
            int eq = line.IndexOf('=');
            if (eq < 0) { Error($"{Where()}: expected 'name = inputs', got '{Shorten(line)}'"); continue; }
            var name = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (name is "move.pad" or "camera.pad")
            {
                if (!Enum.TryParse(value, true, out PadStick s) || !Enum.IsDefined(s)) { Error($"{Where()}: {name} takes Left, Right or None, not '{Shorten(value)}'"); continue; }
                if (name == "move.pad") b.MovePad = s; else b.CameraPad = s;
                continue;
            }
            var sources = new List<InputSource>();
            bool ok = true;
            foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (InputSource.TryParse(part, out var s)) sources.Add(s);
                else { Error($"{Where()}: unknown key or pad button '{Shorten(part)}'"); ok = false; }
            }
            if (!ok) continue;
            if (name.StartsWith("button ", StringComparison.Ordinal))
            {
                var button = name[7..].Trim();
                if (button.Length == 0) { Error($"{Where()}: 'button' needs an object name"); continue; }
                b.BindButton(button, sources.ToArray());
            }
            else if (Array.IndexOf(Actions, name) >= 0) b.actions[name] = sources;
            else Error($"{Where()}: unknown binding '{Shorten(name)}' (actions: {string.Join(", ", Actions)}, move.pad, camera.pad, button NAME)");
        }
        if (bad > MaxErrorLines && report) Log.Error($"{fileName}: {bad - MaxErrorLines} more bad lines not shown ({bad} in all)");
        badLines = bad;
        return b;
    }

    static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "…";

    /// <summary>Bad lines named one by one in the log; past these only their number is given.</summary>
    public const int MaxErrorLines = 20;

    /// <summary>Largest controls file read; a bigger one is no file a person wrote.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Reads the file; when it does not exist, writes the defaults there so the player can edit them.
    /// Whatever is at the name (a folder, a pipe, a file that cannot be read, bytes that are not
    /// text), the controls come out usable: one error line says why the defaults apply.
    /// </summary>
    public static InputBindings LoadOrCreate(string path)
    {
        string? text;
        try { text = SafeFile.ReadText(path, MaxFileBytes); }
        catch (UnreadableFileException e)
        {
            Log.Error($"cannot read the controls file {path}: {e.Reason}; default controls apply");
            return Defaults();
        }
        if (text != null) return Parse(text, Path.GetFileName(path));
        var d = Defaults();
        try { SafeFile.WriteAtomic(path, Encoding.UTF8.GetBytes(d.ToText())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot write {path}: {e.Message}"); }
        return d;
    }

    // ---- the controls screen ---------------------------------------------------------------

    /// <summary>Lines for a controls screen: "Move: W A S D / left stick".</summary>
    public List<string> Describe()
    {
        var lines = new List<string>
        {
            $"Move: {Keys("move.up", "move.left", "move.down", "move.right")}{Pad(MovePad)}",
            $"Camera: {Keys("camera.up", "camera.left", "camera.down", "camera.right")}{Pad(CameraPad)}, or drag with the mouse",
            "Tap, drag, press buttons: left mouse button",
        };
        foreach (var (name, sources) in buttons)
            lines.Add($"{(ButtonLabels.TryGetValue(name, out var l) ? l : name)}: {Join(sources)}");
        lines.Add($"Back: {Join(Get("back"))}");
        lines.Add($"Show or hide this list: {Join(Get("controls"))}");
        return lines;
    }

    string Keys(params string[] names) => string.Join(" ", names.Select(n => Get(n).FirstOrDefault(s => s.PadButton == null).Key).Where(k => k != Key.None).Select(KeyName));
    static string Pad(PadStick s) => s == PadStick.None ? "" : $" / {s.ToString().ToLowerInvariant()} stick";
    static string Join(IEnumerable<InputSource> s) => string.Join(" / ", s.Select(x => x.PadButton is { } b ? PadName(b) : KeyName(x.Key)));

    static string KeyName(Key k) => k switch
    {
        >= Key.Zero and <= Key.Nine => ((int)(k - Key.Zero)).ToString(),
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.Escape => "Esc",
        _ => k.ToString(),
    };

    static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "pad A", GamepadButton.East => "pad B", GamepadButton.West => "pad X", GamepadButton.North => "pad Y",
        GamepadButton.LeftShoulder => "pad LB", GamepadButton.RightShoulder => "pad RB",
        GamepadButton.LeftTrigger => "pad LT", GamepadButton.RightTrigger => "pad RT",
        GamepadButton.Select => "pad Back", GamepadButton.Start => "pad Start",
        _ => "pad " + b,
    };
}
