using Brumlo.Engine;

namespace Brumlo.Engine.Raylib;

/// <summary>The host's one call for sound: open the device, or run silent; either way one log line.</summary>
public static class RaylibAudio
{
    /// <summary>Attaches the desktop sound device to the world's audio, or leaves it silent.</summary>
    public static bool Attach(AudioSystem audio)
    {
        if (audio.HasDevice) return true;   // already attached (the host and the program may both ask)
        RaylibAudioOutput? device = null;
        try { device = RaylibAudioOutput.TryOpen(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn($"sound: the audio library could not be loaded ({e.Message}); running silent");
            return false;
        }
        if (device == null)
        {
            Log.Info("sound: no sound device, running silent");
            return false;
        }
        audio.SetOutput(device);
        Log.Info($"sound: playing through {device.Name}");
        return true;
    }
}
