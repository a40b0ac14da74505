using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brumlo.Engine;
using Raylib_cs;

namespace Brumlo.Engine.Raylib;

/// <summary>
/// The desktop sound device: one raylib audio stream (48 kHz, stereo, float) whose callback pulls
/// mixed frames from the engine's mixer on the audio thread. Raylib's own sounds and aliases
/// are not used: they cannot seek, and an alias of a sound made without a device crashes.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    const int Rate = 48000;
    static volatile AudioMixer? current;
    AudioStream stream;
    bool disposed;

    RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    public string Name => $"raylib audio stream ({Rate} Hz)";
    public int SampleRate => Rate;

    /// <summary>Opens the default playback device; null when there is none (no sound card, no server).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) Quietly(Raylib_cs.Raylib.InitAudioDevice);
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) return null;
        // ~21 ms per callback: low latency, and the mixer runs on the audio thread so frame stalls do not starve it.
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(1024);
        var s = Raylib_cs.Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(s))
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            return null;
        }
        return new RaylibAudioOutput(s);
    }

    public void Start(AudioMixer mixer)
    {
        current = mixer;
        Raylib_cs.Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(stream);
    }

    public void Pump() { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var m = current;
            if (m != null) m.Render(span);
            else span.Clear();
        }
        catch
        {
            // An exception must not cross into native code; a broken frame becomes silence.
            span.Clear();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current = null;
        Raylib_cs.Raylib.StopAudioStream(stream);
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Runs a call with raylib's warnings and the C library's stderr silenced: without a sound
    /// card, opening the device prints a page of ALSA errors and raylib warnings, and the game
    /// reports that in one line of its own.
    /// </summary>
    static void Quietly(Action call)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        int saved = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                saved = dup(2);
                int devnull = open("/dev/null", 1);
                if (devnull >= 0) { dup2(devnull, 2); close(devnull); }
            }
            catch (Exception) { saved = -1; }
        }
        try { call(); }
        finally
        {
            if (saved >= 0) { dup2(saved, 2); close(saved); }
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
}
