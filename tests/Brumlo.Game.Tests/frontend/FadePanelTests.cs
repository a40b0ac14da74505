/*
 * Tests the panel that darkens and clears the screen, both alone and when it leads to another
 * scene. Scene loads a small scene holding the panel and returns before any step, so a test can
 * inspect the state at opening. Most tests take one step to let the panel settle, then start a
 * fade and sample the image's colour around its half-second length.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class FadePanelTests
{
    static (HeadlessHost host, fadePanel panel, Image img) Scene(bool fadeIn)
    {
        var src = new CodeSceneSource()
            .Add("a", () =>
            {
                var p = FrontendFixtures.FadePanel();
                // Set while the scene is being built, so the panel finds its mode when it wakes.
                p.GetComponent<fadePanel>()!.isFadeIn = fadeIn;
                return [p];
            })
            .Add("b", () => [new GameObject("b root")]);
        var host = new HeadlessHost(src);
        host.Load("a");
        var panel = host.World.FindFirst<fadePanel>()!;
        return (host, panel, panel.GetComponent<Image>()!);
    }

    [Fact]
    public void FadingOutWithNoSceneLeavesTheScreenBlack()
    {
        var (host, panel, img) = Scene(fadeIn: false);
        host.Step();
        // A panel that does not fade in switches itself off on the first step.
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0f, img.Color.A);
        panel.fadeOut("");
        host.Seconds(0.25f);
        // A quarter of a second is half the fade, so alpha should be near 0.5.
        Assert.InRange(img.Color.A, 0.4f, 0.6f);
        host.Seconds(1f);
        Assert.Equal(Color.Black, img.Color);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal("a", host.World.Scenes.ActiveName);
    }

    [Fact]
    public void FadingOutWithASceneLoadsItAfterHalfASecond()
    {
        var (host, panel, _) = Scene(fadeIn: false);
        host.Step();
        panel.fadeOut("b");
        // 0.45 seconds is just before the scene change and 0.55 just after it.
        host.Seconds(0.45f);
        Assert.Equal("a", host.World.Scenes.ActiveName);
        host.Seconds(0.1f);
        Assert.Equal("b", host.World.Scenes.ActiveName);
    }

    [Fact]
    public void ASceneThatFadesInOpensBlackAndClears()
    {
        var (host, panel, img) = Scene(fadeIn: true);
        Assert.Equal(Color.Black, img.Color);
        host.Step();
        // One step clears only a little, which proves a gradual fade and not a jump.
        Assert.True(img.Color.A is > 0.9f and < 1f);
        host.Seconds(0.6f);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(Color.Clear, img.Color);
    }

    [Fact]
    public void SetFadeDarkensAnIdlePanelAndClearsItAgain()
    {
        var (host, panel, img) = Scene(fadeIn: false);
        host.Step();
        // The idle panel has switched itself off, so it is activated before the message is sent.
        // False darkens it; true clears it and switches it off again.
        panel.GameObject.SetActive(true);
        panel.GameObject.Send(Msg.SetFade, false);
        host.Seconds(0.6f);
        Assert.Equal(Color.Black, img.Color);
        panel.GameObject.Send(Msg.SetFade, true);
        host.Seconds(0.6f);
        Assert.Equal(Color.Clear, img.Color);
        Assert.False(panel.GameObject.ActiveSelf);
    }
}
