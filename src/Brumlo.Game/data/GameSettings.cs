using System.Globalization;
using System.Text;
using System.Text.Json;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The player's settings: sound, display, language, camera feel, screen effects and the
/// advertisement stand-in. Kept in "settings.json" in the data folder, a readable file written
/// whole beside the old one and then swapped in; an unreadable file is kept aside and the
/// defaults apply. The key and pad bindings stay in controls.txt.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public float masterVolume = 1f, musicVolume = 0.8f, effectsVolume = 1f;
    /// <summary>Silence while the window is not in front.</summary>
    public bool muteUnfocused = true;
    /// <summary>A run pauses when the window loses the focus.</summary>
    public bool pauseUnfocused = true;
    /// <summary>"window" or "borderless" (fullscreen).</summary>
    public string display = "window";
    public int windowWidth = 1280, windowHeight = 720;
    /// <summary>Frames per second at most; 0: no cap.</summary>
    public int frameCap = 60;
    public bool vsync = true;
    /// <summary>"off", "low" or "high".</summary>
    public string shadows = "high";
    /// <summary>4× multisampling; takes effect when the game starts next.</summary>
    public bool multisampling;
    /// <summary>"auto" (the system's), "en" or "ja".</summary>
    public string language = "auto";
    public float mouseSensitivity = 1f, keySensitivity = 1f, stickSensitivity = 1f;
    public bool invertMouseX, invertMouseY, invertKeysX, invertKeysY, invertStickX, invertStickY;
    /// <summary>Strength of the screen effects, 0 … 1.</summary>
    public float effectStrength = 1f;
    /// <summary>The colour shift and flashes when the robot is hit.</summary>
    public bool damageFlash = true;
    /// <summary>The desktop's stand-in advertisements.</summary>
    public bool ads = true;

    /// <summary>The settings in use (the program loads them at start).</summary>
    public static GameSettings Current { get; set; } = new();

    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public static string DefaultPath => Path.Combine(GamePaths.PersistentDataPath, FileName);

    public GameSettings Copy() => (GameSettings)MemberwiseClone();

    // ---- the file ----------------------------------------------------------------------------

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var f in typeof(GameSettings).GetFields())
            {
                if (f.IsStatic || f.IsLiteral) continue;
                switch (f.GetValue(this))
                {
                    case float v: w.WriteNumber(f.Name, MathF.Round(v, 3)); break;
                    case int v: w.WriteNumber(f.Name, v); break;
                    case bool v: w.WriteBoolean(f.Name, v); break;
                    case string v: w.WriteString(f.Name, v); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>Reads settings over the defaults; a field of the wrong kind or out of range is reported and keeps its default.</summary>
    public static GameSettings FromJson(string json, string fileName = FileName)
    {
        var s = new GameSettings();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the settings are not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var f = typeof(GameSettings).GetField(p.Name);
            if (f == null || f.IsStatic || f.IsLiteral) { Log.Warn($"{fileName}: unknown setting \"{p.Name}\" left alone"); continue; }
            object? v;
            // A text with a lone surrogate escape ("\ud800") is JSON but no text: the wrong kind too.
            try
            {
                v = f.FieldType == typeof(float) && p.Value.ValueKind == JsonValueKind.Number ? (float)p.Value.GetDouble()
                    : f.FieldType == typeof(int) && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) ? i
                    : f.FieldType == typeof(bool) && p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean()
                    : f.FieldType == typeof(string) && p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()
                    : null;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { v = null; }
            if (v == null) { Log.Error($"{fileName}: \"{p.Name}\" has a value of the wrong kind ({p.Value.GetRawText()}); the default applies"); continue; }
            f.SetValue(s, v);
        }
        s.Sanitize(fileName);
        return s;
    }

    /// <summary>Values out of range are put back in range (or to their default) with a line in the log.</summary>
    public void Sanitize(string fileName = FileName)
    {
        var d = new GameSettings();
        void Range(ref float v, float lo, float hi, string name)
        {
            if (float.IsFinite(v) && v >= lo && v <= hi) return;
            Log.Error($"{fileName}: \"{name}\" {v.ToString(CultureInfo.InvariantCulture)} is outside {lo}…{hi}; kept within");
            v = float.IsFinite(v) ? Math.Clamp(v, lo, hi) : hi;
        }
        Range(ref masterVolume, 0, 1, nameof(masterVolume));
        Range(ref musicVolume, 0, 1, nameof(musicVolume));
        Range(ref effectsVolume, 0, 1, nameof(effectsVolume));
        Range(ref effectStrength, 0, 1, nameof(effectStrength));
        Range(ref mouseSensitivity, 0.25f, 3, nameof(mouseSensitivity));
        Range(ref keySensitivity, 0.25f, 3, nameof(keySensitivity));
        Range(ref stickSensitivity, 0.25f, 3, nameof(stickSensitivity));
        string Pick(string v, string name, string fallback, params string[] allowed)
        {
            if (Array.IndexOf(allowed, v) >= 0) return v;
            Log.Error($"{fileName}: \"{name}\" \"{v}\" is not one of {string.Join(", ", allowed)}; \"{fallback}\" applies");
            return fallback;
        }
        display = Pick(display, nameof(display), d.display, "window", "borderless");
        shadows = Pick(shadows, nameof(shadows), d.shadows, "off", "low", "high");
        language = Pick(language, nameof(language), d.language, "auto", "en", "ja");
        if (Array.IndexOf(FrameCaps, frameCap) < 0 && (frameCap < 15 || frameCap > 500))
        {
            Log.Error($"{fileName}: \"frameCap\" {frameCap} is not 0 (no cap) or 15…500; {d.frameCap} applies");
            frameCap = d.frameCap;
        }
        if (windowWidth < 320 || windowHeight < 200 || windowWidth > 16384 || windowHeight > 16384)
        {
            Log.Error($"{fileName}: window size {windowWidth}x{windowHeight} is not usable; {d.windowWidth}x{d.windowHeight} applies");
            windowWidth = d.windowWidth;
            windowHeight = d.windowHeight;
        }
    }

    /// <summary>Largest settings file read: it is a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads the file; a missing one gives the defaults. One that cannot be used (no permission,
    /// a pipe or device, a folder, too big, not UTF-8, not JSON) is kept aside, never written
    /// over, and the defaults apply, said in one error line.
    /// </summary>
    public static GameSettings Load(string path)
    {
        SafeFile.RemoveStaleTemporaries(path);
        string? text;
        try { text = SafeFile.ReadText(path, MaxFileBytes); }
        catch (UnreadableFileException e) { return Unreadable(path, e.Reason); }
        if (text == null) return new GameSettings();
        try { return FromJson(text, Path.GetFileName(path)); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return Unreadable(path, e.Message);
        }
    }

    static GameSettings Unreadable(string path, string why)
    {
        var kept = KeepAside(path);
        Log.Error($"settings file {path} cannot be read ({why}); {(kept != null ? "kept as " + kept : "left as it is")}, default settings apply");
        return new GameSettings();
    }

    // The file is the player's all the same: the name moves aside, whatever stands there.
    static string? KeepAside(string path)
    {
        var stem = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null; n++) target = stem + "-" + n;
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot keep {path} aside: {e.Message}"); return null; }
    }

    /// <summary>Writes the whole file beside the old one and swaps it in, so a crash never leaves half a file.</summary>
    public bool Save(string path) => AtomicFile.Write(path, ToJson());

    // ---- applying them -----------------------------------------------------------------------

    /// <summary>The language these settings ask for.</summary>
    public SystemLanguage Language => language switch
    {
        "ja" => SystemLanguage.Japanese,
        "en" => SystemLanguage.English,
        _ => GameLanguage.FromCulture(CultureInfo.CurrentUICulture),
    };

    /// <summary>Puts the sound, display and camera settings into the engine.</summary>
    public void Apply(World world)
    {
        var a = world.Audio;
        a.MasterVolume = masterVolume;
        a.MusicVolume = musicVolume;
        a.EffectsVolume = effectsVolume;
        var g = world.Graphics.Settings;
        g.TargetFps = frameCap;
        g.VSync = vsync;
        g.Shadows = shadows switch { "off" => ShadowQuality.Off, "low" => ShadowQuality.Low, _ => ShadowQuality.High };
        g.Msaa = multisampling;
        g.Fullscreen = display == "borderless";
        g.WindowWidth = windowWidth;
        g.WindowHeight = windowHeight;
        var i = world.Input;
        i.CameraKeysFeel = new System.Numerics.Vector2(keySensitivity * (invertKeysX ? -1 : 1), keySensitivity * (invertKeysY ? -1 : 1));
        i.CameraPadFeel = new System.Numerics.Vector2(stickSensitivity * (invertStickX ? -1 : 1), stickSensitivity * (invertStickY ? -1 : 1));
    }

    /// <summary>Factors on a mouse (or finger) drag of the camera, sign included.</summary>
    public float dragX => mouseSensitivity * (invertMouseX ? -1 : 1);
    public float dragY => mouseSensitivity * (invertMouseY ? -1 : 1);
}
