using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Tells the player on screen when the progress could not be saved (once each time saving starts
/// failing); the log has the details. The program points it at its world.
/// </summary>
public static class SaveNotice
{
    /// <summary>Shows the save notices over <paramref name="w"/>'s scenes from now on (null stops them).</summary>
    public static void Watch(World? w)
    {
        saveStore.SaveFailed -= Show;
        GameServices.Current.noticeWorld = w;
        if (w != null) saveStore.SaveFailed += Show;
    }

    static void Show(string message)
    {
        var world = GameServices.Current.noticeWorld;
        if (world == null) return;
        // Saves fail mostly as a run ends: the notice stays through the scene change that follows.
        world.DontDestroyOnLoad(noticePanel.Show(world, message, 6f));
    }
}
