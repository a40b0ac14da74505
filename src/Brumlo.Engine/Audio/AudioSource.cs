namespace Brumlo.Engine;

/// <summary>
/// Plays clips on an object. The source keeps its own playback clock (position, pitch, state),
/// advanced once per frame by the frame's real time × pitch, so logic that reads or sets
/// <see cref="Time"/> behaves the same with a sound device, with the silent device and in tests.
/// </summary>
public sealed class AudioSource : Component
{
    Voice main = new();
    List<Voice> shots = new();
    AudioClip? clip;
    float volume = 1f, pitch = 1f;
    bool positionSet;
    bool registered;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current one and rewinds.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            main.Stop();
            main.Clip = value;
            positionSet = false;
        }
    }

    /// <summary>Loudness, 0…1; applies to one-shots as well.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed and pitch together, 0…4. 0 holds the sound where it is.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f; }

    /// <summary>The main clip starts over at its end instead of stopping.</summary>
    public bool Loop { get => main.Loop; set => main.Loop = value; }

    /// <summary>Play the clip whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// Multiply the pitch by the global time scale (sounds of enemies and weapons): slow time
    /// lowers them, a paused game (scale 0) holds them.
    /// </summary>
    public bool FollowTimeScale { get; set; }

    /// <summary>Effects or music volume setting.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>True while the main clip or any one-shot is sounding (paused ones do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (main.Playing && !main.Paused) return true;
            foreach (var v in shots) if (v.Playing && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => main.Paused;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => shots.Count;

    /// <summary>
    /// Playback position of the main clip in seconds (of the clip, not of the frame clock).
    /// Setting it seeks a playing clip, or sets where the next <see cref="Play"/> starts.
    /// </summary>
    [NotData]
    public float Time
    {
        get => (float)main.Position;
        set
        {
            if (clip == null) return;
            double p = Math.Clamp(float.IsFinite(value) ? value : 0f, 0.0, clip.LengthExact);
            if (main.Playing) main.Seek(p);
            else main.Position = p;
            positionSet = true;
        }
    }

    /// <summary>Pitch after the global time scale, as the clock applies it.</summary>
    public float EffectivePitch => FollowTimeScale && World != null ? pitch * World.Clock.Scale : pitch;

    /// <summary>
    /// Plays the clip from the start, or from the position set through <see cref="Time"/> since
    /// the last start or stop. Restarts a clip that is already playing.
    /// </summary>
    public void Play()
    {
        if (clip == null) return;
        double from = positionSet ? main.Position : 0.0;
        if (from >= clip.LengthExact) from = 0.0;
        positionSet = false;
        main.Start(clip, from);
    }

    /// <summary>Plays a clip once on top of whatever plays; one-shots overlap each other.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || oneShot.Frames == 0) return;
        var v = new Voice { Volume = Math.Clamp(volumeScale, 0f, 4f) };
        v.Start(oneShot, 0.0);
        shots.Add(v);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (main.Playing) main.Paused = true;
        foreach (var v in shots) v.Paused = true;
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the main voice and the one-shots.</summary>
    public void UnPause()
    {
        main.Paused = false;
        foreach (var v in shots) v.Paused = false;
    }

    /// <summary>Stops the main clip (rewinding it) and every one-shot.</summary>
    public void Stop()
    {
        main.Stop();
        shots.Clear();
        positionSet = false;
    }

    internal Voice MainVoice => main;
    internal List<Voice> Shots => shots;

    /// <summary>Advances the source's clocks by real seconds.</summary>
    internal void Advance(float realDelta)
    {
        double step = (double)realDelta * EffectivePitch;
        if (main.Playing)
        {
            main.Advance(step);
            positionSet = false;
        }
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            shots[i].Advance(step);
            if (!shots[i].Playing) shots.RemoveAt(i);
        }
    }

    protected internal override void OnAttach()
    {
        if (World != null && !registered) { World.Audio.Register(this); registered = true; }
    }

    protected internal override void OnDetach()
    {
        Stop();
        if (registered) { World?.Audio.Unregister(this); registered = false; }
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (active) { if (PlayOnAwake) Play(); }
        else Stop();
    }

    protected internal override void OnCloned(Component source)
    {
        // A copy starts silent with its own clocks; it shares only the clip.
        var loop = main.Loop;
        main = new Voice { Clip = clip, Loop = loop };
        // The cloner gave the copy its own list (the source's voices are not copied over).
        if (ReferenceEquals(shots, ((AudioSource)source).shots)) shots = new List<Voice>();
        else shots.Clear();
        positionSet = false;
        registered = false;
    }
}
