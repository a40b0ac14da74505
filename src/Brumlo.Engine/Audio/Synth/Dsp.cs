/*
 * Per-sample building blocks for sound synthesis: noise, a resonant filter, oscillator shapes and
 * vowel formants. The two structs carry state from one sample to the next, so a caller must keep
 * one instance per stream and call it in place, since a copy would advance separately. The static
 * helpers hold no running state; the caller advances the phase and passes it in.
 */
namespace Brumlo.Engine;

/// <summary>Small deterministic random source for noise (xorshift32).</summary>
internal struct NoiseRng(uint seed)
{
    /// <summary>
    /// Xorshift maps zero to zero, so a zero seed would give −1 on each call.
    /// </summary>
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in −1…1.</summary>
    public double Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s / 2147483647.5 - 1.0;
    }
}

/// <summary>Topology-preserving state-variable filter (stable under fast cutoff sweeps).</summary>
internal struct Svf
{
    double ic1, ic2, g = -1, k, a1, a2, a3, lastFc = -1, lastQ = -1;

    public Svf() { }

    void Tune(double fc, double q, double rate)
    {
        // Compares the unclamped request and ignores rate, so an instance must stay at one sample
        // rate.
        if (fc == lastFc && q == lastQ) return;
        lastFc = fc; lastQ = q;
        // Stays below half the sample rate, where the tangent blows up; at 44100 the top is 19845
        // Hz.
        fc = Math.Clamp(fc, 5, rate * 0.45);
        g = Math.Tan(Math.PI * fc / rate);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public double Process(double x, FilterKind kind, double fc, double q, double rate)
    {
        Tune(fc, q, rate);
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return kind switch
        {
            FilterKind.Lowpass => v2,
            FilterKind.Bandpass => v1,
            _ => x - k * v1 - v2,
        };
    }
}

internal static class Dsp
{
    /// <summary>Band-limited step correction for saw and pulse waves.</summary>
    public static double PolyBlep(double t, double dt)
    {
        // Phase t runs 0…1 and dt is its step per sample. With dt 0.01, t 0.005 gives −0.25.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double Wave(Wave w, double phase, double dt, double duty)
    {
        switch (w)
        {
            case Engine.Wave.Sine: return Math.Sin(2 * Math.PI * phase);
            case Engine.Wave.Saw: return 2 * phase - 1 - PolyBlep(phase, dt);
            case Engine.Wave.Triangle: return phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;
            default:
                {
                    double d = w == Engine.Wave.Square ? 0.5 : duty;
                    double v = phase < d ? 1 : -1;
                    v += PolyBlep(phase, dt);
                    // Shifts the phase so the falling edge sits at 0: phase 0.1 with duty 0.25
                    // becomes 0.85.
                    double p2 = phase - d; if (p2 < 0) p2 += 1;
                    v -= PolyBlep(p2, dt);
                    // keep the pulse centred whatever its duty
                    return v - (2 * d - 1);
                }
        }
    }

    /// <summary>Formants (Hz) of the vowels a, e, i, o, u.</summary>
    public static readonly double[,] Formants =
    {
        { 800, 1200, 2500 },
        { 500, 1900, 2600 },
        { 300, 2300, 3000 },
        { 500, 900, 2400 },
        { 330, 850, 2300 },
    };

    /// <summary>Formant f (0…2) at progress x of a vowel sweep, moving straight from vowel to vowel.</summary>
    public static double Formant(Sweep vowels, double x, int f)
    {
        var p = vowels.Points;
        if (p.Length == 1) return Formants[(int)p[0], f];
        x = Math.Clamp(x, 0, 1) * (p.Length - 1);
        // At x = 1 with three vowels, i stays 1 and t becomes 1, landing on the last vowel.
        int i = Math.Min((int)x, p.Length - 2);
        double t = x - i;
        double a = Formants[(int)p[i], f], b = Formants[(int)p[i + 1], f];
        return a + (b - a) * t;
    }
}
