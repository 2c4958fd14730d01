/*
 * Encode lays the pixels out as scanlines, compresses them in memory, then writes the signature
 * and chunks to a second stream. Chunk frames each block with its length and a checksum, which Crc
 * computes from a table built once when the type initialises. Write encodes before it calls
 * AtomicFile, so a size mismatch throws before that call.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TrapDummy.Engine;

/// <summary>
/// Writes 8-bit RGBA pixels as a PNG file without a graphics device: one zlib-compressed image stream, rows
/// top to bottom, no filtering. Enough for pictures made headless (reports, sheets), read by any viewer.
/// </summary>
public static class PngFile
{
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>The file's bytes; <paramref name="pixels"/> holds <paramref name="width"/> × <paramref name="height"/> colours, top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width < 1 || height < 1 || pixels.Length != width * height)
            throw new ArgumentException($"a {width}x{height} picture needs {(long)width * height} pixels, got {pixels.Length}");
        // One filter byte leads each row of four-byte pixels: a 2x3 picture takes (2 * 4 + 1) * 3
        // = 27 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        int at = 0;
        for (int y = 0; y < height; y++)
        {
            raw[at++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                raw[at++] = c.r;
                raw[at++] = c.g;
                raw[at++] = c.b;
                raw[at++] = c.a;
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the compressor writes its final block and trailer, so this must end before the
        // bytes are taken for IDAT.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public static void Write(string path, int width, int height, ReadOnlySpan<Color32> pixels) =>
        AtomicFile.WriteAllBytes(Path.GetFullPath(path), Encode(width, height, pixels));

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        s.Write(four);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes change the result.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Bits leave from the low end: 128 shifts down to 1 in seven steps, and the eighth
            // yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
