/*
 * Proves GifFormat.Encode by reading its bytes back with a decoder written here, so that an error
 * in the encoder is not mirrored by the reader. Decode walks the blocks of the file and hands the
 * pixel data to Lzw, and Scene supplies repeatable pictures with a moving square and optional
 * noise. The tests compare decoded frames and delays with the input, bound the file size, and
 * follow a recorded clip through ClipExport. Bad dimensions, delays and empty input must be
 * refused.
 */
using TrapDummy.Engine.Services;

namespace TrapDummy.Engine.Tests.Services;

public sealed class GifFormatTests
{
    /// <summary>An independent reader: composes every frame onto the picture before it, as a viewer does.</summary>
    private static List<Color32[]> Decode(byte[] gif, out int width, out int height, out List<int> delays)
    {
        Assert.Equal("GIF89a"u8.ToArray(), gif[..6]);
        int p = 6;
        // Reads a little-endian 16-bit number at the shared cursor and moves it on by two, so the
        // order of the calls is the order of the fields.
        int U16() { int v = gif[p] | gif[p + 1] << 8; p += 2; return v; }
        width = U16();
        height = U16();
        byte flags = gif[p];
        // Steps over the flags just read, the background index and the aspect ratio, up to the
        // palette.
        p += 3;
        Assert.True((flags & 0x80) != 0, "a global palette");
        // The low three bits give the palette size as a power of two: 7 means 2 << 7 = 256 colours
        // of three bytes.
        int size = 2 << (flags & 7);
        var pal = new Color32[size];
        for (int i = 0; i < size; i++, p += 3) pal[i] = new Color32(gif[p], gif[p + 1], gif[p + 2]);
        var frames = new List<Color32[]>();
        delays = new List<int>();
        // Lives through all frames, because a frame may draw just a part and leave the rest as it
        // was.
        var canvas = new Color32[width * height];
        int transparent = -1;
        while (true)
        {
            byte b = gif[p++];
            // The trailer byte ends the file.
            if (b == 0x3B) break;
            if (b == 0x21)
            {
                byte label = gif[p++];
                if (label == 0xF9)
                {
                    // Skips the block's length byte. Flags, delay in hundredths of a second and
                    // the transparent index follow; the index counts only if the lowest flag bit
                    // is set.
                    p++;
                    byte f = gif[p++];
                    delays.Add(U16());
                    transparent = (f & 1) != 0 ? gif[p] : -1;
                    p++;
                }
                while (gif[p] != 0) p += gif[p] + 1;
                // Steps over the zero that ends the sub-blocks. Extensions with another label are
                // skipped by the same loop, unread.
                p++;
                continue;
            }
            Assert.Equal(0x2C, b);
            int x0 = U16(), y0 = U16(), rw = U16(), rh = U16();
            // The top bit would announce a palette of the frame's own. This reader knows the
            // global one alone, so the bit must be clear.
            Assert.Equal(0, gif[p++] & 0x80);
            int min = gif[p++];
            var data = new List<byte>();
            // The compressed data comes in pieces with a length byte before each, up to a zero
            // length. They are joined first because a code may run across two pieces.
            while (gif[p] != 0) { data.AddRange(gif.AsSpan(p + 1, gif[p]).ToArray()); p += gif[p] + 1; }
            p++;
            var idx = Lzw(data.ToArray(), min, rw * rh);
            for (int i = 0; i < idx.Count; i++)
                if (idx[i] != transparent) canvas[(y0 + i / rw) * width + x0 + i % rw] = pal[idx[i]];
            // A copy is needed, since the next frame goes on drawing on the same canvas.
            frames.Add((Color32[])canvas.Clone());
        }
        return frames;
    }

    /// <summary>
    /// Unpacks LZW codes into palette indexes and fails unless exactly the expected number of
    /// pixels comes out.
    /// </summary>
    private static List<int> Lzw(byte[] data, int min, int expect)
    {
        // With min = 8 the clear code is 256, the end code 257, the first free code 258, and
        // reading starts with 9 bits.
        int clear = 1 << min, end = clear + 1, size = min + 1, next = end + 1;
        var dict = new List<int[]>();
        // A code is also its position in the list, so the clear and end codes get empty entries to
        // hold their places.
        void Reset() { dict.Clear(); for (int i = 0; i < end + 1; i++) dict.Add(i < clear ? [i] : []); size = min + 1; next = end + 1; }
        Reset();
        var outp = new List<int>();
        int bitPos = 0;
        int[]? prev = null;
        while (true)
        {
            int code = 0;
            // Codes are packed from the lowest bit up: bitPos >> 3 picks the byte and bitPos & 7
            // the bit in it.
            for (int i = 0; i < size; i++, bitPos++) code |= ((data[bitPos >> 3] >> (bitPos & 7)) & 1) << i;
            // After a clear there is no previous entry, so the next code is put out without adding
            // to the table.
            if (code == clear) { Reset(); prev = null; continue; }
            if (code == end) break;
            // A code may be used one step before the reader has defined it. It then stands for the
            // previous entry followed by that entry's first index; any other unknown code is an
            // error.
            int[] entry = code < dict.Count ? dict[code] : code == next && prev is not null ? [.. prev, prev[0]] : throw new InvalidDataException($"code {code} before it is defined");
            outp.AddRange(entry);
            // The table is full at 4096 entries and stays as it is until a clear code comes.
            if (prev is not null && next < 4096)
            {
                dict.Add([.. prev, entry[0]]);
                next++;
                // The width grows as soon as the next free code no longer fits: at 512 from 9 to
                // 10 bits, and up to 12 at most.
                if (next == 1 << size && size < 12) size++;
            }
            prev = entry;
        }
        Assert.Equal(expect, outp.Count);
        return outp;
    }

    private static Color32[] Scene(int w, int h, int i, int noise)
    {
        // Seeding with the frame number makes the noise of one scene the same each time it is
        // drawn, which repeated frames and the comparison of bytes depend on.
        var rnd = new Random(i);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color32 c = new(40, 170, 230);
                if (x >= i * 3 && x < i * 3 + 10 && y >= 5 && y < 15) c = new Color32(255, 90, 40);
                if (y >= h - noise) c = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
                px[y * w + x] = c;
            }
        return px;
    }

    [Theory]
    // a few flat colours come back exactly; a frame that did not change still keeps its time
    [InlineData(40, 24, 6, 0, false)]
    // thousands of noisy colours pass the table's 4096 codes many times over and are reduced to the palette
    [InlineData(200, 120, 4, 60, true)]
    public void Frames_DecodeBack_WithTheirTime(int w, int h, int count, int noise, bool lossy)
    {
        // Every third scene repeats the one before it: six frames show scenes 0, 1, 1, 3, 4, 4. An
        // encoder that dropped unchanged pictures would come back with too few frames.
        var frames = Enumerable.Range(0, count).Select(i => Scene(w, h, i % 3 == 2 ? i - 1 : i, noise)).ToList();
        var gif = GifFormat.Encode(w, h, 5, frames);
        var back = Decode(gif, out int dw, out int dh, out var delays);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(Enumerable.Repeat(5, count), delays);
        Assert.Equal(count, back.Count);
        for (int k = 0; k < count; k++)
        {
            if (!lossy) { Assert.Equal(frames[k], back[k]); continue; }
            int far = 0;
            for (int i = 0; i < frames[k].Length; i++)
            {
                var (a, b) = (frames[k][i], back[k][i]);
                // Sums the differences of the three channels. Fewer than a twentieth of the pixels
                // may be off by more than 120, which is 1200 of the 24000 in the noisy case.
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 120) far++;
            }
            // the flat parts are exact; only the noise strip loses colours
            Assert.True(far < frames[k].Length / 20, $"frame {k}: {far} pixels far off");
            // Probes a pixel in row 10, two pixels inside the square's left edge, well above the
            // noise strip.
            Assert.Equal(frames[k][10 * w + 3 * (k % 3 == 2 ? k - 1 : k) + 2], back[k][10 * w + 3 * (k % 3 == 2 ? k - 1 : k) + 2]);
        }
    }

    [Fact]
    public void SameFrames_SameBytes_AndOnlyChangesCostSpace()
    {
        var still = Enumerable.Range(0, 30).Select(_ => Scene(160, 90, 0, 0)).ToList();
        var moving = Enumerable.Range(0, 30).Select(i => Scene(160, 90, i, 0)).ToList();
        Assert.Equal(GifFormat.Encode(160, 90, 5, moving), GifFormat.Encode(160, 90, 5, moving));
        int one = GifFormat.Encode(160, 90, 5, still.Take(1).ToList()).Length;
        int stillLen = GifFormat.Encode(160, 90, 5, still).Length;
        // An unchanged frame may add fewer than 40 bytes on average.
        Assert.True(stillLen < one + 29 * 40, $"29 unchanged frames cost {stillLen - one} bytes");
        Assert.True(GifFormat.Encode(160, 90, 5, moving).Length < 30 * one / 2, "a moving square costs far less than whole frames");
    }

    [Fact]
    public void ClipExport_Retimes_AndDownscales_ARecordedClip()
    {
        // 2 s of a 30 fps clip, 480 wide: 40 frames at 20 fps, 360 wide
        var writer = new ClipWriter(480, 270, 30f);
        for (int i = 0; i < 60; i++) writer.Add(Scene(480, 270, i, 0));
        var gif = ClipExport.FromClip(writer.Encode(), "t.tdclip");
        var back = Decode(gif, out int w, out int h, out var delays);
        // The height is 270 × 360 / 480 = 202.5, which ends as 202.
        Assert.Equal((360, 202), (w, h));
        Assert.Equal(40, back.Count);
        Assert.All(delays, d => Assert.Equal(ClipExport.DelayCs, d));
        Assert.Throws<InvalidDataException>(() => ClipExport.FromClip("not a clip"u8.ToArray(), "bad.tdclip"));
    }

    /// <summary>
    /// Each row breaks one condition: no width, no delay, no frames.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, 1)]
    [InlineData(10, 10, 0, 1)]
    [InlineData(10, 10, 5, 0)]
    public void BadInput_IsRefused(int w, int h, int delay, int count)
    {
        var frames = Enumerable.Range(0, count).Select(_ => new Color32[Math.Max(0, w * h)]).ToList();
        Assert.Throws<ArgumentException>(() => GifFormat.Encode(w, h, delay, frames));
    }
}
