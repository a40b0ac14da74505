using System.Collections.Concurrent;

namespace Brumlo.Engine;

/// <summary>
/// Named scene-wide settings a scene file may carry in its <c>settings:</c> block (ambient light,
/// clear colour, the physics layer matrix ...). The layer that owns a setting registers a handler
/// with the value type it takes; the value is read while the scene is prepared and applied to the
/// world when the scene becomes active. Unknown setting names are errors.
/// </summary>
public static class SceneSettings
{
    internal sealed record Handler(Type ValueType, Action<World, object?> Apply);
    static readonly ConcurrentDictionary<string, Handler> handlers = new(StringComparer.Ordinal);

    // The engine's own settings. music: sounds/music_stage starts that piece with the scene (null
    // stops it; a scene without the setting keeps whatever plays).
    static SceneSettings()
    {
        Register<AudioClip?>("music", static (world, clip) => world.Audio.PlayMusic(clip));
        // grade: {Preset: Warm, Vignette: 0.2} grades the scene's final picture (see ColorGrade).
        Register<ColorGrade?>("grade", static (world, grade) => world.Graphics.Grade = grade ?? new ColorGrade());
    }

    /// <summary>Registers (or replaces) the handler of a setting.</summary>
    public static void Register<T>(string name, Action<World, T> apply) =>
        handlers[name] = new Handler(typeof(T), (w, v) => apply(w, (T)v!));

    public static bool IsKnown(string name) => handlers.ContainsKey(name);
    public static IEnumerable<string> Names => handlers.Keys.Order();

    internal static Handler? Find(string name) => handlers.TryGetValue(name, out var h) ? h : null;
}
