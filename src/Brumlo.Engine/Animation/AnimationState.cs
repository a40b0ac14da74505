namespace Brumlo.Engine;

/// <summary>
/// The playback of one clip inside an <see cref="Animation"/>: time, speed, layer, weight and
/// whether it plays. One state per clip, named after the clip unless added under another name.
/// </summary>
public sealed class AnimationState
{
    internal readonly Animation owner;
    float time;
    int layer;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        Clip = clip;
        Name = name;
        WrapMode = clip.WrapMode;
    }

    /// <summary>The name it is played by (the clip's).</summary>
    public string Name { get; }
    /// <summary>The clip it plays.</summary>
    public AnimationClip Clip { get; }
    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Duration;

    /// <summary>Whether the state plays (advances and poses the hierarchy).</summary>
    public bool Enabled { get; set; }

    /// <summary>Playback rate: 1 normal, 0 holds the pose, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Share of the pose this state takes on its layer, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>What this state does at the clip's end; starts as the clip's own.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Higher layers take the pose first on the children they animate; lower ones get the weight left over.</summary>
    public int Layer
    {
        get => layer;
        set { if (layer != value) { layer = value; owner.OnLayerChanged(); } }
    }

    /// <summary>Seconds into the clip. Setting it shows that time on this frame's pose (it is not advanced first).</summary>
    public float Time
    {
        get => time;
        set { time = value; Fresh = true; }
    }

    /// <summary>Time as a fraction of the length (0 start, 1 end).</summary>
    public float NormalizedTime
    {
        get { float l = Length; return l > 0f ? time / l : 0f; }
        set => Time = value * Length;
    }

    // ---- playback bookkeeping (used by Animation) -------------------------------------------

    /// <summary>Started or given a time since the last step: the next step shows that time as it is.</summary>
    internal bool Fresh;
    /// <summary>Poses the hierarchy on the current step (playing, or ended on it).</summary>
    internal bool Apply;
    internal float SampleTime;
    /// <summary>Set by layer synchronisation for the current step.</summary>
    internal bool HasSyncedTime;
    internal float SyncedTime;
    /// <summary>Channel index per track of the clip (−1: the animated child is missing).</summary>
    internal int[]? Channels;
    internal bool Warned;

    internal void SetTimeRaw(float t) => time = t;

    /// <summary>Name, layer, playing or not, time and speed, for log lines.</summary>
    public override string ToString() => $"{Name} (layer {layer}, {(Enabled ? "playing" : "stopped")}, t={time:0.###}, speed={Speed})";
}
