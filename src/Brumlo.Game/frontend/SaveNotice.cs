using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Tells the player on screen when the progress could not be saved (once each time saving starts
/// failing); the log has the details. The program points it at its world.
/// </summary>
public static class SaveNotice
{
    /// <summary>
    /// Shows the save notices of <paramref name="w"/>'s services over its scenes from now on
    /// (null stops those of the services in use).
    /// </summary>
    public static void Watch(World? w)
    {
        var s = w != null ? GameServices.Of(w) : GameServices.Current;
        s.saveFailed -= Show;
        s.noticeWorld = w;
        if (w != null) s.saveFailed += Show;
    }

    // Called with the failing store's services in use.
    static void Show(string message)
    {
        var world = GameServices.Current.noticeWorld;
        if (world == null) return;
        // Saves fail mostly as a run ends: the notice stays through the scene change that follows.
        world.DontDestroyOnLoad(noticePanel.Show(world, message, 6f));
    }
}
