namespace TrapDummy.Engine.Services;

/// <summary>
/// Animated GIF files, the picture a player can post anywhere: one palette of at most 255 colours for the whole
/// clip (the colours the clip uses most, so the bright game colours survive), every frame after the first only
/// the rectangle that changed, with unchanged pixels left transparent, LZW-packed. Looping forever.
/// The output depends on the frames alone, so the same frames always give the same bytes.
/// </summary>
public static class GifFormat
{
    public const string Extension = ".gif";
    public const int MaxSide = 4096;
    /// <summary>Colours a clip's palette holds; index 255 is kept for "unchanged since the frame before".</summary>
    public const int PaletteColours = 255;
    private const byte Transparent = 255;
    private const int Bins = 1 << 15; // colours counted at 5 bits a channel

    /// <summary>Encodes frames (each width × height pixels, top row first); <paramref name="delayCs"/> is each frame's time in hundredths of a second.</summary>
    public static byte[] Encode(int width, int height, int delayCs, IReadOnlyList<Color32[]> frames)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) throw new ArgumentException($"size {width}×{height} must be between 1×1 and {MaxSide}×{MaxSide}");
        if (delayCs < 1 || delayCs > 65535) throw new ArgumentException($"frame time {delayCs} must be between 1 and 65535 hundredths of a second");
        if (frames.Count == 0) throw new ArgumentException("a GIF needs at least one frame");
        int n = width * height;
        foreach (var f in frames)
            if (f.Length != n) throw new ArgumentException($"a frame has {f.Length} pixels; a {width}×{height} picture needs {n}");

        var palette = BuildPalette(frames, out var binToIndex);
        var output = new MemoryStream();
        output.Write("GIF89a"u8);
        WriteU16(output, width);
        WriteU16(output, height);
        output.WriteByte(0xF7); // global palette of 256 entries, 8 bits a channel
        output.WriteByte(0);
        output.WriteByte(0);
        for (int i = 0; i < 256; i++)
        {
            var c = i < palette.Count ? palette[i] : default;
            output.WriteByte(c.r);
            output.WriteByte(c.g);
            output.WriteByte(c.b);
        }
        output.Write([0x21, 0xFF, 11]);
        output.Write("NETSCAPE2.0"u8);
        output.Write([3, 1, 0, 0, 0]); // loop forever

        var indices = new byte[n];
        var prev = new byte[n];
        for (int k = 0; k < frames.Count; k++)
        {
            var f = frames[k];
            for (int i = 0; i < n; i++) indices[i] = binToIndex[Bin(f[i])];
            int x0 = 0, y0 = 0, x1 = width - 1, y1 = height - 1;
            bool diff = k > 0;
            if (diff && !ChangedRect(indices, prev, width, height, out x0, out y0, out x1, out y1))
            {
                x0 = y0 = x1 = y1 = 0; // nothing changed: one transparent pixel keeps the frame's time
            }
            int rw = x1 - x0 + 1, rh = y1 - y0 + 1;
            var rect = new byte[rw * rh];
            for (int y = 0; y < rh; y++)
                for (int x = 0; x < rw; x++)
                {
                    int at = (y0 + y) * width + x0 + x;
                    rect[y * rw + x] = diff && indices[at] == prev[at] ? Transparent : indices[at];
                }
            // graphic control: keep the frame under the next one, index 255 transparent after the first frame
            output.Write([0x21, 0xF9, 4, (byte)(diff ? 0x05 : 0x04)]);
            WriteU16(output, delayCs);
            output.WriteByte(Transparent);
            output.WriteByte(0);
            output.WriteByte(0x2C);
            WriteU16(output, x0);
            WriteU16(output, y0);
            WriteU16(output, rw);
            WriteU16(output, rh);
            output.WriteByte(0);
            output.WriteByte(8);
            Lzw(rect, output);
            (indices, prev) = (prev, indices);
        }
        output.WriteByte(0x3B);
        return output.ToArray();
    }

    private static int Bin(Color32 c) => (c.r >> 3) << 10 | (c.g >> 3) << 5 | c.b >> 3;

    /// <summary>The most used colours (each the mean of the pixels in its bin), and every bin's nearest palette entry.</summary>
    private static List<Color32> BuildPalette(IReadOnlyList<Color32[]> frames, out byte[] binToIndex)
    {
        var count = new long[Bins];
        var sum = new long[Bins * 3];
        foreach (var f in frames)
            foreach (var c in f)
            {
                int b = Bin(c);
                count[b]++;
                sum[b * 3] += c.r;
                sum[b * 3 + 1] += c.g;
                sum[b * 3 + 2] += c.b;
            }
        var used = new List<int>();
        for (int b = 0; b < Bins; b++) if (count[b] > 0) used.Add(b);
        used.Sort((x, y) => count[y] != count[x] ? count[y].CompareTo(count[x]) : x.CompareTo(y));
        var palette = new List<Color32>();
        for (int i = 0; i < used.Count && i < PaletteColours; i++)
        {
            int b = used[i];
            long c = count[b];
            palette.Add(new Color32((byte)((sum[b * 3] + c / 2) / c), (byte)((sum[b * 3 + 1] + c / 2) / c), (byte)((sum[b * 3 + 2] + c / 2) / c)));
        }
        binToIndex = new byte[Bins];
        foreach (int b in used)
        {
            int r = (b >> 10) << 3 | 4, g = ((b >> 5) & 31) << 3 | 4, bl = (b & 31) << 3 | 4;
            int best = 0, bestD = int.MaxValue;
            for (int i = 0; i < palette.Count; i++)
            {
                var p = palette[i];
                // weighted as the eye weighs the channels: green differences show most
                int d = 3 * Sq(p.r - r) + 4 * Sq(p.g - g) + 2 * Sq(p.b - bl);
                if (d < bestD) { bestD = d; best = i; }
            }
            binToIndex[b] = (byte)best;
        }
        return palette;
    }

    private static int Sq(int v) => v * v;

    private static bool ChangedRect(byte[] now, byte[] before, int width, int height, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = width; y0 = height; x1 = -1; y1 = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (now[y * width + x] != before[y * width + x])
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    y1 = y;
                }
        return x1 >= 0;
    }

    private static void WriteU16(Stream s, int v)
    {
        s.WriteByte((byte)v);
        s.WriteByte((byte)(v >> 8));
    }

    /// <summary>The image data: LZW codes from 9 to 12 bits, starting over when the code table is full, in blocks of 255 bytes.</summary>
    private static void Lzw(byte[] data, Stream output)
    {
        const int clear = 256, end = 257, maxCodes = 4096;
        var blocks = new SubBlockWriter(output);
        var table = new Dictionary<int, int>(maxCodes);
        int codeSize = 9, next = end + 1;
        blocks.Bits(clear, codeSize);
        int prefix = data[0];
        for (int i = 1; i < data.Length; i++)
        {
            int key = prefix << 8 | data[i];
            if (table.TryGetValue(key, out int code))
            {
                prefix = code;
                continue;
            }
            blocks.Bits(prefix, codeSize);
            if (next == 1 << codeSize && codeSize < 12) codeSize++;
            table[key] = next++;
            if (next == maxCodes)
            {
                blocks.Bits(clear, codeSize);
                table.Clear();
                codeSize = 9;
                next = end + 1;
            }
            prefix = data[i];
        }
        blocks.Bits(prefix, codeSize);
        if (next == 1 << codeSize && codeSize < 12) codeSize++;
        blocks.Bits(end, codeSize);
        blocks.Finish();
    }

    private sealed class SubBlockWriter(Stream output)
    {
        private readonly byte[] block = new byte[255];
        private int used, bitCount;
        private uint bits;

        public void Bits(int code, int size)
        {
            bits |= (uint)code << bitCount;
            bitCount += size;
            while (bitCount >= 8)
            {
                Byte((byte)bits);
                bits >>= 8;
                bitCount -= 8;
            }
        }

        private void Byte(byte b)
        {
            block[used++] = b;
            if (used == 255) Flush();
        }

        private void Flush()
        {
            if (used == 0) return;
            output.WriteByte((byte)used);
            output.Write(block, 0, used);
            used = 0;
        }

        public void Finish()
        {
            if (bitCount > 0) Byte((byte)bits);
            bits = 0;
            bitCount = 0;
            Flush();
            output.WriteByte(0);
        }
    }
}

/// <summary>Turns frames at any rate and size into a shareable GIF: down-scaled and re-timed to <see cref="Fps"/>.</summary>
public static class ClipExport
{
    /// <summary>Frames a second of an exported picture (5 hundredths of a second each, which GIF stores exactly).</summary>
    public const int Fps = 20;
    public const int DelayCs = 100 / Fps;
    /// <summary>Widest exported picture: small enough to post, large enough to read the dummy.</summary>
    public const int MaxWidth = 360;
    /// <summary>Longest export (a minute), so a long run does not make a picture nobody can open.</summary>
    public const int MaxFrames = 60 * Fps;

    /// <summary>A recorded clip file as a GIF; throws <see cref="InvalidDataException"/> naming the file when it is not a sound clip.</summary>
    public static byte[] FromClip(byte[] clipFile, string name)
    {
        var dec = new ClipDecoder(clipFile, name);
        var info = dec.Info;
        Scaled(info.Width, info.Height, out int w, out int h);
        var frames = new List<Color32[]>();
        double duration = info.FrameCount / (double)info.Fps;
        for (int k = 0; k < MaxFrames; k++)
        {
            double t = k / (double)Fps;
            if (t >= duration - 1e-9) break;
            int want = Math.Min(info.FrameCount - 1, (int)Math.Floor(t * info.Fps + 1e-6));
            while (dec.Current < want) dec.Next();
            frames.Add(Downscale(dec.Pixels, info.Width, info.Height, w, h));
        }
        return GifFormat.Encode(w, h, DelayCs, frames);
    }

    /// <summary>The exported size of a picture of <paramref name="width"/> × <paramref name="height"/> (even sides, at most <see cref="MaxWidth"/> across).</summary>
    public static void Scaled(int width, int height, out int w, out int h)
    {
        if (width <= MaxWidth)
        {
            w = width;
            h = height;
            return;
        }
        w = MaxWidth;
        h = Math.Max(2, (int)Math.Round(height * (double)MaxWidth / width / 2) * 2);
    }

    /// <summary>Box-filtered down-scale (each output pixel the mean of the source pixels it covers).</summary>
    public static Color32[] Downscale(ReadOnlySpan<Color32> src, int sw, int sh, int dw, int dh)
    {
        var dst = new Color32[dw * dh];
        if (sw == dw && sh == dh)
        {
            src.CopyTo(dst);
            return dst;
        }
        for (int y = 0; y < dh; y++)
        {
            int ya = y * sh / dh, yb = Math.Max(ya + 1, (y + 1) * sh / dh);
            for (int x = 0; x < dw; x++)
            {
                int xa = x * sw / dw, xb = Math.Max(xa + 1, (x + 1) * sw / dw);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int yy = ya; yy < yb && yy < sh; yy++)
                    for (int xx = xa; xx < xb && xx < sw; xx++)
                    {
                        var c = src[yy * sw + xx];
                        r += c.r; g += c.g; b += c.b; a += c.a; n++;
                    }
                n = Math.Max(1, n);
                dst[y * dw + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
        return dst;
    }
}
