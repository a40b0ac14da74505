/*
 * Turns a parsed Recipe into an AudioClip. Render works out the length, has RenderLayer produce a
 * mono buffer per layer, and mixes these with gain, pan and repeats into one or two channels of
 * doubles. RenderLayer sums its notes through Event and then applies filters, vowel, drive and
 * crush in that order. Echo and reverb run on the mix, after which a loop has its tail folded back
 * while a one-shot is high-passed and faded. Normalising comes last, because the earlier steps all
 * change the peak.
 */
namespace Brumlo.Engine;

/// <summary>
/// Renders a <see cref="Recipe"/> to samples. Pure and deterministic: the same recipe and name
/// give the same samples on every run. Every clip is normalised to its peak level, so none is
/// silent and none clips.
/// </summary>
internal static class Synthesizer
{
    public static AudioClip Render(Recipe r)
    {
        int rate = r.Rate;
        double fxTail = FxTail(r);
        double naturalEnd = 0;
        if (r.Loop && r.Length == null) throw new FormatException($"{r.Name}: a looping clip needs a 'length'");
        // Layers that take their duration from the clip get 0 here when no length is set.
        double provisional = r.Length ?? 0;
        foreach (var l in r.Layers) naturalEnd = Math.Max(naturalEnd, l.End(provisional));
        // A written length is final and cuts off any tail; only a derived length makes room for
        // echo and reverb.
        double length = r.Length ?? naturalEnd + fxTail;
        // Loops render past their end and fold the tail back onto the start.
        double renderLen = r.Loop ? Math.Max(length, naturalEnd + fxTail) : length;
        int frames = Math.Max(1, (int)Math.Ceiling(length * rate));
        int renderFrames = Math.Max(frames, (int)Math.Ceiling(renderLen * rate));
        var left = new double[renderFrames];
        var right = r.Channels == 2 ? new double[renderFrames] : null;

        for (int li = 0; li < r.Layers.Count; li++)
        {
            var l = r.Layers[li];
            // Mixing the layer index into the seed gives layers different noise; layer 0 uses the
            // recipe's seed unchanged.
            var buf = RenderLayer(l, r, length, r.Seed ^ (uint)(li * 0x9E3779B1));
            // Decibels to amplitude: 20 dB is a factor of 10, -6 dB about 0.5.
            double gain = Math.Pow(10, l.GainDb / 20);
            double gl = gain, gr = gain;
            if (right != null)
            {
                // Equal-power panning, scaled so the centre is neutral: pan 0 gives 45 degrees and
                // a factor of 1 on both sides, pan -1 gives 1.41 left and 0 right.
                double ang = (l.Pan + 1) * Math.PI / 4;
                gl = gain * Math.Cos(ang) * Math.Sqrt(2);
                gr = gain * Math.Sin(ang) * Math.Sqrt(2);
            }
            for (int k = 0; k < l.Repeat; k++)
            {
                // Repeats add the same buffer again, noise included. Multiplying by k instead of
                // summing rounded steps keeps long series from drifting.
                int off = (int)Math.Round((l.At + k * l.Every) * rate);
                for (int i = 0; i < buf.Length; i++)
                {
                    int j = off + i;
                    if (j >= renderFrames) break;
                    left[j] += buf[i] * gl;
                    if (right != null) right[j] += buf[i] * gr;
                }
            }
        }

        // Echo precedes reverb, so the repeats are reverberated as well.
        if (r.Echo is { } e) { Echo(left, e, rate); if (right != null) Echo(right, e, rate); }
        // The right channel's offset of 23 lengthens its delay lines, so the two tails differ and
        // the reverb has width.
        if (r.Reverb is { } rv) { Reverb(left, rv, rate, 0); if (right != null) Reverb(right, rv, rate, 23); }

        // A loop skips the fade, which would leave a dip at the seam, and the high-pass, whose
        // start from rest would not match the loop's end. Subtracting the mean removes its DC
        // without disturbing the seam.
        if (r.Loop) { Fold(left, frames); if (right != null) Fold(right, frames); }
        else
        {
            HighPass(left, rate); if (right != null) HighPass(right, rate);
            FadeOut(left, frames, rate); if (right != null) FadeOut(right, frames, rate);
        }
        if (r.Loop) { RemoveMean(left, frames); if (right != null) RemoveMean(right, frames); }

        double peak = 0;
        for (int i = 0; i < frames; i++)
        {
            // One peak is shared by both channels, so normalising keeps the stereo balance.
            peak = Math.Max(peak, Math.Abs(left[i]));
            if (right != null) peak = Math.Max(peak, Math.Abs(right[i]));
        }
        // Near silence would make the division below blow up, so it is reported as an error.
        if (peak < 1e-9) throw new FormatException($"{r.Name}: the recipe renders silence");
        double norm = Math.Pow(10, r.PeakDb / 20) / peak;
        int ch = r.Channels;
        // Samples are interleaved: left, right, left, right.
        var outp = new float[frames * ch];
        for (int i = 0; i < frames; i++)
        {
            outp[i * ch] = (float)(left[i] * norm);
            if (right != null) outp[i * ch + 1] = (float)(right[i] * norm);
        }
        return new AudioClip(r.Name, outp, ch, rate);
    }

    /// <summary>
    /// Seconds to allow for effects to die away: the longer of the two, not their sum.
    /// </summary>
    static double FxTail(Recipe r)
    {
        double t = 0;
        // Solves feedback^n = 0.001 for the number of repeats. Delay 0.25 with feedback 0.5 needs
        // about 10 repeats, or 2.5 s; the cap is 4 s. Zero feedback has a single repeat and would
        // break the logarithm.
        if (r.Echo is { } e) t = Math.Max(t, e.Feedback <= 0 ? e.Delay : Math.Min(4, e.Delay * Math.Log(0.001) / Math.Log(e.Feedback)));
        if (r.Reverb is { } rv) t = Math.Max(t, 0.4 + 1.6 * rv.Size);
        return t;
    }

    // ---- one layer -------------------------------------------------------------------------

    static double[] RenderLayer(Layer l, Recipe r, double clipLen, uint seed)
    {
        int rate = r.Rate;
        double pass = l.PassLength(clipLen);
        // One extra sample leaves room for rounded note starts.
        var buf = new double[Math.Max(1, (int)Math.Ceiling(pass * rate) + 1)];
        // The layer's events share this generator by reference, so successive hits draw fresh
        // noise.
        var rng = new NoiseRng(seed);
        if (!l.HasNotes)
            Event(l, buf, 0, l.Gate(clipLen), null, rate, ref rng);
        else
            foreach (var n in l.Notes)
            {
                int start = (int)Math.Round(n.Start * rate);
                // A hit passes no pitch, while chord notes are separate events summed at the same
                // start.
                if (n.Freqs.Length == 0) Event(l, buf, start, n.Gate, null, rate, ref rng);
                else foreach (var f in n.Freqs) Event(l, buf, start, n.Gate, f, rate, ref rng);
            }

        for (int fi = 0; fi < l.Filters.Count; fi++)
        {
            var f = l.Filters[fi];
            // Filters run in series over the finished layer, each with its own state. Their cutoff
            // sweeps span the whole buffer, not single notes.
            var svf = new Svf();
            for (int i = 0; i < buf.Length; i++)
                buf[i] = svf.Process(buf[i], f.Kind, f.Cutoff.At((double)i / buf.Length), f.Q, rate);
        }
        if (l.Vowel != null) Vowel(buf, l.Vowel, rate);
        if (l.Drive > 0)
        {
            // Samples are scaled to the layer's peak before tanh and back afterwards, so the
            // distortion doesn't depend on level and the peak is unchanged.
            double norm = Math.Tanh(l.Drive);
            double peak = 0;
            foreach (var v in buf) peak = Math.Max(peak, Math.Abs(v));
            if (peak > 0) for (int i = 0; i < buf.Length; i++) buf[i] = Math.Tanh(l.Drive * buf[i] / peak) / norm * peak;
        }
        if (l.Crush > 0)
        {
            // With crush 4 there are 8 steps on each side of zero, so 0.3 of the peak becomes
            // round(2.4) / 8 = 0.25.
            double steps = Math.Pow(2, l.Crush - 1);
            double peak = 0;
            foreach (var v in buf) peak = Math.Max(peak, Math.Abs(v));
            if (peak > 0) for (int i = 0; i < buf.Length; i++) buf[i] = Math.Round(buf[i] / peak * steps) / steps * peak;
        }
        return buf;
    }

    /// <summary>One sounding of the layer's instrument: a note, a hit or the whole layer.</summary>
    static void Event(Layer l, double[] buf, int start, double gate, double? noteHz, int rate, ref NoiseRng rng)
    {
        double span = l.Env.Span(gate);
        int n = (int)Math.Ceiling(span * rate);
        double scale = 1, fixedHz = 440;
        if (noteHz is double hz)
        {
            // A sweep is shifted to begin on the note: 880 -> 220 played at 440 Hz is scaled by
            // 0.5 and runs 440 -> 110.
            if (l.Freq != null) scale = hz / l.Freq.First;
            else fixedHz = hz;
        }
        // holdPhase starts at 1 so held noise picks a value on the first sample instead of opening
        // with silence.
        double phase = 0, phase2 = 0, mphase = 0, hold = 0, holdPhase = 1;
        double pinkB0 = 0, pinkB1 = 0, pinkB2 = 0, brown = 0;
        // Detune is in cents, 1200 to the octave; 0 switches the second oscillator off.
        double detune = l.Detune > 0 ? Math.Pow(2, l.Detune / 1200) : 0;
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (j >= buf.Length) break;
            double t = (double)i / rate;
            double x = span > 0 ? t / span : 0;
            double f = (l.Freq?.At(x) ?? fixedHz) * scale;
            if (l.Vibrato is { } vib && vib.Depth > 0) f *= Math.Pow(2, vib.Depth / 12 * Math.Sin(2 * Math.PI * vib.Rate * t));
            // The phase step in cycles per sample, capped at half the sample rate.
            double dt = Math.Min(0.5, f / rate);
            double s;
            if (l.Wave == Wave.Noise)
            {
                double w = rng.Next();
                switch (l.Noise)
                {
                    case NoiseKind.Pink:
                        pinkB0 = 0.99765 * pinkB0 + w * 0.0990460;
                        pinkB1 = 0.96300 * pinkB1 + w * 0.2965164;
                        pinkB2 = 0.57000 * pinkB2 + w * 1.0526913;
                        s = (pinkB0 + pinkB1 + pinkB2 + w * 0.1848) * 0.25;
                        break;
                    case NoiseKind.Brown:
                        brown = (brown + 0.02 * w) / 1.02;
                        s = brown * 3.5;
                        break;
                    case NoiseKind.Hold:
                        holdPhase += dt;
                        // Keeping the remainder preserves the average rate when the period isn't a
                        // whole number of samples.
                        if (holdPhase >= 1) { holdPhase -= Math.Floor(holdPhase); hold = w; }
                        s = hold;
                        break;
                    default: s = w; break;
                }
            }
            else
            {
                double p = phase;
                if (l.FmIndex != null)
                {
                    // The index is in radians and is divided by 2π to match phases counted in
                    // cycles. Only the copy p is shifted, so modulation never accumulates in the
                    // carrier's pitch.
                    double mod = Math.Sin(2 * Math.PI * mphase) * l.FmIndex.At(x) / (2 * Math.PI);
                    p = p + mod; p -= Math.Floor(p);
                    mphase += f * l.FmRatio!.First / rate; mphase -= Math.Floor(mphase);
                }
                double duty = l.Duty.At(x);
                s = Dsp.Wave(l.Wave, p, dt, duty);
                phase += dt; phase -= Math.Floor(phase);
                if (detune > 0)
                {
                    double dt2 = Math.Min(0.5, dt * detune);
                    // The two oscillators are averaged to keep the level; the detuned one runs
                    // without FM.
                    s = 0.5 * (s + Dsp.Wave(l.Wave, phase2, dt2, duty));
                    phase2 += dt2; phase2 -= Math.Floor(phase2);
                }
            }
            double env = l.Env.Level(t, gate);
            if (l.Tremolo is { } tr)
            {
                double lfo = Math.Sin(2 * Math.PI * tr.Rate * t);
                // The square shape uses tanh to soften its edges, which avoids clicks. u stays
                // within 0 to 1, so depth 1 dips to silence or very nearly.
                double u = tr.Square ? 0.5 + 0.5 * Math.Tanh(5 * lfo) : 0.5 + 0.5 * lfo;
                env *= 1 - tr.Depth * u;
            }
            // Adding, not assigning, lets chords and overlapping notes sound together.
            buf[j] += s * env;
        }
    }

    static void Vowel(double[] buf, Sweep vowels, int rate)
    {
        // Three parallel band-passes, one per formant. Dividing the centre by 70, 100 or 130 Hz
        // gives a Q that holds the nominal bandwidth steady as the vowel moves.
        var f = new Svf[3];
        for (int k = 0; k < 3; k++) f[k] = new Svf();
        double[] gains = [1.0, 0.6, 0.3];
        for (int i = 0; i < buf.Length; i++)
        {
            double x = (double)i / buf.Length, inp = buf[i], y = 0;
            for (int k = 0; k < 3; k++)
            {
                double fc = Dsp.Formant(vowels, x, k);
                y += gains[k] * f[k].Process(inp, FilterKind.Bandpass, fc, fc / (70 + 30 * k), rate);
            }
            buf[i] = y;
        }
    }

    // ---- clip-wide effects -----------------------------------------------------------------

    static void Echo(double[] x, (double Delay, double Feedback, double Mix) e, int rate)
    {
        // At least one sample, so w[i - d] has been computed before it is read.
        int d = Math.Max(1, (int)(e.Delay * rate));
        var w = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double back = i >= d ? w[i - d] : 0;
            w[i] = x[i] + e.Feedback * back;
            // An impulse of 1 with mix 0.5 and feedback 0.5 returns as 0.5, then 0.25. The input
            // was stored in w first because x is overwritten here.
            x[i] += e.Mix * back;
        }
    }

    static void Reverb(double[] x, (double Size, double Mix) rv, int rate, int spread)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] alls = [556, 441];
        // The delays above are in samples at 44100 Hz; size 0.5 at that rate leaves them as they
        // are.
        double scale = rate / 44100.0 * (0.5 + rv.Size);
        // Feedback runs from 0.7 to 0.95, below 1 so the tail decays.
        double fb = 0.7 + 0.25 * rv.Size, damp = 0.3;
        var wet = new double[x.Length];
        foreach (var c in combs)
        {
            int len = (int)((c + spread) * scale);
            var line = new double[len];
            int pos = 0; double store = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double o = line[pos];
                // A one-pole low-pass inside the feedback path makes high frequencies die sooner.
                store = o * (1 - damp) + store * damp;
                line[pos] = x[i] * 0.25 + store * fb;
                wet[i] += o;
                if (++pos == len) pos = 0;
            }
        }
        foreach (var a in alls)
        {
            int len = (int)((a + spread) * scale);
            var line = new double[len];
            int pos = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double b = line[pos];
                // The combs ran in parallel; these two stages run in series to smear their echoes.
                // wet[i] must feed the line before it is replaced.
                double o = -wet[i] + b;
                line[pos] = wet[i] + b * 0.5;
                wet[i] = o;
                if (++pos == len) pos = 0;
            }
        }
        for (int i = 0; i < x.Length; i++) x[i] += rv.Mix * wet[i];
    }

    /// <summary>Adds everything past the loop's end onto its start, so the loop plays seamlessly.</summary>
    static void Fold(double[] x, int frames)
    {
        // The modulo handles tails longer than the loop: with 100 frames, sample 250 lands on 50.
        for (int i = frames; i < x.Length; i++) x[i % frames] += x[i];
    }

    static void RemoveMean(double[] x, int frames)
    {
        double m = 0;
        for (int i = 0; i < frames; i++) m += x[i];
        m /= frames;
        for (int i = 0; i < frames; i++) x[i] -= m;
    }

    /// <summary>Removes DC and rumble below ~15 Hz.</summary>
    static void HighPass(double[] x, int rate)
    {
        double a = Math.Exp(-2 * Math.PI * 15 / rate), prevX = 0, prevY = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = a * (prevY + x[i] - prevX);
            // The untouched input is saved before x[i] is overwritten, as the next step needs it.
            prevX = x[i]; prevY = y; x[i] = y;
        }
    }

    /// <summary>A short fade at the cut so a clip never ends on a click.</summary>
    static void FadeOut(double[] x, int frames, int rate)
    {
        int n = Math.Min(frames, (int)(0.004 * rate));
        // Runs backwards from the cut, so the last sample is multiplied by 0. The fade is 4 ms,
        // 192 samples at 48000 Hz, or the whole clip if that is shorter.
        for (int i = 0; i < n; i++) x[frames - 1 - i] *= (double)i / n;
    }
}
