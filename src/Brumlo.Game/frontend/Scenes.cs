using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The names of the front-end scenes, and the play scenes that stand in for ones not built yet.</summary>
public static class SceneNames
{
    public const string Loading = "loading";
    public const string Title = "orpning";
    public const string StageSelect = "stageSelect";
    public const string Custom = "custom";
    public const string Tutorial = "tutorial";
    public const string Battle = "battle";
    /// <summary>The first play scene built.</summary>
    public const string Sandbox = "sandbox";

    // Until a stage's own scene exists, the first built play scene is played in its place.
    static readonly Dictionary<string, string> standIns = new()
    {
        [Battle] = Sandbox,
    };

    /// <summary>The scene to load for <paramref name="name"/>: itself when it exists, else its stand-in when that exists, else itself.</summary>
    public static string Resolve(SceneManager scenes, string name)
    {
        if (scenes.Exists(name) || !standIns.TryGetValue(name, out var standIn) || !scenes.Exists(standIn)) return name;
        Log.Info($"scene '{name}' is not built yet: '{standIn}' stands in for it");
        return standIn;
    }

    /// <summary>Whether the scene (or its stand-in) can be loaded.</summary>
    public static bool CanLoad(SceneManager scenes, string name) =>
        !string.IsNullOrEmpty(name) && (scenes.Exists(name) || standIns.TryGetValue(name, out var s) && scenes.Exists(s));
}
