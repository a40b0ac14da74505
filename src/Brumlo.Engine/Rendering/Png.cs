/*
 * Turns RGBA pixels into PNG bytes and back, leaving compression to ZLibStream and doing the chunk
 * framing, checksums and row filters by hand. Encode puts a filter byte before each row,
 * compresses the rows into one IDAT chunk and sends IHDR, IDAT and IEND in that order through
 * Chunk, which appends a CRC made from the shared table. Decode takes the size from ReadSize,
 * joins the IDAT data, inflates it and undoes the filters row by row, each row relying on the one
 * before.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brumlo.Engine;

/// <summary>PNG encoding of RGBA pictures (8 bits per channel, rows from the top).</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool withAlpha = true)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("not enough pixels for the size");
        int bpp = withAlpha ? 4 : 3;
        // One filter byte leads each row: a 2x2 picture without alpha takes (2 * 3 + 1) * 2 = 14
        // bytes.
        var raw = new byte[(width * bpp + 1) * height];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0; // filter: none (fast; zlib still packs flat colours well)
            var row = rgba.Slice(y * width * 4, width * 4);
            if (withAlpha) { row.CopyTo(raw.AsSpan(o)); o += width * 4; }
            else for (int x = 0; x < width; x++) { raw[o++] = row[x * 4]; raw[o++] = row[x * 4 + 1]; raw[o++] = row[x * 4 + 2]; }
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Bit depth 8, then colour type 6 (RGBA) or 2 (RGB); the zeros mean standard compression
        // and filtering, and no interlace.
        ihdr[8] = 8; ihdr[9] = (byte)(withAlpha ? 6 : 2); ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR"u8, ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, since that writes its last block
            // and checksum; leaveOpen keeps z usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT"u8, z.ToArray());
        }
        Chunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    /// <summary>Reads the size of a PNG from its header.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != 'P') throw new FormatException("not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    /// <summary>Decodes a PNG written by <see cref="Encode"/> (8-bit RGB or RGBA, no interlace) to RGBA rows from the top.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        (width, height) = ReadSize(png);
        int colorType = png[25];
        int bpp = colorType == 6 ? 4 : colorType == 2 ? 3 : throw new NotSupportedException("only 8-bit RGB or RGBA PNGs");
        using var idat = new MemoryStream();
        int p = 8;
        while (p + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[p..]);
            var type = png.Slice(p + 4, 4);
            // IDAT chunks are pieces of a single zlib stream, so they are joined before inflating.
            if (type.SequenceEqual("IDAT"u8)) idat.Write(png.Slice(p + 8, len));
            // Length, type and CRC take 12 bytes: the 13-byte IHDR moves p from 8 to 33.
            p += 12 + len;
        }
        idat.Position = 0;
        using var zs = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * bpp;
        var raw = new byte[(stride + 1) * height];
        zs.ReadExactly(raw);
        var outp = new byte[width * height * 4];
        // prev starts as zeros because the filters count the row above the first as zero.
        var prev = new byte[stride]; var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(cur);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes of the same channel; cur is decoded in place,
                // so a is already final.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int v = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new FormatException("bad PNG filter") };
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + v);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                outp[o] = cur[x * bpp]; outp[o + 1] = cur[x * bpp + 1]; outp[o + 2] = cur[x * bpp + 2];
                outp[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return outp;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: 10, 20, 12 predict
        // 18, so 20 wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len); s.Write(type); s.Write(data);
        // The CRC covers type and data but not the length, chained across both spans and inverted
        // at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] crcTable = MakeTable();
    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++) { uint c = n; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; t[n] = c; }
        return t;
    }
    static uint Crc(uint c, ReadOnlySpan<byte> d) { foreach (var b in d) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8); return c; }
}
