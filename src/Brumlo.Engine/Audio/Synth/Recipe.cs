using System.Globalization;

namespace Brumlo.Engine;

/// <summary>A parsed sound recipe (see <see cref="RecipeParser"/> for the format).</summary>
internal sealed class Recipe
{
    public string Name = "";
    public double? Length;
    public double PeakDb = -1.0;
    public int Channels = 1;
    public int Rate = 44100;
    public bool Loop;
    public uint Seed;
    public (double Delay, double Feedback, double Mix)? Echo;
    public (double Size, double Mix)? Reverb;
    public readonly List<Layer> Layers = new();
}

internal enum Wave { Sine, Square, Saw, Triangle, Pulse, Noise }
internal enum NoiseKind { White, Pink, Brown, Hold }
internal enum FilterKind { Lowpass, Highpass, Bandpass }
internal enum EnvKind { Adsr, Decay, Points }

/// <summary>A value that moves through evenly spaced points over a span of time.</summary>
internal sealed class Sweep
{
    public double[] Points = [0];
    public bool Exponential;

    public static Sweep Const(double v) => new() { Points = [v] };

    /// <summary>Value at progress x in 0…1.</summary>
    public double At(double x)
    {
        var p = Points;
        if (p.Length == 1) return p[0];
        x = Math.Clamp(x, 0, 1) * (p.Length - 1);
        int i = Math.Min((int)x, p.Length - 2);
        double f = x - i, a = p[i], b = p[i + 1];
        if (Exponential && a > 0 && b > 0) return a * Math.Pow(b / a, f);
        return a + (b - a) * f;
    }

    public double First => Points[0];
}

internal sealed class Envelope
{
    public EnvKind Kind = EnvKind.Adsr;
    public double A = 0.002, D, S = 1, R = 0.01;
    public double Curve = 3;
    public (double T, double L)[] Points = [];

    /// <summary>Sound length for a gate of <paramref name="gate"/> seconds.</summary>
    public double Span(double gate) => Kind switch
    {
        EnvKind.Adsr => gate + R,
        EnvKind.Decay => A + D,
        _ => Points.Length > 0 ? Points[^1].T : 0,
    };

    /// <summary>Natural length without a gate (decay and point envelopes), or null.</summary>
    public double? Own => Kind == EnvKind.Adsr ? null : Span(0);

    public double Level(double t, double gate)
    {
        switch (Kind)
        {
            case EnvKind.Decay:
                if (t < A) return A > 0 ? t / A : 1;
                if (t >= A + D) return 0;
                return Math.Pow(1 - (t - A) / D, Curve);
            case EnvKind.Points:
                {
                    var p = Points;
                    if (p.Length == 0) return 1;
                    if (t <= p[0].T) return p[0].L;
                    for (int i = 1; i < p.Length; i++)
                        if (t < p[i].T)
                        {
                            double f = (t - p[i - 1].T) / (p[i].T - p[i - 1].T);
                            return p[i - 1].L + (p[i].L - p[i - 1].L) * f;
                        }
                    return p[^1].L;
                }
            default:
                {
                    double held = HeldLevel(Math.Min(t, gate));
                    if (t <= gate) return held;
                    if (R <= 0) return 0;
                    double x = (t - gate) / R;
                    return x >= 1 ? 0 : held * Math.Pow(1 - x, 2);
                }
        }
    }

    double HeldLevel(double t)
    {
        if (t < A) return t / A;
        t -= A;
        if (t < D && D > 0) return S + (1 - S) * Math.Pow(1 - t / D, 2);
        return S;
    }
}

internal sealed class FilterSpec
{
    public FilterKind Kind;
    public Sweep Cutoff = Sweep.Const(1000);
    public double Q = 0.707;
}

/// <summary>One note (or hit) of a sequence: start and gate in seconds, frequency in Hz or null for "x".</summary>
internal readonly record struct NoteEvent(double Start, double Gate, double[] Freqs);

internal sealed class Layer
{
    public int Line;
    public string Name = "";
    public double At;
    public double? Dur;
    public double GainDb;
    public double Pan;
    public Wave Wave = Wave.Sine;
    public NoiseKind Noise;
    public Sweep? Freq;
    public Sweep Duty = Sweep.Const(0.5);
    public Sweep? FmRatio, FmIndex;
    public (double Rate, double Depth)? Vibrato;
    public (double Rate, double Depth, bool Square)? Tremolo;
    public Envelope Env = new();
    public readonly List<FilterSpec> Filters = new();
    public Sweep? Vowel;
    public double Drive;
    public int Crush;
    public int Repeat = 1;
    public double Every;
    public double Tempo = 120;
    public int Transpose;
    public double Detune;      // cents of a second, detuned copy (chorus); 0 = none
    public double Legato = 0.9; // fraction of a note's length its gate stays open
    public readonly List<NoteEvent> Notes = new();
    public double SeqEnd;      // where the next note of the sequence starts
    public double LastLength;  // length of the last note written (the default for the next)

    public bool HasNotes => Notes.Count > 0;

    /// <summary>Gate of the single event of a layer without notes.</summary>
    public double Gate(double clipLength)
    {
        if (Dur is double d) return d;
        if (Env.Own is double own) return own;
        return Math.Max(0, clipLength - At - Env.R);
    }

    /// <summary>Length of one pass of the layer (its sweeps span it).</summary>
    public double PassLength(double clipLength)
    {
        if (!HasNotes) return Env.Span(Gate(clipLength));
        double end = SeqEnd;
        foreach (var n in Notes) end = Math.Max(end, n.Start + Env.Span(n.Gate));
        return end;
    }

    /// <summary>Where the layer's sound ends in the clip.</summary>
    public double End(double clipLength) => At + (Repeat - 1) * Every + PassLength(clipLength);

    public static double Inv(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
