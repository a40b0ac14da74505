/*
 * Covers the ring menu in two parts: the pure placing of a button by index, and the opening and
 * closing animation in a headless world. The animation test starts the menu inactive, activates
 * it, lets the buttons fly in, then sends HideMenu and waits for the menu to switch itself off.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

public class RingMenuTests
{
    static float AngleOf(Vector2 p) => MathF.Atan2(p.Y, p.X) * MathX.Rad2Deg;

    [Theory]
    [InlineData(4, 90f, new[] { 90f, 0f, -90f, -180f })]
    [InlineData(7, 0f, new[] { 0f, -51f, -102f, -153f, -204f, -255f, -306f })] // 360 / 7 taken as 51 whole degrees
    public void ButtonsFanOutInWholeDegreeSteps(int n, float offset, float[] degrees)
    {
        for (int i = 0; i < n; i++)
        {
            var p = ringComand.place(i, n, offset, 100f);
            Assert.Equal(100f, p.Length(), 3);
            // Atan2 answers within a half turn, so the difference is wrapped: button 6 of 7 is
            // placed at -306 degrees but reads as 54, and 54 + 306 = 360 wraps to 0.
            Assert.Equal(0f, MathX.Wrap180(AngleOf(p) - degrees[i]), 2);
        }
    }

    [Fact]
    public void OpeningSpiralsTheButtonsInToTheRadiusAndClosingDeactivatesTheMenu()
    {
        var host = new HeadlessHost();
        var canvas = host.Add(new GameObject("Canvas"));
        canvas.AddComponent(new Canvas());
        var menu = new GameObject("weaponMenu");
        menu.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        menu.AddComponent(new Image());
        var ring = menu.AddComponent(new ringComand { offsetAngle = 90f }) as ringComand;
        var buttons = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var b = new GameObject("weapon" + i);
            buttons[i] = b.AddComponent<RectTransform>();
            b.Transform.SetParent(menu.Transform, false);
        }
        // Switched off before it joins the world, so that the later SetActive is what opens it.
        menu.SetActive(false);
        host.World.Add(menu, canvas.Transform);
        host.Step();

        menu.SetActive(true);
        host.Step(3);
        Assert.True(buttons[0].AnchoredPosition.Length() > 150f); // still flying in
        host.Seconds(0.3f);
        // With an offset of 90 degrees and steps of 90 the buttons run clockwise from the top: up,
        // right, down, left.
        var expected = new Vector2[] { new(0, 100), new(100, 0), new(0, -100), new(-100, 0) };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, buttons[i].AnchoredPosition.X, 2);
            Assert.Equal(expected[i].Y, buttons[i].AnchoredPosition.Y, 2);
        }
        Assert.Equal(0.4f, ring!.img!.Color.A, 3);

        menu.Send(Msg.HideMenu);
        host.Step();
        // The backdrop clears at once, while the menu object stays active until the buttons have
        // finished closing.
        Assert.Equal(0f, ring.img.Color.A);
        host.Seconds(0.3f);
        Assert.False(menu.ActiveSelf);
    }
}
