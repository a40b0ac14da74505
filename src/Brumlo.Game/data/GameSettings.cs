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
    /// <summary>4× multisampling of the picture.</summary>
    public bool multisampling;
    /// <summary>"fxaa" (edges smoothed on the final picture) or "off".</summary>
    public string antiAliasing = "fxaa";
    /// <summary>Glow around lights, flashes and emissive parts.</summary>
    public bool bloom = true;
    /// <summary>Each stage's colour grade (off: tone mapping alone).</summary>
    public bool colorGrading = true;
    /// <summary>A soft shade on the floor where things stand on it.</summary>
    public bool ambientOcclusion = true;
    /// <summary>Anisotropic texture filtering: 1 (off), 2, 4, 8 or 16.</summary>
    public int anisotropy = 1;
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
    public static GameSettings Current
    {
        get => GameServices.Current.Settings;
        set => GameServices.Current.Settings = value;
    }

    public static readonly int[] Anisotropies = [1, 2, 4, 8, 16];
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public static string DefaultPath => Path.Combine(GamePaths.PersistentDataPath, FileName);

    public GameSettings Copy()
    {
        var c = (GameSettings)MemberwiseClone();
        c.unknown = new(unknown);
        return c;
    }

    // ---- the file ----------------------------------------------------------------------------

    /// <summary>Largest settings file read; a bigger one is no file a person wrote.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Members this version does not know, as they stood: written back, so a newer game's settings survive.</summary>
    Dictionary<string, string> unknown = new();

    /// <summary>Where the file that was loaded went aside (unreadable, or with values that were replaced); null when it was read as it is.</summary>
    public string? KeptAs { get; private set; }

    /// <summary>An unreadable file that could not be moved aside stays where it is: these settings are never saved over it.</summary>
    public bool MustNotSave { get; private set; }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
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
            foreach (var (name, raw) in unknown)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(raw, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>Reads settings over the defaults; each field of the wrong kind or out of range is named in <paramref name="problems"/> and keeps its default.</summary>
    public static GameSettings FromJson(string json, List<string> problems)
    {
        var s = new GameSettings();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the settings are not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var f = typeof(GameSettings).GetField(p.Name);
            if (f == null || f.IsStatic || f.IsLiteral)
            {
                Log.Warn($"{FileName}: unknown setting \"{p.Name}\" kept as it is");
                s.unknown[p.Name] = p.Value.GetRawText();
                continue;
            }
            object? v;
            // A text with a lone surrogate escape ("\ud800") is JSON but no text: the wrong kind too.
            try
            {
                v = f.FieldType == typeof(float) && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double d) ? (float)d
                    : f.FieldType == typeof(int) && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) ? i
                    : f.FieldType == typeof(bool) && p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean()
                    : f.FieldType == typeof(string) && p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()
                    : null;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { v = null; }
            if (v == null) { problems.Add($"\"{p.Name}\" has a value of the wrong kind ({Shorten(p.Value.GetRawText())})"); continue; }
            f.SetValue(s, v);
        }
        s.Sanitize(problems);
        return s;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Values out of range are put back in range (or to their default), each named in <paramref name="problems"/>.</summary>
    public void Sanitize(List<string> problems)
    {
        var d = new GameSettings();
        void Range(ref float v, float lo, float hi, string name)
        {
            if (float.IsFinite(v) && v >= lo && v <= hi) return;
            problems.Add($"\"{name}\" {v.ToString(CultureInfo.InvariantCulture)} is outside {lo.ToString(CultureInfo.InvariantCulture)}…{hi.ToString(CultureInfo.InvariantCulture)}, kept within");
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
            problems.Add($"\"{name}\" \"{Shorten(v)}\" is not one of {string.Join(", ", allowed)}, \"{fallback}\" applies");
            return fallback;
        }
        display = Pick(display, nameof(display), d.display, "window", "borderless");
        shadows = Pick(shadows, nameof(shadows), d.shadows, "off", "low", "high");
        language = Pick(language, nameof(language), d.language, "auto", "en", "ja");
        antiAliasing = Pick(antiAliasing, nameof(antiAliasing), d.antiAliasing, "off", "fxaa");
        if (Array.IndexOf(Anisotropies, anisotropy) < 0)
        {
            problems.Add($"\"anisotropy\" {anisotropy} is not one of {string.Join(", ", Anisotropies)}, {d.anisotropy} applies");
            anisotropy = d.anisotropy;
        }
        if (Array.IndexOf(FrameCaps, frameCap) < 0 && (frameCap < 15 || frameCap > 500))
        {
            problems.Add($"\"frameCap\" {frameCap} is not 0 (no cap) or 15…500, {d.frameCap} applies");
            frameCap = d.frameCap;
        }
        if (windowWidth < 320 || windowHeight < 200 || windowWidth > 16384 || windowHeight > 16384)
        {
            problems.Add($"window size {windowWidth}x{windowHeight} is not usable, {d.windowWidth}x{d.windowHeight} applies");
            windowWidth = d.windowWidth;
            windowHeight = d.windowHeight;
        }
    }

    /// <summary>
    /// Reads the file; a missing one gives the defaults. Whatever else is there, the game starts
    /// with usable settings and one error line: a file that cannot be read at all (a folder, a
    /// pipe, no permission, not text, not JSON) is moved aside, one with bad values is copied
    /// aside before anything is written over it; when neither works it stays as it is and is
    /// never saved over.
    /// </summary>
    public static GameSettings Load(string path)
    {
        SafeFile.RemoveStaleTemporaries(path);
        string? text;
        try { text = SafeFile.ReadText(path, MaxFileBytes); }
        catch (UnreadableFileException e) { return MoveAside(path, e.Reason); }
        if (text == null) return new GameSettings();
        var problems = new List<string>();
        GameSettings s;
        try { s = FromJson(text, problems); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return MoveAside(path, $"it is not a JSON object of settings ({e.Message})");
        }
        if (problems.Count == 0) return s;
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            var aside = AsideName(path);
            using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None)) fs.Write(bytes);
            s.KeptAs = aside;
            Log.Error($"settings file {path}: {string.Join("; ", problems)}; a copy is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s.MustNotSave = true;
            Log.Error($"settings file {path}: {string.Join("; ", problems)}; no copy could be kept ({e.Message}), so the file stays as it is and is not saved over");
        }
        // The old bytes are safe: the corrected file replaces them, so the next start is quiet.
        if (s.KeptAs != null) s.Save(path);
        return s;
    }

    static GameSettings MoveAside(string path, string reason)
    {
        var s = new GameSettings();
        try
        {
            var aside = AsideName(path);
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            s.KeptAs = aside;
            Log.Error($"settings file {path} cannot be read: {reason}; kept as {aside}, default settings apply");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s.MustNotSave = true;
            Log.Error($"settings file {path} cannot be read: {reason}; it could not be kept aside ({e.Message}), so default settings apply and are not saved over it");
        }
        return s;
    }

    /// <summary>A name beside the settings file that nothing else has.</summary>
    static string AsideName(string path)
    {
        var stem = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null; n++) target = stem + "-" + n;
        return target;
    }

    /// <summary>Writes the whole file beside the old one and swaps it in, so a crash never leaves half a file; false (and a log line) when it is not written.</summary>
    public bool Save(string path)
    {
        if (MustNotSave)
        {
            Log.Warn($"settings not saved: {path} could not be kept aside and is left as it is");
            return false;
        }
        return AtomicFile.Write(path, ToJson());
    }

    // ---- applying them -----------------------------------------------------------------------

    /// <summary>The language these settings ask for.</summary>
    public SystemLanguage Language => language switch
    {
        "ja" => SystemLanguage.Japanese,
        "en" => SystemLanguage.English,
        _ => GameLanguage.FromCulture(CultureInfo.CurrentUICulture),
    };

    /// <summary>
    /// Puts the sound, display and camera settings into the engine. The window's size and mode
    /// are put only with <paramref name="window"/>: at the start and from the display page, so a
    /// window sized on the command line or by F11 stays as it is when a volume changes.
    /// </summary>
    public void Apply(World world, bool window = true)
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
        g.Fxaa = antiAliasing == "fxaa";
        g.Bloom = bloom;
        g.ColorGrading = colorGrading;
        g.AmbientOcclusion = ambientOcclusion;
        g.Anisotropy = anisotropy;
        if (window)
        {
            g.Fullscreen = display == "borderless";
            g.WindowWidth = windowWidth;
            g.WindowHeight = windowHeight;
        }
        var i = world.Input;
        i.CameraKeysFeel = new System.Numerics.Vector2(keySensitivity * (invertKeysX ? -1 : 1), keySensitivity * (invertKeysY ? -1 : 1));
        i.CameraPadFeel = new System.Numerics.Vector2(stickSensitivity * (invertStickX ? -1 : 1), stickSensitivity * (invertStickY ? -1 : 1));
    }

    /// <summary>Factors on a mouse (or finger) drag of the camera, sign included.</summary>
    public float dragX => mouseSensitivity * (invertMouseX ? -1 : 1);
    public float dragY => mouseSensitivity * (invertMouseY ? -1 : 1);
}
