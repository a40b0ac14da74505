using System.Numerics;
using static Brumlo.Engine.Tests.Ui.UiFixture;

namespace Brumlo.Engine.Tests.Ui;

public class LayoutTests
{
    static void Near(Vector2 want, Vector2 got) =>
        Assert.True(Vector2.Distance(want, got) < 0.01f, $"want {want}, got {got}");

    // The reference 1280×720 canvas scales by height: at 1920×1080 by 1.5, and a wider
    // 1600×720 window keeps scale 1 and just gets more canvas width.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1600, 720, 1f)]
    public void CanvasScalesByHeightAndAnchorsFollowTheWindow(int w, int h, float scale)
    {
        var host = new HeadlessHost();
        host.World.Ui.SetScreenSize(w, h);
        var canvas = Canvas(host);
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.Scale, 4);

        // Lower-left corner button: 100×100 with its lower-left corner 20 units in.
        var ll = Element(canvas, "ll", Vector2.Zero, new(20, 20), new(100, 100), new Image());
        // Upper-right corner button.
        var ur = Element(canvas, "ur", Vector2.One, new(-20, -20), new(100, 100), new Image());
        // A bar stretched along the top, 10 units in from each side, 40 high.
        var bar = Element(canvas, "bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Image());
        var rt = bar.GetComponent<RectTransform>()!;
        rt.AnchorMin = new(0, 1); rt.AnchorMax = new(1, 1); rt.Pivot = new(0.5f, 1); rt.SizeDelta = new(-20, 40);

        var a = ll.GetComponent<RectTransform>()!.ScreenRect();
        Near(new(20 * scale, 20 * scale), a.Min);
        Near(new(100 * scale, 100 * scale), a.Size);
        var b = ur.GetComponent<RectTransform>()!.ScreenRect();
        Near(new(w - 20 * scale, h - 20 * scale), b.Max);
        var c = rt.ScreenRect();
        Near(new(10 * scale, h - 40 * scale), c.Min);
        Near(new(w - 10 * scale, h), c.Max);
    }

    [Fact]
    public void ChildrenFollowParentPivotRotationAndScale()
    {
        var host = new HeadlessHost();
        var canvas = Canvas(host);
        var panel = Element(canvas, "panel", new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Image());
        var child = Element(panel, "child", new(1, 1), Vector2.Zero, new(20, 20), new Image());
        // The child's upper-right corner (its pivot) sits on the panel's upper-right corner.
        Near(new(730, 400), child.GetComponent<RectTransform>()!.ScreenRect().Center);

        panel.Transform.LocalEulerAngles = new(0, 0, 90);
        panel.Transform.LocalScale = new(2, 2, 1);
        // The child's centre (90, 40) from the panel's centre, doubled and turned a quarter turn counter-clockwise.
        Near(new(640 - 80, 360 + 180), child.GetComponent<RectTransform>()!.ScreenRect().Center);
    }

    [Fact]
    public void CanvasesDrawBySortOrderAndPicturesUnderThem()
    {
        var host = new HeadlessHost();
        var fade = Canvas(host, "Fade", sort: 100);
        Element(fade, "fadePanel", new(0.5f, 0.5f), Vector2.Zero, new(1280, 720), new Image { Color = Color.Black });
        var hud = Canvas(host, "HUD");
        Element(hud, "btn", new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new Image());
        host.Add(GameObject.Create("stick", default, new ScreenPicture { Shape = UiShape.Circle, PixelRect = new(100, 100, 144, 144) }));

        var list = new UiDrawList(ApproximateTextMeasurer.Instance);
        host.World.Ui.BuildDrawList(list);
        Assert.Equal(["stick", "btn", "fadePanel"], list.Items.Select(i => i.Source!.Name).ToArray());
    }

    // The radial menu places its buttons in the layout pass; what it sets there is what is drawn and hit.
    sealed class Ring : Behaviour
    {
        protected internal override void OnLayout()
        {
            int n = Transform.ChildCount, step = 360 / n;
            for (int i = 0; i < n; i++)
            {
                float a = (90 - step * i) * MathF.PI / 180;
                Transform.GetChild(i).LocalPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 100;
            }
        }
    }

    [Fact]
    public void LayoutPassPlacesChildrenBeforeTheyAreHit()
    {
        var host = new HeadlessHost();
        var canvas = Canvas(host);
        var menu = Element(canvas, "menu", new(0.5f, 0.5f), Vector2.Zero, new(10, 10), new Ring());
        for (int i = 0; i < 4; i++) Element(menu, "w" + i, new(0.5f, 0.5f), Vector2.Zero, new(40, 40), new Button(), new Image());
        host.Step();
        Assert.Equal("w0", host.World.Ui.ControlAt(new(640, 460))!.Name);
        Assert.Equal("w1", host.World.Ui.ControlAt(new(740, 360))!.Name);
        Assert.Equal("w3", host.World.Ui.ControlAt(new(540, 360))!.Name);
    }
}
