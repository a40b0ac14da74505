namespace Brumlo.Engine;

/// <summary>
/// Scenes read from <c>assets/scenes/NAME.yaml</c>. <see cref="Prepare"/> does the whole job
/// (read, parse, build objects and templates, prepare heavy resources) and is safe on a worker
/// thread, so a background load's progress is real.
/// </summary>
public sealed class FileSceneSource : ISceneSource
{
    IReadOnlyList<string>? names;

    public FileSceneSource(SceneLibrary? library = null) => Library = library ?? SceneLibrary.Default;

    public SceneLibrary Library { get; }

    public IReadOnlyList<string> Names => names ??= Library.SceneNames();

    public bool Contains(string name) => Library.HasScene(name);

    /// <exception cref="SceneDataException">The scene file is broken or refers to something missing.</exception>
    public PreparedScene Prepare(string name, Action<float>? progress = null) => Library.PrepareScene(name, progress);

    /// <summary>Forgets built templates, cached resources and the scene list, so files are read again.</summary>
    public void ClearCaches()
    {
        names = null;
        Library.ClearCache();
        Library.ClearResources();
        // The assets folder's sounds are kept process-wide: read again when that folder is the one reloaded.
        if (Library.Root == SceneLibrary.Default.Root) Resources.ClearCache();
    }
}

/// <summary>The development reload: re-read the active scene and its templates from disk.</summary>
public static class SceneReload
{
    /// <summary>
    /// Replaces the active scene by a fresh copy read from disk at the end of this frame
    /// (templates and resources are read again too). When the files are broken the error is
    /// logged and the current scene stays. Objects kept across scene changes are untouched.
    /// </summary>
    public static void ReloadFromDisk(this SceneManager scenes)
    {
        if (scenes.Source is FileSceneSource files) files.ClearCaches();
        var name = scenes.ActiveName;
        if (!scenes.Exists(name)) { Log.Error($"cannot reload scene '{name}': it does not exist in the scene source"); return; }
        Log.Info($"reloading scene '{name}' from disk");
        scenes.Load(name);
    }
}
