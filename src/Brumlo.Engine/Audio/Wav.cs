/*
 * Converts between AudioClip samples and WAV data. The path and byte-array forms both go through
 * the stream Write, which puts a fixed header before the samples. Read walks the chunks until it
 * meets the data chunk and needs the format chunk before it, since that says how to decode the
 * samples. Both leave the caller's stream open.
 */
namespace Brumlo.Engine;

/// <summary>WAV files: 16-bit PCM out, 16-bit PCM or 32-bit float in.</summary>
public static class Wav
{
    /// <summary>Writes the clip as 16-bit PCM (rounded, never wrapped).</summary>
    public static void Write(Stream s, AudioClip clip)
    {
        var data = clip.Samples;
        using var w = new BinaryWriter(s, System.Text.Encoding.ASCII, leaveOpen: true);
        int bytes = data.Length * 2;
        // The RIFF size excludes its own first eight bytes: 36 remaining header bytes plus the
        // data, so 96000 bytes of samples give 96036.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels);
        // Sample rate, then bytes per second: rate times channels times two bytes.
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping before the cast turns 1.2 into 32767 instead of wrapping to a negative value.
        foreach (var v in data) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f));
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV file.</summary>
    public static void Write(string path, AudioClip clip)
    {
        using var f = File.Create(path);
        Write(f, clip);
    }

    /// <summary>The clip as the bytes of a 16-bit PCM WAV file.</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        using var ms = new MemoryStream();
        Write(ms, clip);
        return ms.ToArray();
    }

    /// <summary>Reads a PCM 16-bit or float 32-bit WAV file.</summary>
    public static AudioClip Read(string name, Stream s)
    {
        using var r = new BinaryReader(s, System.Text.Encoding.ASCII, leaveOpen: true);
        if (new string(r.ReadChars(4)) != "RIFF") throw new FormatException($"{name}: not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new FormatException($"{name}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        // Ends only by returning or throwing; without a data chunk, ReadInt32 hits the end of the
        // stream and throws.
        while (true)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32();
                r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                // Longer format chunks carry extra fields, skipped so the next chunk id is read
                // from the right place.
                if (size > 16) r.ReadBytes(size - 16);
            }
            else if (id == "data")
            {
                if (format == 1 && bits == 16)
                {
                    var samples = new float[size / 2];
                    // Divides by the same 32767 that Write multiplies by, so full scale comes back
                    // as 1.
                    for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / 32767f;
                    return new AudioClip(name, samples, channels, rate);
                }
                if (format == 3 && bits == 32)
                {
                    var samples = new float[size / 4];
                    for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadSingle();
                    return new AudioClip(name, samples, channels, rate);
                }
                throw new FormatException($"{name}: only 16-bit PCM and 32-bit float WAV files are read (format {format}, {bits} bits)");
            }
            else r.ReadBytes(size + (size & 1));
        }
    }
}
