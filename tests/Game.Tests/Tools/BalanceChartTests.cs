/*
 * Checks the balance chart and the PNG writer from their output alone. The chart test draws three
 * made-up playtest results, then counts pixels of a known colour inside the rectangle where a bar
 * should stand, so a ratio of counts stands for a ratio of bar heights. The rectangles and colours
 * are copied into the test, so a change of the chart's layout or palette must be made here too.
 * The PNG test encodes six pixels and reads header, size and pixel rows back by byte offset.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using TrapDummy.Engine;
using TrapDummy.Game.Tools;

namespace TrapDummy.Game.Tests.Tools;

public sealed class BalanceChartTests
{
    private static PlaytestResult Won(int level, float seconds, int flings, params (string kind, float damage)[] damage) =>
        new(level, "L" + level, true, seconds, flings, damage.ToDictionary(d => d.kind, d => d.damage), 100, level + 1, 1, true, "");

    /// <summary>Pixels of one colour in the columns of <paramref name="x0"/>…<paramref name="x1"/>, rows <paramref name="y0"/>…<paramref name="y1"/>.</summary>
    private static int Count(ReadOnlySpan<Color32> px, Color32 c, int x0, int x1, int y0, int y1)
    {
        // The upper bounds x1 and y1 are exclusive, so neighbouring rectangles share no pixels.
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (px[y * BalanceChart.Width + x].Equals(c)) n++;
        return n;
    }

    [Fact]
    public void TheBars_AreAsTallAsTheirFigures_AndTheDamageStackSplitsByKind()
    {
        var results = new List<PlaytestResult>
        {
            Won(1, 10f, 2, ("BoxingGlove", 75f), ("walls", 25f)),
            Won(2, 20f, 8, ("Saw", 50f), ("walls", 50f)),
            new(3, "L3", false, float.NaN, 30, new Dictionary<string, float>(), 0, 3, -1, false, ""),
        };
        var px = BalanceChart.Draw(results).Pixels;
        // the level columns split the plot width in three, left to right
        int left = 110, right = BalanceChart.Width - 400, slot = (right - left) / 3;
        (int, int) Column(int i) => (left + i * slot + slot / 4, left + i * slot + 3 * slot / 4);
        var secondsBlue = new Color32(64, 170, 255);
        var flingsOrange = new Color32(255, 150, 50);
        // A column is the middle half of its slot, from a quarter to three quarters, which keeps
        // the gaps between bars out of the count.
        var (a0, a1) = Column(0);
        var (b0, b1) = Column(1);
        var (c0, c1) = Column(2);
        // seconds panel: rows 110–350, flings panel: rows 400–640
        float seconds = Count(px, secondsBlue, b0, b1, 110, 350) / (float)Count(px, secondsBlue, a0, a1, 110, 350);
        // The columns are equally wide, so the count ratio is the height ratio: 20 s against 10 s
        // gives 2, and 8 flings against 2 give 4, within five percent for rounding to whole rows.
        float flings = Count(px, flingsOrange, b0, b1, 400, 640) / (float)Count(px, flingsOrange, a0, a1, 400, 640);
        Assert.InRange(seconds, 1.9f, 2.1f);
        Assert.InRange(flings, 3.8f, 4.2f);
        Assert.Equal(0, Count(px, secondsBlue, c0, c1, 110, 350));   // a lost level has no bar of seconds

        // damage panel: the most damaging kind first (the glove, red), walls grey
        var walls = new Color32(140, 146, 160);
        var glove = new Color32(232, 65, 58);
        // The glove did 75 of 100 damage, so its share of the stack should be about 0.75.
        float share = Count(px, glove, a0, a1, 740, 990) / (float)(Count(px, glove, a0, a1, 740, 990) + Count(px, walls, a0, a1, 740, 990));
        Assert.InRange(share, 0.73f, 0.77f);
    }

    [Fact]
    public void ThePng_HoldsThePixelsRowByRow()
    {
        var pixels = new Color32[3 * 2];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 40), (byte)(255 - i), 7, (byte)(200 + i));
        var png = PngFile.Encode(3, 2, pixels);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
        // The signature takes 8 bytes and the first chunk's length and type 8 more, so width is at
        // 16, height at 20, bit depth at 24 and colour type (6, RGBA) at 25.
        Assert.Equal((3, 2, 8, 6), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), (int)png[24], (int)png[25]));
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        // A chunk's length stands in the four bytes before its type, and its data starts right
        // after the type.
        int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var z = new ZLibStream(new MemoryStream(png, idat + 4, len), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // A row is one filter byte and 3 × 4 colour bytes, so two rows make 26.
        Assert.Equal(2 * (1 + 3 * 4), bytes.Length);
        // Byte 13 is the second row's filter, 0 for none. Pixel 4 is that row's second pixel, so
        // its red is at 13 + 1 + 4 = 18 and its alpha at 21.
        Assert.Equal((0, pixels[4].r, pixels[4].g, pixels[4].a), (bytes[13], bytes[13 + 1 + 4], bytes[13 + 2 + 4], bytes[13 + 4 + 4]));
        // A 3 × 3 picture needs nine pixels and the array holds six.
        Assert.Throws<ArgumentException>(() => PngFile.Encode(3, 3, pixels));
    }
}
