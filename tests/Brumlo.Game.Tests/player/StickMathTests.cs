/*
 * Checks the on-screen stick's arithmetic with plain numbers and no scene. A finger position goes
 * through knobCorner to the knob's corner, and output turns that corner into a stick value whose
 * length is at most 1 in these cases. The dead zone and the screen regions where a touch latches
 * are tested separately.
 */
using System.Numerics;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

public class StickMathTests
{
    /// <summary>
    /// Normalizing rescales what lies beyond the zone to the full range and keeps the sign: 0.6
    /// gives (0.6 - 0.2) / 0.8 = 0.5, and 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(0.6f, true, 0.5f)]
    [InlineData(0.6f, false, 0.6f)]
    [InlineData(0.1f, true, 0f)]
    [InlineData(0.1f, false, 0f)]
    [InlineData(-0.6f, true, -0.5f)]
    [InlineData(1f, true, 1f)]
    public void DeadZoneOfPointTwo(float value, bool normalize, float expected) =>
        Assert.Equal(expected, StickMath.deadZone(value, 0.2f, normalize), 5);

    // A stick at rest corner (100, 100), 40 pixels square: offset 20, centre (120, 120).
    static readonly Vector2 offset = new(20, 20), centre = new(120, 120), min = new(80, 80), max = new(120, 120);

    [Fact]
    public void KnobFollowsTheFingerInsideTheCircle()
    {
        // The finger is (10, 5) from the centre; divided by the offset of 20 that gives (0.5,
        // 0.25).
        var corner = StickMath.knobCorner(new Vector2(130, 125), offset, centre, min, max);
        Assert.Equal(new Vector2(110, 105), corner);
        var p = StickMath.output(corner, offset, centre);
        Assert.Equal(0.5f, p.X, 5);
        Assert.Equal(0.25f, p.Y, 5);
    }

    [Theory]
    [InlineData(1000f, 120f)]
    [InlineData(-500f, -500f)]
    [InlineData(121f, 5000f)]
    [InlineData(200f, 190f)]
    public void AFingerFarAwayLeavesTheKnobOnTheCircle(float x, float y)
    {
        var p = StickMath.output(StickMath.knobCorner(new Vector2(x, y), offset, centre, min, max), offset, centre);
        // Limiting each axis alone would not do: (200, 190) would give (1, 1), of length 1.41.
        Assert.Equal(1f, p.Length(), 3);
        // and pointing at the finger
        var dir = Vector2.Normalize(new Vector2(x, y) - centre);
        Assert.Equal(dir.X, p.X, 3);
        Assert.Equal(dir.Y, p.Y, 3);
    }

    [Theory]
    [InlineData(100f, 100f, true, false)]
    [InlineData(1279f, 719f, false, true)]
    [InlineData(640f, 360f, false, false)]
    // movement region: x <= 1280/3.5 + 72 = 437.7, y <= 360 + 72
    [InlineData(437f, 432f, true, false)]
    [InlineData(438f, 100f, false, false)]
    // camera region (picture 90): x >= 1280 - 180 - 45, y >= 540 - 45
    [InlineData(1055f, 495f, false, true)]
    [InlineData(1054f, 600f, false, false)]
    public void LatchRegions(float x, float y, bool move, bool cam)
    {
        // The edge rows sit one pixel apart in x, 437 against 438 and 1055 against 1054.
        var p = new Vector2(x, y);
        Assert.Equal(move, StickMath.inMoveRegion(p, 1280, 720, new Vector2(144, 144)));
        Assert.Equal(cam, StickMath.inCamRegion(p, 1280, 720, new Vector2(90, 90)));
    }
}
