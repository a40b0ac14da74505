namespace Brumlo.Game;

/// <summary>
/// The progress state of the set of <see cref="GameServices"/> in use: the two shared records and
/// the save store. Tests and the headless host use this to start over as a fresh process would.
/// </summary>
public static class Progress
{
    /// <summary>
    /// Forgets the shared records and the save store, as if the process had just started; with a
    /// folder, the save file is looked for there from now on.
    /// </summary>
    public static void Reset(string? dataFolder = null)
    {
        if (dataFolder != null) GamePaths.PersistentDataPath = dataFolder;
        playerDate.ForgetShared();
        saveStore.ForgetShared();
    }
}
