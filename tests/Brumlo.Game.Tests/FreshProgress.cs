using Brumlo.Engine;

namespace Brumlo.Game.Tests;

/// <summary>
/// A fresh, empty save folder and game services of this test's own (as a new process would
/// have them), in use for everything the test calls until it is disposed. <see cref="Restart"/>
/// simulates starting the program again on the same folder. With it (and a world of the test's
/// own, which brings its own clipboard and browser) a test shares nothing with the tests that run
/// beside it; a run that needs its own log file takes a <see cref="LogSink"/> too.
/// </summary>
public sealed class FreshProgress : IDisposable
{
    readonly IDisposable scope;

    public string Folder { get; }

    /// <summary>This test's services: data folders, settings, language, save store and records.</summary>
    public GameServices Services { get; } = GameServices.ForAnotherRun();

    public FreshProgress(SystemLanguage language = SystemLanguage.English)
    {
        Folder = NewFolder();
        scope = GameServices.Use(Services);
        GameLanguage.Current = language;
        Progress.Reset(Folder);
    }

    public string SaveFile => Path.Combine(Folder, GamePaths.SaveFileName(BuildSettings.Current));

    public void Restart() => Progress.Reset(Folder);

    public static string NewFolder()
    {
        var f = Path.Combine(Path.GetTempPath(), "brumlo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    }

    public void Dispose()
    {
        scope.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
