namespace Brumlo.Engine;

/// <summary>
/// A sound in memory: PCM samples as floats in −1…1, interleaved by channel. Clips are
/// immutable once made and shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    readonly float[] samples;

    /// <param name="name">The clip's name (its resource path for clips made from recipes).</param>
    /// <param name="samples">Interleaved samples; the array is kept, not copied.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    /// <param name="sampleRate">Frames per second.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate too low");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(samples));
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }
    /// <summary>1 mono, 2 stereo.</summary>
    public int Channels { get; }
    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int Frames => samples.Length / Channels;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;
    /// <summary>Length in seconds, double precision (playback clocks run on it).</summary>
    internal double LengthExact => (double)Frames / SampleRate;
    /// <summary>The interleaved samples (read-only view).</summary>
    public ReadOnlySpan<float> Samples => samples;
    internal float[] Data => samples;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Name, length, channels and rate, for log lines.</summary>
    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}

/// <summary>Which volume setting a source follows.</summary>
public enum AudioGroup
{
    /// <summary>Sound effects, with the effects volume.</summary>
    Effects,
    /// <summary>Music, with the music volume.</summary>
    Music,
}
