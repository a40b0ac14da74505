/*
 * Plays one of six clips by number through the AudioSource that Awake takes from its own object,
 * and leaves the pitch alone.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Interface sounds that keep their pitch in slow time.</summary>
public sealed class noSlowAudio : Behaviour
{
    public AudioSource? audioSc;
    public AudioClip? lockClip, clockClip, getClip, seisanClip, countClip, batteryClip;

    protected override void Awake() => audioSc = GetComponent<AudioSource>();

    /// <summary>
    /// Numbers differ from the field order: 4 is batteryClip. Unknown numbers play nothing.
    /// </summary>
    public void playAudio(int knd)
    {
        var clip = knd switch
        {
            1 => lockClip,
            2 => clockClip,
            3 => getClip,
            4 => batteryClip,
            5 => seisanClip,
            6 => countClip,
            _ => null,
        };
        if (clip != null) audioSc?.PlayOneShot(clip);
    }
}
