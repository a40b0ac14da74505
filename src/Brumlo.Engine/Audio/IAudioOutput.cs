namespace Brumlo.Engine;

/// <summary>
/// A sound device. It pulls mixed frames from the mixer it is started with, either from its own
/// thread or in <see cref="Pump"/>, which the audio system calls once per frame on the main thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>For the log ("raylib (48000 Hz)").</summary>
    string Name { get; }
    /// <summary>Output frames per second; the mixer is set to it.</summary>
    int SampleRate { get; }
    void Start(AudioMixer mixer);
    void Pump();
}
