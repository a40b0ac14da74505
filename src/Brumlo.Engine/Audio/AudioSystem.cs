namespace Brumlo.Engine;

/// <summary>
/// The world's audio: every source advances its own playback clock once per frame by real time
/// × pitch; a sound device, when one is attached, plays what the clocks say through the mixer.
/// Without a device the game runs silent and behaves exactly the same.
/// Volume settings: <see cref="EffectsVolume"/>, <see cref="MusicVolume"/> and <see cref="MusicEnabled"/>.
/// Background music plays on an engine-owned voice that survives scene changes.
/// </summary>
public sealed class AudioSystem
{
    readonly World world;
    readonly List<AudioSource> sources = new();
    readonly List<AudioMixer.VoiceState> states = new();
    readonly Voice music = new() { Loop = true };
    readonly List<AudioReverbFilter> filters = new();
    IAudioOutput? output;
    float effects = 1f, musicVolume = 1f, master = 1f;

    internal AudioSystem(World world) => this.world = world;

    /// <summary>Mixes the voices for a device.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>The device's name, or "silent".</summary>
    public string DeviceName => output?.Name ?? "silent";
    /// <summary>A sound device plays the mix (false: the world runs silent).</summary>
    public bool HasDevice => output != null;

    /// <summary>Volume of everything, 0…1.</summary>
    public float MasterVolume { get => master; set => master = Math.Clamp(value, 0f, 1f); }
    /// <summary>Volume of every source in the effects group (the default), 0…1.</summary>
    public float EffectsVolume { get => effects; set => effects = Math.Clamp(value, 0f, 1f); }
    /// <summary>Volume of the background music and of sources in the music group, 0…1.</summary>
    public float MusicVolume { get => musicVolume; set => musicVolume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Paused: every sound and the music hold their place and are silent until it goes on.</summary>
    public bool Paused { get; set; }
    /// <summary>Muted: everything plays on in time but nothing is heard (the window is in the background).</summary>
    public bool Muted { get; set; }
    /// <summary>Music off mutes it; its clock keeps running so switching back on resumes in time.</summary>
    public bool MusicEnabled { get; set; } = true;

    /// <summary>Live sources, for diagnostics.</summary>
    public ListView<AudioSource> Sources => new(sources);

    /// <summary>
    /// Attaches a device (or detaches with null, back to silent). The old device is closed.
    /// </summary>
    public void SetOutput(IAudioOutput? device)
    {
        if (ReferenceEquals(device, output)) return;
        output?.Dispose();
        Mixer.Clear();
        output = device;
        if (device == null) return;
        Mixer.SampleRate = device.SampleRate;
        device.Start(Mixer);
    }

    // ---- background music ------------------------------------------------------------------

    /// <summary>The looping background piece, or null.</summary>
    public AudioClip? Music => music.Playing ? music.Clip : null;
    /// <summary>Position in the background piece, seconds.</summary>
    public float MusicTime => (float)music.Position;

    /// <summary>Starts a background piece looping; the piece already playing keeps its place.</summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (clip == null) { StopMusic(); return; }
        if (music.Playing && ReferenceEquals(music.Clip, clip)) return;
        music.Start(clip, 0.0);
    }

    /// <summary>Stops the music track.</summary>
    public void StopMusic() => music.Stop();

    // ---- the send on the mix ------------------------------------------------------------------

    /// <summary>The filter whose settings the mix goes through now (the last one switched on), or null.</summary>
    public AudioReverbFilter? ActiveFilter => filters.Count > 0 ? filters[^1] : null;

    internal void AddFilter(AudioReverbFilter f)
    {
        filters.Remove(f);
        filters.Add(f);
    }

    internal void RemoveFilter(AudioReverbFilter f) => filters.Remove(f);

    // ---- the frame -------------------------------------------------------------------------

    internal void Register(AudioSource s) => sources.Add(s);
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void Update(float realDelta)
    {
        if (Paused) realDelta = 0f;
        foreach (var s in sources) s.Advance(realDelta);
        music.Advance(realDelta);
        if (output == null) return;
        states.Clear();
        foreach (var s in sources)
        {
            float groupVol = GroupVolume(s.Group) * s.Volume;
            float pitch = s.EffectivePitch;
            Add(s.MainVoice, groupVol, pitch);
            foreach (var v in s.Shots) Add(v, groupVol, pitch);
        }
        Add(music, GroupVolume(AudioGroup.Music), 1f);
        Mixer.Sync(states);
        Mixer.SetBusEffect(ActiveFilter?.Settings);
        try { output.Pump(); }
        catch (Exception e) { Log.Error($"sound device failed, going silent: {e.Message}"); SetOutput(null); }
    }

    float GroupVolume(AudioGroup g) => Muted ? 0f : master * (g == AudioGroup.Music ? (MusicEnabled ? musicVolume : 0f) : effects);

    void Add(Voice v, float volume, float pitch)
    {
        if (!v.Playing || v.Clip == null) return;
        double from = v.SyncedSerial != v.Serial ? v.Origin : v.Position;
        v.SyncedSerial = v.Serial;
        states.Add(new AudioMixer.VoiceState
        {
            Key = v,
            Clip = v.Clip,
            Origin = from,
            Pitch = pitch,
            Volume = volume * v.Volume,
            Loop = v.Loop,
            Hold = v.Paused || pitch <= 0f || Paused,
            Serial = v.Serial,
        });
    }

    /// <summary>Closes the device (program end).</summary>
    public void Shutdown() => SetOutput(null);

    internal World World => world;
}
