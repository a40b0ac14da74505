/*
 * Drives one fade panel in a headless world and reads the image's alpha and the active scene's
 * name. Scene steps the host once before handing it over, so each test begins with a panel that
 * has already hidden itself, then starts a fade and advances simulated time.
 */
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.Player;

public class FadePanelTests
{
    static (HeadlessHost host, fadePanel fade, Image img) Scene(bool fadeIn = false)
    {
        var scenes = new CodeSceneSource().Add("next", () => new[] { new GameObject("next thing") });
        var host = new HeadlessHost(scenes);
        var g = new GameObject("fadePanel") { Tag = Tags.FadePanel };
        var img = (Image)g.AddComponent(new Image());
        var fade = (fadePanel)g.AddComponent(new fadePanel { isFadeIn = fadeIn });
        host.Add(g);
        host.Step();
        return (host, fade, img);
    }

    [Fact]
    public void Fading_out_darkens_over_half_a_second_then_changes_scene()
    {
        var (host, fade, img) = Scene();
        Assert.False(fade.GameObject.ActiveSelf); // idle panels hide
        fade.fadeOut("next");
        host.Seconds(0.25f);
        // Half of the half second has passed, so alpha should be near 0.5; the 0.1 on each side
        // allows for whole frames.
        Assert.InRange(img.Color.A, 0.4f, 0.6f);
        host.Seconds(0.3f);
        Assert.Equal("next", host.World.Scenes.ActiveName);
    }

    [Fact]
    public void Without_a_scene_the_panel_stays_black_and_a_fade_in_clears_and_hides_it()
    {
        var (host, fade, img) = Scene();
        fade.fadeOut("");
        host.Seconds(0.6f);
        Assert.Equal(1f, img.Color.A);
        Assert.True(fade.GameObject.ActiveSelf);
        fade.GameObject.Send(Msg.SetFade, true);
        host.Seconds(0.6f);
        Assert.Equal(0f, img.Color.A);
        Assert.False(fade.GameObject.ActiveSelf);
    }
}
