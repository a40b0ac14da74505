using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Switches the game's language at once: the text tables are read again and every object is told
/// ("languageChanged"), so each label that shows a text of the tables or of the scene re-reads it.
/// </summary>
public static class LanguageSwitch
{
    public const string Message = "languageChanged";

    /// <summary>Switches the language of the world's services and tells the world's objects.</summary>
    public static void To(World world, SystemLanguage language) => GameServices.Of(world).Within(() =>
    {
        GameLanguage.Current = language;
        playerDate.Of(world).reloadTexts();
        Prompts.Install(world);
        var all = world.Objects.ToArray();
        foreach (var g in all) if (!g.IsDestroyed) g.TrySend(Message);
        Log.Info($"language: {language}");
        return language;
    });
}
