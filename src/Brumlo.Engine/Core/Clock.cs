namespace Brumlo.Engine;

/// <summary>
/// The clocks of the frame loop: scaled game time since the program started (never reset by
/// scene changes), real time, the frame's delta, the global time scale and the physics step.
/// </summary>
public sealed class Clock
{
    double now, realNow, accumulator;
    float scale = 1f;

    /// <summary>Scaled game seconds since start.</summary>
    public float Now => (float)now;
    /// <summary>Scaled game seconds since start, in double precision.</summary>
    public double NowExact => now;
    /// <summary>Unscaled seconds since start.</summary>
    public float RealNow => (float)realNow;
    /// <summary>Scaled seconds of this frame; inside a physics step, the physics step.</summary>
    public float Delta => InPhysicsStep ? FixedDelta : FrameDelta;
    /// <summary>Scaled seconds of this frame, even inside a physics step.</summary>
    public float FrameDelta { get; private set; }
    /// <summary>Unscaled seconds of this frame.</summary>
    public float UnscaledDelta { get; private set; }
    /// <summary>Global time scale: 1 normally, 0 stops game time (frames still run).</summary>
    public float Scale { get => scale; set => scale = MathF.Max(0f, value); }
    /// <summary>
    /// Paused: game time stands still whatever the time scale (a pause overlay); the scale the game
    /// set is kept for when it goes on. Real time and the frames go on.
    /// </summary>
    public bool Paused { get; set; }
    /// <summary>Physics step in game seconds: 0.02, or 0.01 in slow time.</summary>
    public float FixedDelta { get; set; } = 0.02f;
    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }
    /// <summary>Physics steps run so far.</summary>
    public long PhysicsSteps { get; private set; }
    /// <summary>Most physics steps run in one frame; the rest of a stall is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    /// <summary>Set on a frame whose due physics steps were dropped after a stall.</summary>
    public bool DroppedSteps { get; private set; }
    /// <summary>True while the per-step handlers and physics run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        UnscaledDelta = MathF.Max(0f, realDelta);
        FrameDelta = Paused ? 0f : UnscaledDelta * scale;
        realNow += UnscaledDelta;
        accumulator += FrameDelta;
        DroppedSteps = false;
    }

    /// <summary>Whether another physics step is due this frame; advances the game clock by it.</summary>
    internal bool NextStep(ref int taken)
    {
        // A small tolerance keeps 0.02 s steps from slipping a frame on float rounding.
        if (accumulator + 1e-7 < FixedDelta) return false;
        if (taken >= MaxStepsPerFrame)
        {
            accumulator = 0;
            DroppedSteps = true;
            return false;
        }
        accumulator -= FixedDelta;
        taken++;
        PhysicsSteps++;
        return true;
    }

    /// <summary>Game time advances by the frame's scaled delta at the start of the per-frame work.</summary>
    internal void AdvanceGameTime() => now += FrameDelta;

    internal void EndFrame() => Frame++;
}
