namespace Brumlo.Engine;

/// <summary>What the mixer's send does to the whole mix while it is switched on.</summary>
public readonly record struct BusEffectSettings(float CutoffHz, float Wet, float DecaySeconds);

/// <summary>
/// The mixer's send on the finished mix: a low-pass that dulls the sound and a small room
/// reverb (four damped combs into two all-passes, a few samples apart between the channels)
/// fed from it. Switching on and off crossfades over <see cref="FadeSeconds"/> so nothing clicks;
/// fully off, the mix passes untouched.
/// </summary>
internal sealed class BusEffect
{
    public const float FadeSeconds = 0.25f;
    static readonly float[] CombMs = [29.7f, 37.1f, 41.1f, 43.7f];
    static readonly float[] AllPassMs = [5.0f, 1.7f];
    const int StereoSpread = 23;

    readonly int rate;
    readonly Comb[,] combs;
    readonly AllPass[,] allPasses;
    Svf lpL = new(), lpR = new();
    BusEffectSettings settings = new(1000f, 0.3f, 1.2f);
    float amount;
    bool on, clean = true;

    public BusEffect(int sampleRate)
    {
        rate = sampleRate;
        combs = new Comb[2, CombMs.Length];
        allPasses = new AllPass[2, AllPassMs.Length];
        for (int ch = 0; ch < 2; ch++)
        {
            for (int i = 0; i < CombMs.Length; i++) combs[ch, i] = new Comb(Samples(CombMs[i]) + ch * StereoSpread);
            for (int i = 0; i < AllPassMs.Length; i++) allPasses[ch, i] = new AllPass(Samples(AllPassMs[i]) + ch * StereoSpread);
        }
        Tune();
    }

    int Samples(float ms) => Math.Max(1, (int)(ms * 0.001f * rate));

    /// <summary>0 (dry) … 1 (fully on), where the crossfade stands.</summary>
    public float Amount => amount;

    /// <summary>Switches the send on with these settings, or off with null.</summary>
    public void Set(BusEffectSettings? s)
    {
        on = s.HasValue;
        if (s.HasValue && s.Value != settings) { settings = s.Value; Tune(); }
    }

    void Tune()
    {
        // Each comb's feedback gives a 60 dB fall over the decay time.
        float decay = MathF.Max(0.05f, settings.DecaySeconds);
        foreach (var c in combs) c.Feedback = MathF.Pow(10f, -3f * c.Length / (rate * decay));
    }

    /// <summary>Processes interleaved stereo in place.</summary>
    public void Process(Span<float> stereo)
    {
        if (!on && amount == 0f)
        {
            if (!clean) Reset();
            return;
        }
        clean = false;
        float ramp = 1f / (FadeSeconds * rate), target = on ? 1f : 0f;
        double fc = Math.Clamp(settings.CutoffHz, 20f, rate * 0.45f);
        float wet = Math.Clamp(settings.Wet, 0f, 1f);
        int n = stereo.Length / 2;
        for (int i = 0; i < n; i++)
        {
            if (amount != target) amount = amount < target ? MathF.Min(target, amount + ramp) : MathF.Max(target, amount - ramp);
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            float fl = (float)lpL.Process(l, FilterKind.Lowpass, fc, 0.7071, rate);
            float fr = (float)lpR.Process(r, FilterKind.Lowpass, fc, 0.7071, rate);
            float send = 0.5f * (fl + fr);
            float rl = Room(0, send), rr = Room(1, send);
            stereo[2 * i] = l + amount * (fl - l + wet * rl);
            stereo[2 * i + 1] = r + amount * (fr - r + wet * rr);
        }
    }

    float Room(int ch, float x)
    {
        float y = 0f;
        for (int i = 0; i < CombMs.Length; i++) y += combs[ch, i].Process(x);
        y *= 0.25f;
        for (int i = 0; i < AllPassMs.Length; i++) y = allPasses[ch, i].Process(y);
        return y;
    }

    void Reset()
    {
        lpL = new Svf();
        lpR = new Svf();
        foreach (var c in combs) c.Clear();
        foreach (var a in allPasses) a.Clear();
        clean = true;
    }

    sealed class Comb(int length)
    {
        readonly float[] buf = new float[length];
        int at;
        float store;
        public int Length => buf.Length;
        public float Feedback;
        const float Damp = 0.3f;

        public float Process(float x)
        {
            float y = buf[at];
            store = y * (1f - Damp) + store * Damp;
            buf[at] = x + store * Feedback;
            if (++at == buf.Length) at = 0;
            return y;
        }

        public void Clear() { Array.Clear(buf); store = 0f; at = 0; }
    }

    sealed class AllPass(int length)
    {
        readonly float[] buf = new float[length];
        int at;
        const float G = 0.5f;

        public float Process(float x)
        {
            float b = buf[at];
            float y = b - x;
            buf[at] = x + b * G;
            if (++at == buf.Length) at = 0;
            return y;
        }

        public void Clear() { Array.Clear(buf); at = 0; }
    }
}
