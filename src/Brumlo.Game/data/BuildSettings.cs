using System.Text;
using System.Text.Json;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Settings of the build, read once from <c>assets/settings/build.json</c>: the identity of the
/// application (which names the save file and the data folder) and the save cipher.
/// Other settings of the build live in the same file and are read with <see cref="GetString"/>.
/// </summary>
public sealed class BuildSettings
{
    public const string AssetPath = "settings/build.json";

    /// <summary>The settings of this run; loaded on first use, replaceable by tests.</summary>
    public static BuildSettings Current
    {
        get
        {
            var s = GameServices.Current;
            return s.buildSettings ??= Load();
        }
        set => GameServices.Current.buildSettings = value;
    }

    readonly string source;
    readonly string text;
    readonly JsonElement root;

    public string CompanyName { get; }
    public string ProductName { get; }

    /// <summary>The 16 bytes of the save file's AES-128 key.</summary>
    public byte[] SaveKey { get; }

    /// <summary>The 16 bytes of the save file's initialisation vector.</summary>
    public byte[] SaveIv { get; }

    BuildSettings(string source, string json)
    {
        this.source = source;
        text = json;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: the settings must be one JSON object");
        // Both name the data folder and the save file: they must be one plain file name each.
        CompanyName = FileNamePart("companyName");
        ProductName = FileNamePart("productName");
        SaveKey = CipherBytes("saveKey");
        SaveIv = CipherBytes("saveIv");
    }

    /// <summary>Reads the build settings file of the assets folder.</summary>
    public static BuildSettings Load() => Parse(Assets.LoadText(AssetPath), AssetPath);

    /// <summary>Settings from JSON text; <paramref name="source"/> names it in errors.</summary>
    public static BuildSettings Parse(string json, string source = AssetPath) => new(source, json);

    /// <summary>
    /// Checks every setting the game reads, so a bad value stops the program at its start with
    /// the file, line and value named, not when a behaviour first asks for it.
    /// </summary>
    public void Check()
    {
        foreach (var name in new[] { "adsEnabled", "adsIsTest", "development" }) GetBool(name, false);
        // Test ads use fixed units; real ones need both named.
        bool testAds = GetBool("adsIsTest", false);
        foreach (var name in new[] { "adInterstitialUnit", "adRewardedUnit" })
            if (!testAds || root.TryGetProperty(name, out _)) GetString(name);
        foreach (var name in new[] { "shareLink", "moreAppsUrl" })
        {
            var v = GetString(name);
            if (v.Length == 0) continue; // none: the message goes alone, more apps shows the game's own page
            if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                throw Bad(name, $"must be an http or https address, not '{v}'");
        }
    }

    string FileNamePart(string name)
    {
        var v = GetString(name);
        if (v.Length == 0 || v.Length > 64 || v is "." or ".." || v.Trim() != v
            || v.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || v.Contains('/') || v.Contains('\\') || v.Any(char.IsControl))
            throw Bad(name, $"must be a plain file name of 1 to 64 characters (no slashes, no \"..\"), not '{v}'");
        return v;
    }

    // The line of the file where the setting stands, for the message.
    InvalidDataException Bad(string name, string what)
    {
        int at = text.IndexOf("\"" + name + "\"", StringComparison.Ordinal);
        string where = at < 0 ? source : $"{source} line {text.AsSpan(0, at).Count('\n') + 1}";
        return new InvalidDataException($"{where}: setting \"{name}\" {what}");
    }

    /// <summary>A text setting; a missing or non-text one is an error naming the file and the setting.</summary>
    public string GetString(string name)
    {
        if (!root.TryGetProperty(name, out var v))
            throw new InvalidDataException($"{source}: setting \"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.String)
            throw Bad(name, $"must be a text, not {v.GetRawText()}");
        return v.GetString()!;
    }

    /// <summary>A text setting, or null when the file does not have it.</summary>
    public string? TryGetString(string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A yes/no setting, or <paramref name="fallback"/> when the file does not have it; a non-boolean value is an error.</summary>
    public bool GetBool(string name, bool fallback)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(name, $"must be true or false, not {v.GetRawText()}"),
        };
    }

    /// <summary>A development build: reloading, capture keys and other aids for the developers only.</summary>
    public bool Development => GetBool("development", false);

    byte[] CipherBytes(string name)
    {
        var text = GetString(name);
        if (text.Length != 16 || text.Any(c => c > 0x7e || c < 0x20))
            throw Bad(name, "must be 16 printable ASCII characters");
        return Encoding.UTF8.GetBytes(text);
    }
}
