using System.Numerics;
using System.Runtime.InteropServices;

namespace Brumlo.Engine;

/// <summary>What a clip does when its time runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end, shows the last pose, then stops and rewinds to the start.</summary>
    Once,
    /// <summary>Starts over at the other end.</summary>
    Loop,
    /// <summary>Runs back and forth.</summary>
    PingPong,
    /// <summary>Holds the end pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>The local pose part a track animates.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (key values x, y, z).</summary>
    Position,
    /// <summary>Local rotation as a quaternion (key values x, y, z, w).</summary>
    Rotation,
    /// <summary>Local rotation as Euler degrees (x, y, z); interpolated per angle, so a key 0 to 360 is a full turn.</summary>
    EulerAngles,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
}

/// <summary>How a track goes from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight line (rotations: spherical).</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    /// <summary>Eases out of and into each key (zero slope at the keys).</summary>
    Smooth,
}

/// <summary>
/// One key of a track: a time in seconds and a value — <see cref="Value"/> for position, scale
/// and Euler-degree tracks, <see cref="Rotation"/> for quaternion tracks.
/// </summary>
public struct Keyframe
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time;
    /// <summary>The position, scale or Euler degrees at that time.</summary>
    public Vector3 Value;
    /// <summary>The rotation at that time (quaternion tracks).</summary>
    public Quaternion Rotation;

    /// <summary>A key of a position, scale or Euler-degree track.</summary>
    public Keyframe(float time, Vector3 value) { Time = time; Value = value; Rotation = Quaternion.Identity; }
    /// <summary>A key of a quaternion track.</summary>
    public Keyframe(float time, Quaternion rotation) { Time = time; Value = default; Rotation = rotation; }
}

/// <summary>Keys of one pose part of one object in the animated hierarchy.</summary>
public sealed class AnimationTrack
{
    /// <summary>Path from the animated object to the child ("Leg0", "Gantu L/gantu_gato_l"); empty for the object itself.</summary>
    public string Path = "";
    /// <summary>Which part of the local pose the keys set.</summary>
    public AnimatedProperty Property;
    /// <summary>How the pose goes from one key to the next.</summary>
    public KeyInterpolation Interpolation;
    /// <summary>Keys in time order.</summary>
    public List<Keyframe> Keys = new();

    internal bool IsRotation => Property is AnimatedProperty.Rotation or AnimatedProperty.EulerAngles;

    /// <summary>The vector value at a time (position, scale, or Euler degrees); the nearest key's beyond either end.</summary>
    public Vector3 SampleVector(float time)
    {
        if (Keys.Count == 0) return Property == AnimatedProperty.Scale ? Vector3.One : Vector3.Zero;
        int i = Segment(time, out float f);
        var k = CollectionsMarshal.AsSpan(Keys);
        return f <= 0f ? k[i].Value : Vector3.Lerp(k[i].Value, k[i + 1].Value, f);
    }

    /// <summary>The local rotation at a time (rotation and Euler tracks).</summary>
    public Quaternion SampleRotation(float time)
    {
        if (Keys.Count == 0) return Quaternion.Identity;
        if (Property == AnimatedProperty.EulerAngles)
        {
            var e = SampleVector(time);
            return MathX.Euler(e.X, e.Y, e.Z);
        }
        int i = Segment(time, out float f);
        var k = CollectionsMarshal.AsSpan(Keys);
        var q = f <= 0f ? k[i].Rotation : Quaternion.Slerp(k[i].Rotation, k[i + 1].Rotation, f);
        return Quaternion.Normalize(q);
    }

    /// <summary>The key at or before the time and the eased fraction of the way to the next (0 when held).</summary>
    int Segment(float time, out float f)
    {
        var k = CollectionsMarshal.AsSpan(Keys);
        int n = k.Length;
        f = 0f;
        if (n == 1 || time <= k[0].Time) return 0;
        if (time >= k[n - 1].Time) return n - 1;
        int lo = 0, hi = n - 1; // k[lo].Time <= time < k[hi].Time
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        if (Interpolation == KeyInterpolation.Step) return lo;
        float span = k[hi].Time - k[lo].Time;
        f = span > 0f ? (time - k[lo].Time) / span : 1f;
        if (Interpolation == KeyInterpolation.Smooth) f = f * f * (3f - 2f * f);
        return lo;
    }
}

/// <summary>A named message the clip sends to its animated object when playback passes a time.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time;
    /// <summary>The name of the method the animated object's behaviours receive.</summary>
    public string Message = "";
    /// <summary>Sent as the message's argument when set.</summary>
    public float? Argument;
}

/// <summary>
/// Key frames of the local poses of an object and its named children, played by name through an
/// <see cref="Animation"/>. Plain data: a file loader fills the fields, code uses the builder
/// methods. Clips are shared between the copies of a template; treat one as fixed once it plays.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>An empty clip for a file loader to fill.</summary>
    public AnimationClip() { }

    /// <summary>A clip of that name, length (0: up to its last key) and wrap mode, to be filled by the builder methods.</summary>
    public AnimationClip(string name, float length = 0f, WrapMode wrap = WrapMode.Once)
    {
        Name = name;
        Length = length;
        WrapMode = wrap;
    }

    /// <summary>The name states are played by ("Takyaku Leg0|Takyaku Leg0Action").</summary>
    public string Name = "";
    /// <summary>Seconds; when 0 or less, the time of the last key of any track.</summary>
    public float Length;
    /// <summary>What playback does at the clip's end (see <see cref="Brumlo.Engine.WrapMode"/>).</summary>
    public WrapMode WrapMode = WrapMode.Once;
    /// <summary>The keyed pose parts.</summary>
    public List<AnimationTrack> Tracks = new();
    /// <summary>Messages sent as playback passes their times.</summary>
    public List<AnimationEvent> Events = new();

    bool prepared;
    float duration;

    /// <summary>The clip's length in seconds.</summary>
    public float Duration { get { Prepare(); return duration; } }

    /// <summary>Sorts keys and events and works out the length; done once, at first use.</summary>
    internal void Prepare()
    {
        if (prepared) return;
        float last = 0f;
        foreach (var t in Tracks)
        {
            t.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            if (t.Keys.Count > 0) last = MathF.Max(last, t.Keys[^1].Time);
        }
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        duration = Length > 0f ? Length : last;
        prepared = true;
    }

    /// <summary>Faults of authored data: empty name or tracks, negative times, keys out of order, a zero quaternion.</summary>
    public List<string> Problems()
    {
        var p = new List<string>();
        var parts = new HashSet<(string, bool, bool)>();
        if (string.IsNullOrWhiteSpace(Name)) p.Add("clip has no name");
        if (float.IsNaN(Length) || Length < 0f) p.Add($"clip '{Name}': length {Length} is negative");
        for (int i = 0; i < Tracks.Count; i++)
        {
            var t = Tracks[i];
            string where = $"clip '{Name}', track {i} ('{t.Path}' {t.Property})";
            if (t.Keys.Count == 0) p.Add($"{where}: no keys");
            // Rotation and Euler tracks drive the same part; two tracks on one part would average.
            if (!parts.Add((t.Path, t.IsRotation, t.Property == AnimatedProperty.Scale))) p.Add($"{where}: animates the same part of '{t.Path}' twice");
            for (int k = 0; k < t.Keys.Count; k++)
            {
                var key = t.Keys[k];
                if (!float.IsFinite(key.Time) || key.Time < 0f) p.Add($"{where}: key {k} has time {key.Time}");
                else if (k > 0 && key.Time < t.Keys[k - 1].Time) p.Add($"{where}: key {k} at {key.Time} s comes before the key ahead of it");
                if (t.Property == AnimatedProperty.Rotation && key.Rotation.LengthSquared() < 1e-8f) p.Add($"{where}: key {k} has no rotation (all zero)");
            }
        }
        foreach (var e in Events)
            if (string.IsNullOrWhiteSpace(e.Message)) p.Add($"clip '{Name}': event at {e.Time} s has no message");
        return p;
    }

    // ---- builder ---------------------------------------------------------------------------

    /// <summary>Adds a track of keys for the object at <paramref name="path"/> (empty: the animated object); returns the clip for chaining.</summary>
    public AnimationClip Track(string path, AnimatedProperty property, KeyInterpolation interpolation, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack { Path = path, Property = property, Interpolation = interpolation, Keys = [.. keys] });
        prepared = false;
        return this;
    }

    /// <summary>Adds linear local-position keys for the object at <paramref name="path"/>.</summary>
    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) => Vectors(path, AnimatedProperty.Position, KeyInterpolation.Linear, keys);
    /// <summary>Adds linear local-scale keys for the object at <paramref name="path"/>.</summary>
    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Vectors(path, AnimatedProperty.Scale, KeyInterpolation.Linear, keys);
    /// <summary>Rotation keys as Euler degrees, interpolated per angle (0 → 360 is one full turn).</summary>
    public AnimationClip Euler(string path, params (float Time, Vector3 Degrees)[] keys) => Vectors(path, AnimatedProperty.EulerAngles, KeyInterpolation.Linear, keys);

    /// <summary>Adds linearly interpolated rotation keys for the object at <paramref name="path"/>.</summary>
    public AnimationClip Rotation(string path, params (float Time, Quaternion Value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].Time, keys[i].Value);
        return Track(path, AnimatedProperty.Rotation, KeyInterpolation.Linear, k);
    }

    /// <summary>Adds vector keys of any vector property with the given interpolation.</summary>
    public AnimationClip Vectors(string path, AnimatedProperty property, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].Time, keys[i].Value);
        return Track(path, property, interpolation, k);
    }

    /// <summary>Sends <paramref name="message"/> (with the argument when given) to the animated object when playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string message, float? argument = null)
    {
        Events.Add(new AnimationEvent { Time = time, Message = message, Argument = argument });
        prepared = false;
        return this;
    }

    /// <summary>The clip's name.</summary>
    public override string ToString() => Name;
}
