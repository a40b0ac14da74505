using System.Runtime.CompilerServices;

namespace Brumlo.Game.Tests;

/// <summary>
/// A test that makes no services of its own uses the run's set: its data folder (and with it the
/// cache and pictures folders) is a scratch folder of this test process, never the user's own.
/// </summary>
static class RunFolders
{
    public static readonly string Data = Path.Combine(Path.GetTempPath(), $"brumlo-tests-{Environment.ProcessId}");

#pragma warning disable CA2255 // before any test: the first save of an unscoped test must not reach the user's folder
    [ModuleInitializer]
    internal static void KeepOutOfTheUsersFolders()
    {
        GamePaths.PersistentDataPath = Data;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
#pragma warning restore CA2255
}
