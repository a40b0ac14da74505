/*
 * Feeds touches and mouse input to a HeadlessHost and checks the phase of each finger frame by
 * frame. Injected events wait for host.Step(), which turns them into one phase per finger. The
 * mouse test shows the same touch list filled from mouse buttons, with the primary pointer working
 * whether or not that mapping is on.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Input;

public class TouchTests
{
    /// <summary>
    /// Joins the fingers in the order of the touch list, for example "0:Moved 1:Began", so the
    /// comparisons also check that order.
    /// </summary>
    static string Phases(InputState input) =>
        string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void TwoFingersGoThroughEveryPhase()
    {
        var host = new HeadlessHost();
        var input = host.Input;
        input.InjectTouchDown(0, new(100, 100));
        host.Step();
        Assert.Equal("0:Began", Phases(input));
        Assert.True(input.PointerDown);

        input.InjectTouchMove(0, new(130, 90));
        input.InjectTouchDown(1, new(900, 500));
        host.Step();
        Assert.Equal("0:Moved 1:Began", Phases(input));
        // (130 − 100, 90 − 100): the move since the last frame, not since an earlier event.
        Assert.Equal(new Vector2(30, -10), input.GetTouch(0).DeltaPosition);
        Assert.False(input.PointerDown); // only the first finger is the primary pointer

        input.InjectTouchMove(1, new(910, 500));
        host.Step();
        Assert.Equal("0:Stationary 1:Moved", Phases(input));
        // Finger 0 sent nothing this frame, so its delta must drop back to zero instead of keeping
        // (30, -10).
        Assert.Equal(Vector2.Zero, input.GetTouch(0).DeltaPosition);

        input.InjectTouchUp(0, new(140, 90));
        input.InjectTouchCancel(1);
        host.Step();
        Assert.Equal("0:Ended 1:Canceled", Phases(input));
        // The up event carries its own position, which counts even without a move before it.
        Assert.Equal(new Vector2(140, 90), input.GetTouch(0).Position);
        Assert.True(input.PointerUp);

        // Ended and canceled touches are listed for one frame, then leave.
        host.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void ATapWithinOneFrameBeginsThenEndsOnTheNext()
    {
        var host = new HeadlessHost();
        host.Input.InjectTouchDown(4, new(50, 60));
        // Both events arrive before a single step, so the end must wait a frame for Began to be
        // seen.
        host.Input.InjectTouchUp(4);
        host.Step();
        Assert.Equal("4:Began", Phases(host.Input));
        host.Step();
        Assert.Equal("4:Ended", Phases(host.Input));
        host.Step();
        Assert.Equal("", Phases(host.Input));
    }

    [Fact]
    public void TheMouseIsFingerZeroAndTheRightButtonFingerOne()
    {
        var host = new HeadlessHost();
        var input = host.Input;
        input.SetMousePosition(new(200, 150));
        input.SetMouseButton(0, true);
        host.Step();
        Assert.Equal("0:Began", Phases(input));
        Assert.True(input.PointerDown && input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(200, 150), input.PointerPosition);

        input.SetMousePosition(new(260, 150));
        input.SetMouseButton(1, true);
        host.Step();
        Assert.Equal("0:Moved 1:Began", Phases(input));
        // 260 − 200 along x, with y unchanged.
        Assert.Equal(new Vector2(60, 0), input.MouseDelta);

        input.SetMouseButton(0, false);
        input.SetMouseButton(1, false);
        host.Step();
        Assert.Equal("0:Ended 1:Ended", Phases(input));

        input.MouseAsTouch = false;
        input.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.True(input.PointerDown); // still the primary pointer
    }
}
