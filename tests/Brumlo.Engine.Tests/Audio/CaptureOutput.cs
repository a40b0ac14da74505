using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Audio;

/// <summary>A device that pulls one frame's worth of audio per engine frame and keeps it.</summary>
internal sealed class CaptureOutput(int rate = 48000, float frameTime = 1f / 60f) : IAudioOutput
{
    AudioMixer? mixer;
    public readonly List<float> Left = new();
    public string Name => "capture";
    public int SampleRate => rate;
    public bool Disposed;
    public void Start(AudioMixer m) => mixer = m;

    public void Pump()
    {
        var buf = new float[(int)MathF.Round(rate * frameTime) * 2];
        mixer!.Render(buf);
        for (int i = 0; i < buf.Length; i += 2) Left.Add(buf[i]);
    }

    /// <summary>RMS of the captured left channel between two times.</summary>
    public float Rms(float from, float to)
    {
        int a = (int)(from * rate), b = Math.Min(Left.Count, (int)(to * rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += Left[i] * Left[i];
        return b > a ? (float)Math.Sqrt(sum / (b - a)) : 0f;
    }

    public void Dispose() => Disposed = true;
}
