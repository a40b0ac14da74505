/*
 * Asks the UI which elements lie under a screen point, counted in pixels from the lower-left
 * corner. The tests place elements through the fixture and query at points worked out by hand from
 * anchor, size and canvas scale, so a changed layout number means new points. No test steps the
 * host: the queries have to answer from the hierarchy as it stands, also right after an object is
 * hidden or turned.
 */
using System.Numerics;
using static Brumlo.Engine.Tests.Ui.UiFixture;

namespace Brumlo.Engine.Tests.Ui;

public class HitTests
{
    [Fact]
    public void RaycastReturnsEveryElementUnderThePointTopFirstWithTags()
    {
        var host = new HeadlessHost();
        host.World.Ui.SetScreenSize(1920, 1080);
        var canvas = Canvas(host);
        var panel = Element(canvas, "panel", Vector2.Zero, Vector2.Zero, new(400, 300), new Image());
        var zoom = Element(panel, "targetScale", new(0.5f, 0.5f), Vector2.Zero, new(200, 40), new Slider());
        zoom.Tag = "noTouchCameraMove";
        // Added after the slider and covering its centre, so it would be the first hit if labels
        // took hits.
        var label = Element(panel, "caption", new(0.5f, 0.5f), Vector2.Zero, new(300, 60), new Label { Text = "Zoom" });
        var menuBtn = Element(canvas, "btnMenu", Vector2.One, new(-10, -10), new(80, 80), new Button(), new Image());
        menuBtn.Tag = "noLockOnUI";
        var ui = host.World.Ui;

        // Canvas (200, 150) is the slider's centre; at 1.5 scale that is pixel (300, 225).
        var hits = ui.RaycastAll(new(300, 225));
        Assert.Equal(["targetScale", "panel"], hits.Select(h => h.Object.Name).ToArray()); // the label takes no hits
        Assert.Equal("noTouchCameraMove", hits[0].Tag);
        Assert.True(ui.AnyTagged(new(300, 225), "noTouchCameraMove"));
        Assert.True(ui.IsOverControl(new(300, 225)));
        Assert.False(ui.IsOverControl(new(20, 20)));   // the panel alone is no control
        Assert.Empty(ui.RaycastAll(new(1000, 600)));

        // The button's upper-right corner is at pixel (1905, 1065) and its side is 120 pixels, so
        // x runs from 1785 to 1905: 1900 is inside, 1700 is outside.
        Assert.True(ui.AnyTagged(new(1900, 1060), "noLockOnUI"));
        Assert.True(ui.HitTest(menuBtn, new(1900, 1060)));
        Assert.False(ui.HitTest(menuBtn, new(1700, 1060)));

        // Hidden elements take no hits: an inactive object, a disabled graphic.
        zoom.SetActive(false);
        Assert.False(ui.AnyTagged(new(300, 225), "noTouchCameraMove"));
        panel.GetComponent<Image>()!.Enabled = false;
        Assert.Empty(ui.RaycastAll(new(300, 225)));
        _ = label;
    }

    [Fact]
    public void RotatedElementsAreHitByTheirTurnedShape()
    {
        var host = new HeadlessHost();
        var canvas = Canvas(host);
        var bar = Element(canvas, "bar", new(0.5f, 0.5f), Vector2.Zero, new(300, 20), new Image());
        var ui = host.World.Ui;
        // The bar covers x 490 to 790 and y 350 to 370. A quarter turn makes that x 630 to 650 and
        // y 210 to 510, so the two points swap their results.
        Assert.True(ui.HitTest(bar, new(780, 360)));
        Assert.False(ui.HitTest(bar, new(640, 500)));
        bar.Transform.LocalEulerAngles = new(0, 0, 90);
        Assert.False(ui.HitTest(bar, new(780, 360)));
        Assert.True(ui.HitTest(bar, new(640, 500)));
    }

    [Fact]
    public void ScreenPictureIsPlacedAndHitInPixelsFromTheLowerLeft()
    {
        var host = new HeadlessHost();
        var stick = new ScreenPicture { PixelRect = new(100, 100, 144, 144) };
        Assert.False(stick.HasImage);
        stick.Shape = UiShape.Circle;
        Assert.True(stick.HasImage);
        host.Add(GameObject.Create("joystick", default, stick));
        Assert.True(stick.HitTest(new(100, 100)));
        // The rectangle ends at 244. The corner points count as hits although the shape is a
        // circle, so the test goes by the rectangle.
        Assert.True(stick.HitTest(new(243, 243)));
        Assert.False(stick.HitTest(new(245, 150)));
        Assert.False(host.World.Ui.IsOverControl(new(150, 150))); // pictures are not controls
    }
}
