namespace Brumlo.Engine;

/// <summary>
/// Software mixer between the engine's voices and a sound device. The main thread hands it the
/// frame's voices (<see cref="Sync"/>); the device pulls mixed stereo frames (<see cref="Render"/>),
/// possibly from its own thread. Each voice keeps its own read cursor that starts where the
/// engine's clock stood and then runs in device time; it jumps only when the engine seeks or
/// restarts. Starts, stops, seeks and pauses are faded over a few milliseconds so they do not click.
/// </summary>
public sealed class AudioMixer
{
    readonly object gate = new();
    readonly Dictionary<Voice, MixVoice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<MixVoice> fading = new();
    readonly List<Voice> stale = new();
    int sampleRate = 48000;
    BusEffect bus = new(48000);
    BusEffectSettings? busSettings;

    /// <summary>Output frames per second.</summary>
    public int SampleRate
    {
        get => sampleRate;
        set
        {
            if (value < 8000) throw new ArgumentOutOfRangeException(nameof(value));
            lock (gate)
            {
                if (value != sampleRate) { bus = new BusEffect(value); bus.Set(busSettings); }
                sampleRate = value;
            }
        }
    }

    /// <summary>Voices the mixer is sounding or fading out.</summary>
    public int ActiveVoices { get { lock (gate) return voices.Count + fading.Count; } }

    internal struct VoiceState
    {
        public Voice Key;
        public AudioClip Clip;
        public double Origin;
        public float Pitch, Volume;
        public bool Loop, Hold;
        public int Serial;
    }

    sealed class MixVoice
    {
        public AudioClip Clip = null!;
        public double Cursor;          // in clip frames
        public float Pitch, Target, Gain;
        public bool Loop, Hold, Ended, Seen;
        public int Serial;
        public MixVoice CopyForFade() => new()
        {
            Clip = Clip, Cursor = Cursor, Pitch = Pitch, Target = 0f, Gain = Gain, Loop = Loop, Hold = Hold, Ended = Ended,
        };
    }

    /// <summary>Replaces the set of voices with the frame's; voices missing from it fade out.</summary>
    internal void Sync(List<VoiceState> states)
    {
        lock (gate)
        {
            foreach (var mv in voices.Values) mv.Seen = false;
            foreach (var s in states)
            {
                if (!voices.TryGetValue(s.Key, out var mv))
                {
                    mv = new MixVoice { Clip = s.Clip, Serial = s.Serial, Cursor = s.Origin * s.Clip.SampleRate, Gain = s.Hold ? 0f : s.Volume };
                    voices[s.Key] = mv;
                }
                else if (mv.Serial != s.Serial || !ReferenceEquals(mv.Clip, s.Clip))
                {
                    // A jump: let the old read position fade out while the new one fades in.
                    if (mv.Gain > 0f && !mv.Ended) fading.Add(mv.CopyForFade());
                    mv.Clip = s.Clip;
                    mv.Serial = s.Serial;
                    mv.Cursor = s.Origin * s.Clip.SampleRate;
                    mv.Gain = 0f;
                    mv.Ended = false;
                }
                mv.Pitch = s.Pitch;
                mv.Loop = s.Loop;
                mv.Hold = s.Hold;
                mv.Target = s.Volume;
                mv.Seen = true;
            }
            stale.Clear();
            foreach (var (k, mv) in voices)
                if (!mv.Seen) { stale.Add(k); if (mv.Gain > 0f && !mv.Ended) { mv.Target = 0f; fading.Add(mv); } }
            foreach (var k in stale) voices.Remove(k);
        }
    }

    /// <summary>Switches the send on the whole mix on with these settings, or off with null; it fades either way.</summary>
    public void SetBusEffect(BusEffectSettings? settings)
    {
        lock (gate) { busSettings = settings; bus.Set(settings); }
    }

    /// <summary>Where the send's crossfade stands, 0 (dry) … 1 (on).</summary>
    public float BusEffectAmount { get { lock (gate) return bus.Amount; } }

    /// <summary>Stops everything at once (device closing).</summary>
    public void Clear()
    {
        lock (gate) { voices.Clear(); fading.Clear(); }
    }

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (interleaved left, right), overwriting it.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        lock (gate)
        {
            foreach (var mv in voices.Values) Mix(mv, stereo, false);
            for (int i = fading.Count - 1; i >= 0; i--)
                if (Mix(fading[i], stereo, true)) fading.RemoveAt(i);
            bus.Process(stereo);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Limit(stereo[i]);
    }

    /// <summary>Leaves ordinary levels alone and rounds off peaks of many overlapping sounds instead of clipping them.</summary>
    static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float t = (a - 0.8f) / 0.2f;
        float y = 0.8f + 0.2f * t / (1f + t);
        return x < 0 ? -y : y;
    }

    /// <summary>Mixes one voice; returns true when a fading voice has gone silent.</summary>
    bool Mix(MixVoice mv, Span<float> outp, bool dying)
    {
        if (mv.Ended) return true;
        var clip = mv.Clip;
        var data = clip.Data;
        int frames = clip.Frames, ch = clip.Channels;
        if (frames == 0) { mv.Ended = true; return true; }
        float target = dying || mv.Hold ? 0f : mv.Target;
        float ramp = 1f / (0.004f * sampleRate);
        double step = (double)mv.Pitch * clip.SampleRate / sampleRate;
        double cur = mv.Cursor;
        float gain = mv.Gain;
        int n = outp.Length / 2;
        for (int i = 0; i < n; i++)
        {
            if (gain != target) gain = gain < target ? MathF.Min(target, gain + ramp) : MathF.Max(target, gain - ramp);
            else if (gain == 0f) break; // held or faded: the cursor stays
            int i0 = (int)cur;
            float f = (float)(cur - i0);
            int i1 = i0 + 1;
            if (i1 >= frames) i1 = mv.Loop ? 0 : i0;
            float l, r;
            if (ch == 1)
            {
                l = data[i0] + (data[i1] - data[i0]) * f;
                r = l;
            }
            else
            {
                l = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * f;
                r = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * f;
            }
            outp[2 * i] += l * gain;
            outp[2 * i + 1] += r * gain;
            cur += step;
            if (cur >= frames)
            {
                if (mv.Loop) cur %= frames;
                else { mv.Ended = true; break; }
            }
        }
        mv.Cursor = cur;
        mv.Gain = gain;
        return mv.Ended || (dying && gain <= 0f);
    }
}
