/*
 * Checks that a World keeps its services and its clipboard to itself, by setting a value in one of
 * two worlds and reading it back from both.
 */
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Core;

public class ServiceTests
{
    sealed class Handoff { public string? next; }

    [Fact]
    public void EachWorldHoldsOneServicePerTypeMadeOnFirstUseUntilReplaced()
    {
        var one = new World(1);
        var two = new World(2);
        one.Service<Handoff>().next = "battle";
        Assert.Equal("battle", one.Service<Handoff>().next);
        Assert.Null(two.Service<Handoff>().next);

        int made = 0;
        // The counter shows that the second call with this factory returns the stored list and
        // does not build another.
        Func<World, List<int>> make = _ => { made++; return []; };
        Assert.Same(one.Service(make), one.Service(make));
        Assert.Equal(1, made);
        Assert.Same(one.Service<List<int>>(), one.Service(make)); // one slot per type, whichever way it is asked for

        // This world has held a Handoff since the first lines, so SetService is tested as a
        // replacement here.
        var standIn = new Handoff { next = "tutorial" };
        one.SetService(standIn);
        Assert.Same(standIn, one.Service<Handoff>());
    }

    [Fact]
    public void EachWorldHasAClipboardOfItsOwn()
    {
        var one = new World(1);
        var two = new World(2);
        Assert.True(one.Platform.Clipboard.SetText("one"));
        Assert.Null(two.Platform.Clipboard.GetText());
        Assert.Equal("one", one.Platform.Clipboard.GetText());
    }
}
