using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// Plays <see cref="AnimationClip"/>s by name on the local poses of this object and its named
/// children. Each clip has a state (time, speed, layer, weight). Several states play at once;
/// on a child's pose part animated by several, higher layers take their weight first and lower
/// layers get what is left; what is still left keeps the pose the part had before any clip moved it.
/// <para>Timing: every playing state advances by the frame's scaled time × its speed and poses
/// the hierarchy once per frame in the world's animation step, after the per-frame hooks,
/// scheduled calls and routines and before the after-all-work hooks (so those see this frame's
/// pose). A state started or given a time during a frame shows exactly that time on that frame.
/// A disabled player or one on an inactive object neither advances nor poses.</para>
/// </summary>
public class Animation : Behaviour
{
    /// <summary>The default clip (<see cref="Play()"/> with no name).</summary>
    public AnimationClip? Clip;
    /// <summary>The clips this player holds; each gets a state of the same name.</summary>
    public List<AnimationClip> Clips = new();
    /// <summary>Start the default clip whenever the object becomes active.</summary>
    public bool PlayAutomatically = true;
    /// <summary>Advance by real time instead of scaled game time (interface animations).</summary>
    public bool UnscaledTime;

    // Runtime state; rebuilt on every copy (see OnCloned), so none of it is shared with a template.
    List<AnimationState>? states;
    Dictionary<string, AnimationState>? byName;
    AnimationState[] sorted = [];
    bool sortDirty = true;
    List<int> syncedLayers = new();
    List<Channel> channels = new();
    Dictionary<(Transform, ChannelKind), int> channelIndex = new();
    List<(AnimationEvent Event, AnimationState State)> pendingEvents = new();
    internal int systemIndex = -1;

    enum ChannelKind { Position, Rotation, Scale }

    struct Channel
    {
        public Transform Target;
        public ChannelKind Kind;
        public Vector3 RestVector;
        public Quaternion RestRotation;
        public Vector4 Sum;
        public float Remaining, LayerSum;
        public bool Touched;
    }

    // ---- states ----------------------------------------------------------------------------

    /// <summary>Every state, in the order the clips were added.</summary>
    public IReadOnlyList<AnimationState> States => EnsureStates();

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get { EnsureStates(); return byName!.GetValueOrDefault(name); }
    }

    /// <summary>How many clips the component holds.</summary>
    public int ClipCount => EnsureStates().Count;

    List<AnimationState> EnsureStates()
    {
        if (states != null) return states;
        states = new List<AnimationState>();
        byName = new Dictionary<string, AnimationState>();
        if (Clip != null) AddState(Clip, Clip.Name);
        foreach (var c in Clips) if (c != null) AddState(c, c.Name);
        return states;
    }

    AnimationState AddState(AnimationClip clip, string name)
    {
        if (byName!.TryGetValue(name, out var existing)) return existing;
        clip.Prepare();
        var s = new AnimationState(this, clip, name);
        states!.Add(s);
        byName[name] = s;
        sortDirty = true;
        return s;
    }

    /// <summary>Adds a clip at run time under its own name or another.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        EnsureStates();
        if (!Clips.Contains(clip)) Clips.Add(clip);
        return AddState(clip, name ?? clip.Name);
    }

    /// <summary>Removes the clip of that name and its state (nothing when there is none).</summary>
    public void RemoveClip(string name)
    {
        EnsureStates();
        if (!byName!.Remove(name, out var s)) return;
        states!.Remove(s);
        if (!states.Exists(x => x.Clip == s.Clip)) Clips.Remove(s.Clip);
        sortDirty = true;
    }

    internal void OnLayerChanged() => sortDirty = true;

    // ---- playing ---------------------------------------------------------------------------

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (Clip == null) { Log.Error($"{this}: there is no default clip to play"); return false; }
        return Play(Clip.Name);
    }

    /// <summary>
    /// Plays the state of that name, on <paramref name="layer"/> when given. Playing states of the
    /// same layer that animate any of the same pose parts stop; states on other parts keep playing
    /// (so several clips on one layer run side by side). A state already playing is not rewound;
    /// a stopped state with a negative speed starts from its end. False (and an error line) when
    /// there is no such clip.
    /// </summary>
    public bool Play(string name, int? layer = null)
    {
        var s = this[name];
        if (s == null) { Log.Error($"{this}: no animation clip named '{name}'"); return false; }
        if (layer is int l) s.Layer = l;
        Bind(s);
        foreach (var o in states!)
        {
            if (o == s || !o.Enabled || o.Layer != s.Layer) continue;
            Bind(o);
            if (Overlaps(o, s)) Stop(o);
        }
        if (!s.Enabled)
        {
            if (s.Speed < 0f && s.Time <= 0f && s.WrapMode is WrapMode.Once or WrapMode.ClampForever) s.SetTimeRaw(s.Length);
            s.Enabled = true;
            s.Fresh = true;
        }
        return true;
    }

    /// <summary>Plays a state from a point of its clip (0 = start), on a layer: a state player's "play from".</summary>
    public bool Play(string name, int layer, float normalizedTime)
    {
        if (!Play(name, layer)) return false;
        this[name]!.NormalizedTime = normalizedTime;
        return true;
    }

    /// <summary>Stops every state and rewinds it; the pose stays where it is.</summary>
    public void Stop()
    {
        foreach (var s in EnsureStates()) Stop(s);
    }

    /// <summary>Stops the named state and puts it back to its start.</summary>
    public void Stop(string name)
    {
        var s = this[name];
        if (s != null) Stop(s);
    }

    static void Stop(AnimationState s)
    {
        s.Enabled = false;
        s.SetTimeRaw(0f);
        s.Fresh = false;
    }

    /// <summary>Sets every state back to its start.</summary>
    public void Rewind() { foreach (var s in EnsureStates()) s.Time = 0f; }
    /// <summary>Puts the named state back to its start; it keeps playing if it was.</summary>
    public void Rewind(string name) { var s = this[name]; if (s != null) s.Time = 0f; }

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying()
    {
        foreach (var s in EnsureStates()) if (s.Enabled) return true;
        return false;
    }

    /// <summary>Whether the named state plays.</summary>
    public bool IsPlaying(string name) => this[name]?.Enabled ?? false;

    /// <summary>Sets the speed of every state (gaits: 1, −1.5, 0 ...).</summary>
    public void SetSpeed(float speed) { foreach (var s in EnsureStates()) s.Speed = speed; }

    /// <summary>Sets the time of every state, in seconds.</summary>
    public void SetTime(float seconds) { foreach (var s in EnsureStates()) s.Time = seconds; }

    /// <summary>
    /// Keeps the states playing on a layer in step: they share one normalised time, advanced at
    /// the weighted mean of their rates (speed ÷ length). Lasts until <see cref="UnsyncLayer"/>.
    /// </summary>
    public void SyncLayer(int layer)
    {
        if (!syncedLayers.Contains(layer)) syncedLayers.Add(layer);
    }

    /// <summary>Lets the layer's states run each at its own rate again (see <see cref="SyncLayer"/>).</summary>
    public void UnsyncLayer(int layer) => syncedLayers.Remove(layer);

    /// <summary>Poses the hierarchy now at the states' current times (without advancing).</summary>
    public void Sample() => Step(0f, advance: false);

    /// <summary>Resolves the clips' child paths again (after children were added or renamed).</summary>
    public void Rebind()
    {
        channels.Clear();
        channelIndex.Clear();
        foreach (var s in EnsureStates()) { s.Channels = null; s.Warned = false; }
    }

    // ---- hooks -----------------------------------------------------------------------------

    /// <summary>Joins the world's animation players and starts the default clip when it plays automatically.</summary>
    protected sealed override void OnEnable()
    {
        World?.Animations.Register(this);
        if (PlayAutomatically && Clip != null && !IsPlaying(Clip.Name)) Play(Clip.Name);
    }

    /// <summary>Leaves the world's animation players; the states keep their times.</summary>
    protected sealed override void OnDisable() => World?.Animations.Unregister(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        var src = (Animation)source;
        states = null;
        byName = null;
        sorted = [];
        sortDirty = true;
        syncedLayers = new List<int>(src.syncedLayers);
        channels = new List<Channel>();
        channelIndex = new Dictionary<(Transform, ChannelKind), int>();
        pendingEvents = new List<(AnimationEvent, AnimationState)>();
        systemIndex = -1;
        if (src.states == null) return;
        EnsureStates();
        foreach (var o in src.states)
        {
            var s = AddState(o.Clip, o.Name);
            s.Speed = o.Speed; s.Weight = o.Weight; s.WrapMode = o.WrapMode; s.Layer = o.Layer;
            s.Enabled = o.Enabled; s.SetTimeRaw(o.Time); s.Fresh = true;
        }
    }

    // ---- binding ---------------------------------------------------------------------------

    void Bind(AnimationState s)
    {
        if (s.Channels != null) return;
        var tracks = s.Clip.Tracks;
        var map = new int[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            var target = t.Path is "" or "." ? Transform : Transform.Find(t.Path);
            if (target == null || t.Keys.Count == 0)
            {
                map[i] = -1;
                if (target == null && !s.Warned) { s.Warned = true; Log.Warn($"{this}: clip '{s.Clip.Name}' animates '{t.Path}', which is not a child"); }
                continue;
            }
            var kind = t.Property switch
            {
                AnimatedProperty.Position => ChannelKind.Position,
                AnimatedProperty.Scale => ChannelKind.Scale,
                _ => ChannelKind.Rotation,
            };
            if (!channelIndex.TryGetValue((target, kind), out int ci))
            {
                ci = channels.Count;
                channels.Add(new Channel
                {
                    Target = target, Kind = kind,
                    RestVector = kind == ChannelKind.Scale ? target.LocalScale : target.LocalPosition,
                    RestRotation = target.LocalRotation,
                });
                channelIndex[(target, kind)] = ci;
            }
            map[i] = ci;
        }
        s.Channels = map;
    }

    static bool Overlaps(AnimationState a, AnimationState b)
    {
        if (a.Channels == null || b.Channels == null) return true;
        foreach (int x in a.Channels)
            if (x >= 0 && Array.IndexOf(b.Channels, x) >= 0) return true;
        return false;
    }

    // ---- the step --------------------------------------------------------------------------

    /// <summary>Advances the playing states by the frame's time and poses the hierarchy (the world's animation step).</summary>
    internal void Step()
    {
        var clock = World!.Clock;
        Step(UnscaledTime ? clock.UnscaledDelta : clock.FrameDelta, advance: true);
    }

    void Step(float delta, bool advance)
    {
        EnsureStates();
        if (sortDirty) SortStates();
        if (advance) SyncLayers(delta);

        bool any = false;
        for (int i = 0; i < sorted.Length; i++)
        {
            var s = sorted[i];
            if (!s.Enabled) { s.Apply = false; continue; }
            Bind(s);
            if (advance) Advance(s, delta);
            else { s.SampleTime = SampleTime(s, s.Time); s.Apply = true; }
            any |= s.Apply;
        }
        if (any) Pose();

        if (pendingEvents.Count > 0)
        {
            // Handlers may play, stop or destroy; the pose of this frame is already set.
            for (int i = 0; i < pendingEvents.Count; i++)
            {
                var e = pendingEvents[i].Event;
                if (!IsAlive) break;
                if (e.Argument is float a) GameObject.Send(e.Message, a);
                else GameObject.Send(e.Message);
            }
            pendingEvents.Clear();
        }
    }

    void SortStates()
    {
        // Highest layer first; within a layer, the order the clips were added (insertion sort is stable).
        sorted = [.. states!];
        for (int i = 1; i < sorted.Length; i++)
        {
            var s = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Layer < s.Layer) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = s;
        }
        sortDirty = false;
    }

    void SyncLayers(float delta)
    {
        foreach (int layer in syncedLayers)
        {
            AnimationState? lead = null;
            float wSum = 0f, rateSum = 0f, plainRate = 0f;
            int n = 0;
            foreach (var s in states!)
            {
                if (!s.Enabled || s.Layer != layer || s.Length <= 0f) continue;
                if (lead == null || (s.Fresh && !lead.Fresh)) lead = s;
                float w = MathF.Max(0f, s.Weight);
                wSum += w;
                rateSum += w * s.Speed / s.Length;
                plainRate += s.Speed / s.Length;
                n++;
            }
            if (lead == null) continue;
            float rate = wSum > 0f ? rateSum / wSum : plainRate / n;
            float norm = lead.NormalizedTime + (lead.Fresh ? 0f : delta * rate);
            foreach (var s in states!)
            {
                if (!s.Enabled || s.Layer != layer || s.Length <= 0f) continue;
                s.HasSyncedTime = true;
                s.SyncedTime = norm * s.Length;
            }
        }
    }

    void Advance(AnimationState s, float delta)
    {
        float from = s.Time;
        bool fresh = s.Fresh;
        float to = s.HasSyncedTime ? s.SyncedTime : fresh ? from : from + delta * s.Speed;
        if (s.HasSyncedTime && fresh && s.SyncedTime != from) fresh = false;
        s.HasSyncedTime = false;
        s.Fresh = false;
        if (s.Clip.Events.Count > 0) QueueEvents(s, from, to, fresh);

        float len = s.Length;
        s.Apply = true;
        switch (s.WrapMode)
        {
            case WrapMode.Loop:
                if (len > 0f) to = Mod(to, len);
                s.SetTimeRaw(to);
                break;
            case WrapMode.PingPong:
                if (len > 0f) to = Mod(to, 2f * len);
                s.SetTimeRaw(to);
                break;
            case WrapMode.ClampForever:
                to = Math.Clamp(to, 0f, len);
                s.SetTimeRaw(to);
                break;
            default:
                if ((to >= len && to > from) || (to <= 0f && to < from) || (len <= 0f))
                {
                    // Show the end that was reached, then stop and rewind.
                    s.SampleTime = to >= len ? len : 0f;
                    s.Enabled = false;
                    s.SetTimeRaw(0f);
                    return;
                }
                to = Math.Clamp(to, 0f, len);
                s.SetTimeRaw(to);
                break;
        }
        s.SampleTime = SampleTime(s, to);
    }

    static float SampleTime(AnimationState s, float t)
    {
        float len = s.Length;
        if (len <= 0f) return 0f;
        return s.WrapMode switch
        {
            WrapMode.Loop => Mod(t, len),
            WrapMode.PingPong => len - MathF.Abs(Mod(t, 2f * len) - len),
            _ => Math.Clamp(t, 0f, len),
        };
    }

    static float Mod(float a, float m) { float r = a % m; return r < 0f ? r + m : r; }

    /// <summary>Queues the events whose time playback passes going from <paramref name="from"/> to <paramref name="to"/> (unwrapped).</summary>
    void QueueEvents(AnimationState s, float from, float to, bool includeStart)
    {
        float len = s.Length;
        var events = s.Clip.Events;
        bool forward = to >= from;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        foreach (var e in events)
        {
            float et = e.Time;
            if (s.WrapMode is WrapMode.Loop or WrapMode.PingPong && len > 0f)
            {
                float period = s.WrapMode == WrapMode.Loop ? len : 2f * len;
                // The event's times within one period (ping-pong passes each point twice).
                for (int pass = 0; pass < (s.WrapMode == WrapMode.PingPong ? 2 : 1); pass++)
                {
                    float basis = pass == 0 ? et : 2f * len - et;
                    if (pass == 1 && (et <= 0f || et >= len)) break;
                    float k0 = MathF.Floor((lo - basis) / period);
                    for (int k = 0; k < 4; k++) // at most a few wraps per frame
                    {
                        float x = basis + (k0 + k) * period;
                        if (x > hi) break;
                        if (Passes(x, from, to, forward, includeStart)) pendingEvents.Add((e, s));
                    }
                }
            }
            else if (Passes(et, from, Math.Clamp(to, 0f, len), forward, includeStart)) pendingEvents.Add((e, s));
        }
    }

    static bool Passes(float x, float from, float to, bool forward, bool includeStart)
    {
        if (x == from) return includeStart;
        return forward ? x > from && x <= to : x < from && x >= to;
    }

    void Pose()
    {
        var ch = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(channels);
        for (int c = 0; c < ch.Length; c++) { ch[c].Remaining = 1f; ch[c].LayerSum = 0f; ch[c].Sum = Vector4.Zero; ch[c].Touched = false; }

        int i = 0;
        while (i < sorted.Length)
        {
            int layer = sorted[i].Layer, end = i;
            while (end < sorted.Length && sorted[end].Layer == layer) end++;
            for (int pass = 0; pass < 3; pass++)
                for (int k = i; k < end; k++)
                {
                    var s = sorted[k];
                    float w = MathF.Max(0f, s.Weight);
                    if (!s.Apply || w <= 0f || s.Channels == null) continue;
                    var tracks = s.Clip.Tracks;
                    for (int t = 0; t < s.Channels.Length; t++)
                    {
                        int ci = s.Channels[t];
                        if (ci < 0) continue;
                        ref var c = ref ch[ci];
                        if (pass == 0) { c.LayerSum += w; continue; }
                        if (pass == 2) { if (c.LayerSum > 0f) { c.Remaining *= 1f - MathF.Min(c.LayerSum, 1f); c.LayerSum = 0f; } continue; }
                        float share = c.Remaining * w / MathF.Max(c.LayerSum, 1f);
                        if (share <= 0f) continue;
                        var track = tracks[t];
                        if (c.Kind == ChannelKind.Rotation) AddRotation(ref c.Sum, track.SampleRotation(s.SampleTime), share);
                        else c.Sum += new Vector4(track.SampleVector(s.SampleTime), 0f) * share;
                        c.Touched = true;
                    }
                }
            i = end;
        }

        for (int c = 0; c < ch.Length; c++)
        {
            ref var x = ref ch[c];
            if (!x.Touched || x.Target.GameObject.IsDestroyed) continue;
            switch (x.Kind)
            {
                case ChannelKind.Rotation:
                    if (x.Remaining > 0f) AddRotation(ref x.Sum, x.RestRotation, x.Remaining);
                    x.Target.LocalRotation = Quaternion.Normalize(new Quaternion(x.Sum.X, x.Sum.Y, x.Sum.Z, x.Sum.W));
                    break;
                case ChannelKind.Position:
                    x.Target.LocalPosition = new Vector3(x.Sum.X, x.Sum.Y, x.Sum.Z) + x.RestVector * x.Remaining;
                    break;
                default:
                    x.Target.LocalScale = new Vector3(x.Sum.X, x.Sum.Y, x.Sum.Z) + x.RestVector * x.Remaining;
                    break;
            }
        }
    }

    static void AddRotation(ref Vector4 sum, Quaternion q, float w)
    {
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        if (Vector4.Dot(sum, v) < 0f) v = -v; // same hemisphere, or the blend takes the long way round
        sum += v * w;
    }
}

/// <summary>The same player, for objects whose clips are called states ("saber"); it does not start a default clip by itself.</summary>
public sealed class Animator : Animation
{
    /// <summary>An animation component that plays nothing until told.</summary>
    public Animator() => PlayAutomatically = false;
}
