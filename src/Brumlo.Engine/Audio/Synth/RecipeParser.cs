/*
 * Turns recipe text into a Recipe in one pass over its lines. Parse splits a line into tokens,
 * wraps them in a Ctx that knows the file and line for error messages, and offers it first to
 * Global for clip-wide settings and then to LayerStatement for the current layer. SweepOf reads
 * values that move over time, and Notes turns note tokens into timed events. Order matters inside
 * a layer: tempo, transpose and legato are read when a notes line is parsed, so they affect only
 * the notes lines below them. Once the lines are read, Parse checks that each layer has something
 * to set its duration.
 */
using System.Globalization;

namespace Brumlo.Engine;

/// <summary>
/// Reads sound recipes: one statement per line, <c>#</c> after a space starts a comment. Clip-wide
/// statements (<c>length</c>, <c>peak</c>, <c>channels</c>, <c>rate</c>, <c>loop</c>, <c>seed</c>,
/// <c>echo</c>, <c>reverb</c>) may stand anywhere; every other statement belongs to the layer
/// opened by the last <c>layer</c> line (a recipe without one has a single layer).
/// Sweeps are written <c>880 -> 220 [exp|lin]</c> with any number of evenly spaced points;
/// frequencies may be note names (A4, C#5, Bb3). Errors name the recipe, the line and the statement.
/// </summary>
internal static class RecipeParser
{
    /// <summary>
    /// A vowel's index here is the number stored in the layer's sweep and later handed to
    /// Dsp.Formant, so the order is part of the data: a is 0, u is 4.
    /// </summary>
    static readonly string[] Vowels = ["a", "e", "i", "o", "u"];

    public static Recipe Parse(string name, string text)
    {
        // The name's hash is only the default seed; a seed statement overwrites it.
        var r = new Recipe { Name = name, Seed = StableHash(name) };
        Layer? layer = null;
        var lines = text.Split('\n');
        for (int ln = 0; ln < lines.Length; ln++)
        {
            var raw = lines[ln];
            // '#' starts a comment at the start of a line or after a space; inside a word it is a sharp (F#3).
            for (int h = raw.IndexOf('#'); h >= 0; h = raw.IndexOf('#', h + 1))
                if (h == 0 || char.IsWhiteSpace(raw[h - 1])) { raw = raw[..h]; break; }
            // Treating '\r' as a separator lets files with Windows line endings parse the same,
            // since the text was split on '\n' alone.
            var t = raw.Split((char[])[' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            var ctx = new Ctx(name, ln + 1, t);
            try
            {
                // Clip-wide keys are tried first, so they neither need a layer nor open one.
                if (Global(r, ctx)) continue;
                if (t[0] == "layer")
                {
                    // The count is taken before the layer is added, so an unnamed first layer is
                    // "layer0".
                    layer = new Layer { Line = ln + 1, Name = t.Length > 1 ? t[1] : $"layer{r.Layers.Count}" };
                    r.Layers.Add(layer);
                    continue;
                }
                // A layer statement with no layer line above it opens an implicit layer; a later
                // layer line then starts a second one beside it.
                if (layer == null)
                {
                    layer = new Layer { Line = ln + 1, Name = "layer0" };
                    r.Layers.Add(layer);
                }
                LayerStatement(layer, ctx);
            }
            catch (FormatException e) when (!e.Message.StartsWith(name + ":", StringComparison.Ordinal))
            {
                // Only exceptions without the recipe name in front get here and gain a location.
                // Those made by Ctx.Fail already start with it and pass the filter unchanged, so
                // the prefix isn't doubled.
                throw ctx.Fail(e.Message);
            }
        }
        if (r.Layers.Count == 0) throw new FormatException($"{name}: the recipe has no layer");
        // This has to wait until the whole text is read, because a length statement may stand
        // below the layer that depends on it.
        foreach (var l in r.Layers)
            if (!l.HasNotes && l.Dur == null && l.Env.Own == null && r.Length == null)
                throw new FormatException($"{name}:{l.Line}: layer '{l.Name}' needs 'dur' (or a clip 'length', or a 'decay'/'env' envelope)");
        return r;
    }

    /// <summary>
    /// One statement with its position. T[0] is the keyword, so values count from 1 and Count
    /// leaves the keyword out.
    /// </summary>
    sealed class Ctx(string file, int line, string[] tokens)
    {
        public readonly string[] T = tokens;
        public string Key => T[0];
        public int Count => T.Length - 1;
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write it in throw
        /// expressions and switch arms.
        /// </summary>
        public FormatException Fail(string msg) => new($"{file}:{line}: '{Key}': {msg}");
        public string Arg(int i) => i <= Count ? T[i] : throw Fail($"needs {i} value{(i > 1 ? "s" : "")}");
        public double Num(int i)
        {
            var s = Arg(i);
            // The invariant culture keeps '.' as the decimal point on any machine. The finite
            // check is needed because parsing also accepts NaN and infinities, and NaN would slip
            // through the range comparisons in the other overload.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                throw Fail($"'{s}' is not a number");
            return v;
        }
        /// <summary>
        /// Both bounds are inclusive.
        /// </summary>
        public double Num(int i, double min, double max)
        {
            var v = Num(i);
            if (v < min || v > max) throw Fail($"{v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}…{max.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }
        /// <summary>
        /// Guards only against surplus values; missing ones are caught by Arg when they are read.
        /// </summary>
        public void Max(int n) { if (Count > n) throw Fail($"takes at most {n} values, got {Count}"); }
    }

    /// <summary>
    /// Returns true when the statement was clip-wide and has been stored, false to let the layer
    /// code try it. A repeated statement overwrites the earlier value.
    /// </summary>
    static bool Global(Recipe r, Ctx c)
    {
        switch (c.Key)
        {
            case "length": c.Max(1); r.Length = c.Num(1, 0.005, 600); return true;
            case "peak": c.Max(1); r.PeakDb = c.Num(1, -40, 0); return true;
            // The cast drops any fraction after the range check, so 1.9 gives 1 channel.
            case "channels": c.Max(1); r.Channels = (int)c.Num(1, 1, 2); return true;
            case "rate": c.Max(1); r.Rate = (int)c.Num(1, 8000, 96000); return true;
            case "loop": c.Max(0); r.Loop = true; return true;
            case "seed": c.Max(1); r.Seed = (uint)c.Num(1, 0, uint.MaxValue); return true;
            // Delay in seconds, feedback, then an optional mix of 0.5. Keeping feedback at or
            // below 0.95 makes the repeats die away.
            case "echo": c.Max(3); r.Echo = (c.Num(1, 0.001, 2), c.Num(2, 0, 0.95), c.Count >= 3 ? c.Num(3, 0, 1) : 0.5); return true;
            case "reverb": c.Max(2); r.Reverb = (c.Num(1, 0, 1), c.Count >= 2 ? c.Num(2, 0, 1) : 0.3); return true;
        }
        return false;
    }

    /// <summary>
    /// Writes one statement into the layer. Most settings replace the earlier value, but filters
    /// and notes accumulate in the order written, and attack edits the envelope already there.
    /// </summary>
    static void LayerStatement(Layer l, Ctx c)
    {
        switch (c.Key)
        {
            case "at": c.Max(1); l.At = c.Num(1, 0, 600); break;
            case "dur": c.Max(1); l.Dur = c.Num(1, 0.001, 600); break;
            case "gain": c.Max(1); l.GainDb = c.Num(1, -60, 24); break;
            case "pan": c.Max(1); l.Pan = c.Num(1, -1, 1); break;
            case "osc":
                {
                    var w = c.Arg(1);
                    l.Wave = w switch
                    {
                        "sine" => Wave.Sine, "square" => Wave.Square, "saw" => Wave.Saw, "triangle" => Wave.Triangle, "pulse" => Wave.Pulse,
                        _ => throw c.Fail($"unknown wave '{w}' (sine, square, saw, triangle, pulse)"),
                    };
                    // Without a frequency the layer keeps whatever Freq it had, so a second osc
                    // line can change the wave alone.
                    if (c.Count >= 2) l.Freq = SweepOf(c, 2, freq: true, 1, 24000);
                    break;
                }
            case "noise":
                {
                    var k = c.Arg(1);
                    l.Wave = Wave.Noise;
                    l.Noise = k switch
                    {
                        "white" => NoiseKind.White, "pink" => NoiseKind.Pink, "brown" => NoiseKind.Brown, "hold" => NoiseKind.Hold,
                        _ => throw c.Fail($"unknown noise '{k}' (white, pink, brown, hold)"),
                    };
                    // Only held noise has a pitch, the rate at which it picks new values, and here
                    // it is mandatory because SweepOf rejects an empty range.
                    if (l.Noise == NoiseKind.Hold) l.Freq = SweepOf(c, 2, freq: true, 1, 48000);
                    else c.Max(1);
                    break;
                }
            case "duty": l.Duty = SweepOf(c, 1, false, 0.01, 0.99); break;
            case "fm":
                // The ratio is a single constant, and the values from the second onward form the
                // index sweep: "fm 2 5 -> 0" keeps ratio 2 while the index falls from 5 to 0.
                l.FmRatio = Sweep.Const(c.Num(1, 0.01, 32));
                l.FmIndex = SweepOf(c, 2, false, 0, 50);
                break;
            case "vibrato": c.Max(2); l.Vibrato = (c.Num(1, 0, 50), c.Num(2, 0, 24)); break;
            case "tremolo":
                c.Max(3);
                if (c.Count == 3 && c.T[3] != "square") throw c.Fail($"'{c.T[3]}': the only tremolo shape word is 'square'");
                l.Tremolo = (c.Num(1, 0, 200), c.Num(2, 0, 1), c.Count == 3);
                break;
            case "adsr":
                c.Max(4);
                l.Env = new Envelope { Kind = EnvKind.Adsr, A = c.Num(1, 0, 60), D = c.Num(2, 0, 60), S = c.Num(3, 0, 1), R = c.Num(4, 0, 60) };
                break;
            case "decay":
                c.Max(2);
                // An attack time survives only if the current envelope is already a decay;
                // otherwise it becomes 2 ms.
                l.Env = new Envelope { Kind = EnvKind.Decay, A = l.Env.Kind == EnvKind.Decay ? l.Env.A : 0.002, D = c.Num(1, 0.001, 60), Curve = c.Count >= 2 ? c.Num(2, 0.1, 20) : 3 };
                break;
            case "attack":
                c.Max(1);
                // Changes the current envelope in place, so an adsr or env line further down
                // discards it.
                l.Env.A = c.Num(1, 0, 60);
                break;
            case "env":
                {
                    // At least two complete pairs are required.
                    if (c.Count < 4 || c.Count % 2 != 0) throw c.Fail("takes time/level pairs: env 0 0  0.01 1  0.3 0");
                    var pts = new (double, double)[c.Count / 2];
                    for (int i = 0; i < pts.Length; i++)
                    {
                        pts[i] = (c.Num(1 + 2 * i, 0, 600), c.Num(2 + 2 * i, 0, 4));
                        // Times must rise strictly; two points at the same time are refused.
                        if (i > 0 && pts[i].Item1 <= pts[i - 1].Item1) throw c.Fail("times must increase");
                    }
                    l.Env = new Envelope { Kind = EnvKind.Points, Points = pts };
                    break;
                }
            case "lowpass" or "highpass" or "bandpass":
                {
                    var f = new FilterSpec
                    {
                        Kind = c.Key == "lowpass" ? FilterKind.Lowpass : c.Key == "highpass" ? FilterKind.Highpass : FilterKind.Bandpass,
                        Q = c.Key == "bandpass" ? 2 : 0.707,
                    };
                    // The sweep has to stop before the 'q' token. In "lowpass 8000 -> 400 q 2" qAt
                    // is 4, so tokens 1 to 3 form the cutoff sweep and token 5 is Q.
                    int qAt = Array.IndexOf(c.T, "q");
                    f.Cutoff = SweepOf(c, 1, true, 10, 22000, qAt > 0 ? qAt : c.T.Length);
                    if (qAt > 0)
                    {
                        f.Q = c.Num(qAt + 1, 0.1, 40);
                        if (c.Count > qAt + 1) throw c.Fail("nothing may follow 'q Q'");
                    }
                    l.Filters.Add(f);
                    break;
                }
            case "vowel":
                {
                    var pts = new List<double>();
                    for (int i = 1; i <= c.Count; i++)
                    {
                        // Arrows are merely skipped, so "a -> o" becomes the points 0 and 3.
                        if (c.T[i] == "->") continue;
                        int v = Array.IndexOf(Vowels, c.T[i]);
                        if (v < 0) throw c.Fail($"'{c.T[i]}' is not a vowel (a, e, i, o, u)");
                        pts.Add(v);
                    }
                    if (pts.Count == 0) throw c.Fail("needs a vowel");
                    l.Vowel = new Sweep { Points = pts.ToArray() };
                    break;
                }
            case "drive": c.Max(1); l.Drive = c.Num(1, 0, 50); break;
            case "crush": c.Max(1); l.Crush = (int)c.Num(1, 1, 16); break;
            case "repeat": c.Max(2); l.Repeat = (int)c.Num(1, 1, 1000); l.Every = c.Num(2, 0.001, 600); break;
            case "tempo": c.Max(1); l.Tempo = c.Num(1, 10, 600); break;
            case "transpose": c.Max(1); l.Transpose = (int)c.Num(1, -48, 48); break;
            case "detune": c.Max(1); l.Detune = c.Num(1, 0, 100); break;
            case "legato": c.Max(1); l.Legato = c.Num(1, 0.05, 1); break;
            case "notes": Notes(l, c); break;
            default: throw c.Fail("unknown statement");
        }
    }

    /// <summary>
    /// Reads tokens from index 'from' up to but not including 'end'; a negative end means the rest
    /// of the line. With freq set, note names are accepted beside numbers. The result has at least
    /// one point, each within min…max.
    /// </summary>
    static Sweep SweepOf(Ctx c, int from, bool freq, double min, double max, int end = -1)
    {
        if (end < 0) end = c.T.Length;
        var pts = new List<double>();
        bool? exp = null;
        // True when a value is due: at the start and after each arrow. It rejects a leading or
        // doubled arrow, two values without an arrow, and, after the loop, a trailing arrow.
        bool wantValue = true;
        for (int i = from; i < end; i++)
        {
            var s = c.T[i];
            if (s == "->") { if (wantValue) throw c.Fail("'->' needs a value before it"); wantValue = true; continue; }
            if (s is "exp" or "lin") { exp = s == "exp"; if (i != end - 1) throw c.Fail($"'{s}' must come last"); continue; }
            if (!wantValue) throw c.Fail($"'{s}': write '->' between the points of a sweep");
            double v = freq && TryNote(s, out var hz) ? hz : c.Num(i);
            if (v < min || v > max) throw c.Fail($"{s} is outside {min.ToString(CultureInfo.InvariantCulture)}…{max.ToString(CultureInfo.InvariantCulture)}");
            pts.Add(v);
            wantValue = false;
        }
        if (pts.Count == 0) throw c.Fail("needs a value");
        if (wantValue) throw c.Fail("a sweep cannot end with '->'");
        // With no shape word, frequencies glide exponentially, which is an even change in pitch,
        // and other values move linearly.
        return new Sweep { Points = pts.ToArray(), Exponential = exp ?? freq };
    }

    /// <summary>Note name to Hz: A4 = 440, C4 = middle C, sharps '#', flats 'b'.</summary>
    public static bool TryNote(string s, out double hz)
    {
        hz = 0;
        if (s.Length < 2) return false;
        int semis = char.ToUpperInvariant(s[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        // The letter must be a capital: "A4" is a note, "a4" is not.
        if (semis < 0 || !char.IsUpper(s[0])) return false;
        int i = 1;
        // Accidentals may cross the octave: Cb4 gives -1 and lands on B3, B#4 gives 12 and lands
        // on C5.
        if (s[i] == '#') { semis++; i++; }
        else if (s[i] == 'b') { semis--; i++; }
        // A name without an octave, such as "C#", leaves an empty span here and fails to parse.
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var oct) || oct < -1 || oct > 9) return false;
        // MIDI numbering: C4 is (4 + 1) * 12 + 0 = 60 and A4 is 69, the 440 Hz reference in the
        // next step.
        int midi = (oct + 1) * 12 + semis;
        hz = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }

    /// <summary>
    /// Appends events to the layer, using SeqEnd as the write position in seconds, so several notes
    /// lines play one after another. A token is a pitch, then an optional /length, then an optional
    /// *count.
    /// </summary>
    static void Notes(Layer l, Ctx c)
    {
        double beat = 60.0 / l.Tempo;       // a quarter note
        // A note without a length takes the previous one's, even across lines. SeqEnd is tested
        // too because a line of rests moves time without adding notes. The carried length is in
        // seconds, so a new tempo shows only at the next written length.
        double len = l.Notes.Count > 0 || l.SeqEnd > 0 ? l.LastLength : beat;
        for (int i = 1; i <= c.Count; i++)
        {
            var tok = c.T[i];
            int times = 1;
            int star = tok.IndexOf('*');
            if (star >= 0)
            {
                if (!int.TryParse(tok.AsSpan(star + 1), NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1 || times > 256)
                    throw c.Fail($"'{tok}': write a count after '*'");
                tok = tok[..star];
            }
            int slash = tok.IndexOf('/');
            var pitch = slash >= 0 ? tok[..slash] : tok;
            if (slash >= 0)
            {
                var d = tok[(slash + 1)..];
                bool dotted = d.EndsWith('.');
                if (dotted) d = d[..^1];
                if (!int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var div) || div is not (1 or 2 or 4 or 8 or 16 or 32))
                    throw c.Fail($"'{tok}': a note length is /1, /2, /4, /8, /16 or /32, optionally dotted");
                // At tempo 120 a beat is 0.5 s, so /8 is 0.5 * 4 / 8 = 0.25 s, and dotted 0.375 s.
                len = beat * 4.0 / div * (dotted ? 1.5 : 1.0);
            }
            // Three cases leave here: null is a rest, an empty array is a hit at the layer's own
            // pitch, and a filled array is a note or chord.
            double[]? freqs = null;
            if (pitch is "r" or "-") freqs = null;
            else if (pitch == "x") freqs = [];
            else
            {
                var parts = pitch.Split('+');
                freqs = new double[parts.Length];
                for (int k = 0; k < parts.Length; k++)
                {
                    if (!TryNote(parts[k], out var hz)) throw c.Fail($"'{parts[k]}' is not a note (C4, F#3, Bb5), 'x' (a hit) or 'r' (a rest)");
                    // Transposition is in semitones, so 12 doubles the frequency.
                    freqs[k] = hz * Math.Pow(2, l.Transpose / 12.0);
                }
            }
            for (int n = 0; n < times; n++)
            {
                // Legato shortens only the sounding part; the position still advances by the full
                // length, so the rhythm holds.
                if (freqs != null) l.Notes.Add(new NoteEvent(l.SeqEnd, len * l.Legato, freqs));
                l.SeqEnd += len;
            }
            l.LastLength = len;
        }
    }

    /// <summary>FNV-1a: the same name gives the same noise on every run and machine.</summary>
    public static uint StableHash(string s)
    {
        // The hash mixes whole UTF-16 units and relies on the multiplication wrapping at 32 bits.
        // Changing it would change the noise of each recipe without its own seed.
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }
}
