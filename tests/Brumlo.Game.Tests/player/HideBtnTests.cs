/*
 * Checks that the action buttons follow the tutorial keys in the player's saved data. Screen
 * builds a whole new world on each call, so the second call starts with the key written after the
 * first; the buttons must exist before the hints object is added and stepped.
 */
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

public sealed class HideBtnTests : IDisposable
{
    readonly FreshProgress progress = new();
    public void Dispose() => progress.Dispose();

    static (HeadlessHost host, GameObject[] buttons) Screen()
    {
        var host = new HeadlessHost();
        var names = new[] { "btnFire", "btnTarget", "btnSub", "btnWeapon", "btnSuc", "btnJump" };
        var buttons = names.Select(n => host.Add(new GameObject(n))).ToArray();
        var hints = new GameObject("hints");
        hints.AddComponent<hideBtn>();
        foreach (var n in new[] { "0", "1", "2", "3" }) new GameObject(n).Transform.SetParent(hints.Transform, false);
        host.Add(hints);
        host.Step();
        return (host, buttons);
    }

    [Fact]
    public void ActionButtonsStayHiddenUntilTheFirstTutorialKeyIsOwned()
    {
        var (_, hidden) = Screen();
        Assert.All(hidden, b => Assert.False(b.ActiveSelf));

        new playerDate().setKey(1, 0);
        var (host, shown) = Screen();
        Assert.All(shown, b => Assert.True(b.ActiveSelf));
        var groups = host.World.FindFirst<hideBtn>()!;
        // Groups count from 0 to match the children "0" to "3", so 4 is one past the end and gives
        // null.
        Assert.Equal(new[] { "btnSub", "btnWeapon" }, groups.getHideObj(1)!.Select(b => b!.Name));
        Assert.Null(groups.getHideObj(4));
    }
}
