namespace Brumlo.Engine;

/// <summary>
/// One playing sound and its own clock. The clock is the truth that game logic reads: it
/// advances by real frame time × pitch whether or not a device plays it. A device follows it
/// and is told to jump only when the position was set or the sound restarted (<see cref="Serial"/>).
/// </summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position;
    public bool Playing, Paused, Loop;
    public float Volume = 1f;
    /// <summary>Bumped on every start and seek so the mixer knows the position jumped.</summary>
    public int Serial;
    /// <summary>Where the clock stood at the last start or seek (the mixer starts there).</summary>
    public double Origin;
    /// <summary>The serial the mixer last saw; a voice the mixer meets late starts where the clock is now.</summary>
    public int SyncedSerial = -1;

    public void Start(AudioClip clip, double position)
    {
        Clip = clip;
        Position = Origin = position;
        Playing = true;
        Paused = false;
        Serial++;
    }

    public void Seek(double position)
    {
        Position = Origin = position;
        Serial++;
    }

    public void Stop()
    {
        Playing = false;
        Paused = false;
        Position = 0;
    }

    /// <summary>Advances the clock; a sound that runs off its end stops (or wraps when looping).</summary>
    public void Advance(double seconds)
    {
        if (!Playing || Paused || Clip == null || seconds <= 0) return;
        double len = Clip.LengthExact;
        Position += seconds;
        if (Position < len) return;
        if (Loop && len > 0) Position %= len;
        else Stop();
    }
}
