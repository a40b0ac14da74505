using System.Numerics;

namespace Brumlo.Engine;

/// <summary>What happened to a finger this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels from the lower-left corner of the window, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>The finger left the screen this frame, lifted or cancelled.</summary>
    public bool IsOver => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
