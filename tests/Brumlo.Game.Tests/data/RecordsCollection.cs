using Brumlo.Engine;

namespace Brumlo.Game.Tests;

/// <summary>
/// Tests that touch the process-wide records, save store or language run here, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RecordsCollection
{
    public const string Name = "records";
}

/// <summary>
/// A fresh, empty save folder and freshly started progress state (as a new process would have),
/// for one test. <see cref="Restart"/> simulates starting the program again on the same folder.
/// </summary>
public sealed class FreshProgress : IDisposable
{
    public string Folder { get; }

    public FreshProgress(SystemLanguage language = SystemLanguage.English)
    {
        Folder = NewFolder();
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
        Progress.Reset();
        GameLanguage.Current = SystemLanguage.English;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
