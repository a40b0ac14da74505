/*
 * Checks that a hint sign sits over its spot in the world and disappears when it would not help. A
 * camera, a spot, a robot and a sign under a canvas are built by hand, and two steps let the sign
 * place itself. Whether it shows is read from its scale.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.tutorial;

public class HintBoardTests
{
    [Theory]
    [InlineData(0f, 3f, false, true)]   // ahead: shown
    [InlineData(0f, -3f, false, false)] // behind the camera
    [InlineData(0f, 20f, false, false)] // too far
    [InlineData(0f, 3f, true, false)]   // the robot is on the spot
    public void ASignFollowsItsSpotOnTheScreenAndHidesWhereItWouldNotHelp(float x, float z, bool robotThere, bool shown)
    {
        var host = new HeadlessHost();
        var camera = host.World.Create("camera");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>();
        var spot = host.World.Create("spot");
        spot.Transform.Position = new Vector3(x, 0, z);
        var robot = host.World.Create("runba");
        robot.Tag = Tags.Player;
        robot.Transform.Position = robotThere ? spot.Transform.Position : new Vector3(5, 0, 0);
        var canvas = new GameObject("screen");
        canvas.AddComponent<Canvas>();
        var sign = new GameObject("sign");
        var rect = sign.AddComponent<RectTransform>();
        // With both anchors at zero the position counts from the canvas corner, so it can be
        // compared with half the screen size.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        var board = sign.AddComponent<HintBoard>();
        board.target = spot.Transform;
        board.offset = Vector3.Zero;
        sign.Transform.SetParent(canvas.Transform, false);
        host.Add(canvas);
        host.Step(2);
        Assert.Equal(shown, sign.Transform.LocalScale.X > 0f);
        if (!shown) return;
        // Straight ahead of the camera: the middle of the reference screen.
        var scale = canvas.GetComponent<Canvas>()!.Scale;
        // Screen pixels divided by the canvas scale give the canvas's own units, which
        // AnchoredPosition uses.
        var centre = host.World.Ui.ScreenSize / 2f / scale;
        Assert.Equal(centre.X, rect.AnchoredPosition.X, 1f);
        Assert.Equal(centre.Y, rect.AnchoredPosition.Y, 1f);
    }
}
