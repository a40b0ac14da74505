using System.Globalization;

namespace Brumlo.Game;

/// <summary>The two languages of the game's texts.</summary>
public enum SystemLanguage { English, Japanese }

/// <summary>
/// The system language: Japanese when the user's locale is Japanese, English otherwise. Read once;
/// the program's <c>--lang</c> and tests set it.
/// </summary>
public static class GameLanguage
{
    public static SystemLanguage Current
    {
        get
        {
            var s = GameServices.Current;
            return s.language ??= FromCulture(CultureInfo.CurrentUICulture);
        }
        set => GameServices.Current.language = value;
    }

    public static bool IsJapanese => Current == SystemLanguage.Japanese;

    public static SystemLanguage FromCulture(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName == "ja" ? SystemLanguage.Japanese : SystemLanguage.English;

    /// <summary>"ja" or "en" (as in <c>--lang</c>); anything else is an error.</summary>
    public static SystemLanguage Parse(string code) => code.ToLowerInvariant() switch
    {
        "ja" => SystemLanguage.Japanese,
        "en" => SystemLanguage.English,
        _ => throw new ArgumentException($"unknown language '{code}' (use en or ja)"),
    };

    /// <summary>The resource path for the current language: "text/gun" gives "text/gun_ja" or "text/gun_en".</summary>
    public static string Resource(string basePath) => basePath + (IsJapanese ? "_ja" : "_en");

    /// <summary>Forgets the language so that the next read looks at the locale again (tests).</summary>
    internal static void Forget() => GameServices.Current.language = null;
}
