using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Shakes the camera it sits on for an instant after a big blast (<see cref="blastShake"/> adds
/// it to the main camera the first time). After all other per-frame work it moves the view by a
/// small wobble across the screen that dies away, and it takes that wobble back at the start of
/// the next frame, so whatever steers the camera never sees it. No random draws: runs stay the
/// same with or without it.
/// </summary>
public sealed class screenShake : Behaviour
{
    /// <summary>Largest wobble in world units, however many blasts add up.</summary>
    public const float MaxAmount = 0.25f;
    /// <summary>How fast the wobble dies away, per second (about a third of a second to nothing).</summary>
    public const float Decay = 10f;

    /// <summary>The wobble now, in world units.</summary>
    public float amount;

    Vector3 before, leftAt;
    bool moved;

    /// <summary>Adds a shake of that size (world units).</summary>
    public void add(float size)
    {
        if (size > 0f) amount = MathF.Min(MaxAmount, amount + size);
    }

    protected override void Update() => takeBack();

    protected override void LateUpdate()
    {
        if (amount <= 0f) return;
        float t = Time.Now;
        // Two sines of unrelated frequencies across and up the screen: a shudder, not a drift.
        var offset = Transform.Right * (MathF.Sin(t * 71f) * amount) + Transform.Up * (MathF.Sin(t * 53f + 1.7f) * amount * 0.7f);
        before = Transform.Position;
        Transform.Position = before + offset;
        leftAt = Transform.Position;
        moved = true;
        amount *= MathF.Max(0f, 1f - Decay * Time.FrameDelta);
        if (amount < 0.002f) amount = 0f;
    }

    protected override void OnDisable() => takeBack();

    void takeBack()
    {
        if (!moved) return;
        moved = false;
        // Put back exactly, not by subtracting (no creeping rounding); a camera placed afresh since
        // then has no wobble left to take back.
        if (Transform.Position == leftAt) Transform.Position = before;
    }
}
