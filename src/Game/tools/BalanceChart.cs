/*
 * Turns a list of playtest results into a finished picture in one pass: Draw makes a chart and
 * runs Paint on it, after which the caller reads Pixels or writes them out with Save. The pixel
 * buffer is the only instance state, and every shape, letters included, ends in Rect, which clips
 * to the picture and overwrites what is there. Painting order is therefore depth order:
 * background, panel, grid lines, bars, then the figures on them. Paint works out one column
 * position per result and hands it to all three plots, so a level stands in the same column from
 * top to bottom.
 */
using System.Globalization;
using TrapDummy.Engine;

namespace TrapDummy.Game.Tools;

/// <summary>
/// The balance chart of a playtest, drawn headless into a pixel buffer by its own small rasteriser (filled
/// rectangles and a 5×7 pixel font): per level the game seconds and the flings to win as bars, then the damage
/// by trap kind as stacked bars of 100 %, with a legend of the kinds and the slowest and hardest levels named.
/// Levels not won are marked LOST, levels without grab-and-fling play SKIP.
/// </summary>
public sealed class BalanceChart
{
    /// <summary>
    /// The plots and the legend take their right edge from Width, but their top positions and
    /// heights are fixed numbers in Paint, so a smaller Height cuts off the lower plot instead of
    /// squeezing it.
    /// </summary>
    public const int Width = 1700, Height = 1060;

    private static readonly Color32 Back = new(24, 30, 46), Panel = new(34, 43, 64), Grid = new(58, 70, 98), Ink = new(240, 244, 255),
        Dim = new(150, 162, 190), SecondsBar = new(64, 170, 255), FlingsBar = new(255, 150, 50), Lost = new(232, 65, 58), Gold = new(255, 210, 63);

    /// <summary>Bright, told-apart colours for the trap kinds, in order of the damage they did over the campaign; walls grey.</summary>
    private static readonly Color32[] KindColours =
    [
        new(232, 65, 58), new(255, 210, 63), new(47, 191, 90), new(64, 170, 255), new(255, 138, 47), new(178, 102, 255),
        new(255, 105, 180), new(0, 206, 209), new(154, 205, 50), new(255, 160, 122), new(106, 90, 205), new(240, 230, 140),
        new(70, 130, 180), new(218, 112, 214), new(46, 139, 87), new(205, 92, 92), new(135, 206, 250), new(210, 180, 140),
        new(255, 99, 71), new(127, 255, 212), new(221, 160, 221),
    ];
    /// <summary>
    /// Walls have a colour outside the palette, so they look the same in each chart however many
    /// other kinds there are.
    /// </summary>
    private static readonly Color32 WallsColour = new(140, 146, 160);

    /// <summary>
    /// Row by row from the top-left corner: pixel (x, y) is at y * Width + x, the layout Rect
    /// writes and Save passes on.
    /// </summary>
    private readonly Color32[] px = new Color32[Width * Height];

    /// <summary>
    /// A view of the chart's own buffer, not a copy.
    /// </summary>
    public ReadOnlySpan<Color32> Pixels => px;

    public static BalanceChart Draw(IReadOnlyList<PlaytestResult> results)
    {
        var chart = new BalanceChart();
        chart.Paint(results);
        return chart;
    }

    public void Save(string path) => PngFile.Write(path, Width, Height, px);

    private void Paint(IReadOnlyList<PlaytestResult> results)
    {
        var ci = CultureInfo.InvariantCulture;
        Rect(0, 0, Width, Height, Back);
        Text(40, 24, 4, "CAMPAIGN BALANCE: THE PLAYTEST BOT, SEED 1", Ink);
        // Only won levels set the scales and the two named records, because a lost level has no
        // time or fling count to win.
        var won = results.Where(r => r.Won).ToList();
        // Skipped levels are left out of the total, so 80 results with 5 skipped and 70 won read
        // "70 OF 75 LEVELS WON".
        string sub = string.Format(ci, "{0} OF {1} LEVELS WON", won.Count, results.Count(r => !r.Skipped));
        // With no win there is no first element and the phrase is dropped. The sort is stable, so
        // of equally slow levels the earliest in the results is named; the same goes for the
        // flings below.
        if (won.OrderByDescending(r => r.GameSeconds).FirstOrDefault() is { } slow) sub += string.Format(ci, "   SLOWEST: LEVEL {0} {1} ({2:0.0} S)", slow.Level, slow.Scene, slow.GameSeconds);
        if (won.OrderByDescending(r => r.Flings).FirstOrDefault() is { } hard) sub += string.Format(ci, "   MOST FLINGS: LEVEL {0} {1} ({2})", hard.Level, hard.Scene, hard.Flings);
        Text(40, 66, 2, sub, Gold);

        // the kinds, most damage first, walls last
        var kinds = results.SelectMany(r => r.DamageByKind).GroupBy(kv => kv.Key).Select(g => (kind: g.Key, total: g.Sum(kv => kv.Value)))
            .OrderBy(k => k.kind == "walls").ThenByDescending(k => k.total).Select(k => k.kind).ToList();
        var colour = new Dictionary<string, Color32>();
        // The kinds are already sorted by total damage, so the most harmful gets the first colour.
        // The palette has 21 entries and wraps: a twenty-second kind other than walls shares the
        // first one's colour. Walls sort last and so never shift another kind's colour.
        for (int i = 0; i < kinds.Count; i++) colour[kinds[i]] = kinds[i] == "walls" ? WallsColour : KindColours[i % KindColours.Length];

        const int left = 110, right = Width - 400;
        // At least 1, so that an empty result list does not divide by zero in the slot width.
        int n = Math.Max(1, results.Count);
        float slot = (right - left) / (float)n;
        // A bar takes 70 % of its slot but at least 3 pixels. For 80 results the slot is 1190 / 80
        // = 14.875 pixels and the bar 10.
        int barW = Math.Max(3, (int)(slot * 0.7f));
        // Left edge of column i, with the bar centred in its slot. The fractional slot is
        // multiplied before truncating, so rounding errors do not add up across the row.
        int X(int i) => left + (int)(i * slot + (slot - barW) / 2);

        // Max throws on an empty sequence, hence the default of 1 when nothing was won. The floor
        // of 1 also keeps the divisions by the maximum in BarPanel away from zero.
        float maxSeconds = Math.Max(1f, won.Select(r => r.GameSeconds).DefaultIfEmpty(1f).Max());
        float maxFlings = Math.Max(1f, won.Select(r => (float)r.Flings).DefaultIfEmpty(1f).Max());
        BarPanel(results, 110, 240, "GAME SECONDS TO WIN", maxSeconds, r => r.GameSeconds, SecondsBar, X, barW, v => v.ToString("0", ci));
        BarPanel(results, 400, 240, "FLINGS TO WIN", maxFlings, r => r.Flings, FlingsBar, X, barW, v => v.ToString("0", ci));

        // damage by kind, stacked to 100 %
        int top = 750, h = 230;
        Rect(left - 10, top - 40, right - left + 20, h + 50, Panel);
        Text(left, top - 32, 2, "DAMAGE BY TRAP KIND (SHARE OF EACH LEVEL'S DAMAGE)", Ink);
        for (int g = 0; g <= 4; g++)
        {
            // Integer division puts the 25 % line at 980 - 57 = 923; 0 % and 100 % land exactly on
            // the plot's edges.
            int y = top + h - g * h / 4;
            Rect(left, y, right - left, 1, Grid);
            Text(left - 60, y - 7, 2, (g * 25).ToString(ci) + "%", Dim);
        }
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            float total = r.DamageByKind.Values.Sum();
            // Lost levels are drawn here too, since their damage shares still count; a level
            // without damage has no shares and would divide by zero.
            if (r.Skipped || total <= 0) continue;
            float acc = 0;
            foreach (var k in kinds)
            {
                if (!r.DamageByKind.TryGetValue(k, out float d) || d <= 0) continue;
                // Both edges are rounded from running sums instead of rounding each height, so
                // neighbours meet without a gap and the stack is exactly h tall. Three equal
                // shares of 230 pixels get edges at 77, 153 and 230, thus heights of 77, 76 and
                // 77. y grows downwards, so y0 is the upper edge.
                int y0 = top + h - (int)MathF.Round((acc + d) / total * h), y1 = top + h - (int)MathF.Round(acc / total * h);
                Rect(X(i), y0, barW, y1 - y0, colour[k]);
                acc += d;
            }
        }
        LevelAxis(results, top + h + 8, X, barW);

        // legend
        int ly = 110;
        Text(right + 40, ly, 2, "TRAP KINDS", Ink);
        ly += 30;
        foreach (var k in kinds)
        {
            // Kinds that would run off the bottom are left out of the legend though their bars are
            // still drawn; 34 rows fit.
            if (ly > Height - 40) break;
            Rect(right + 40, ly, 22, 16, colour[k]);
            Text(right + 72, ly + 1, 2, k.ToUpperInvariant(), Ink);
            ly += 26;
        }
    }

    private void BarPanel(IReadOnlyList<PlaytestResult> results, int top, int h, string title, float max, Func<PlaytestResult, float> value,
        Color32 bar, Func<int, int> x, int barW, Func<float, string> label)
    {
        // Must equal the left and right in Paint, because the column positions passed in as x were
        // computed from those.
        const int left = 110, right = Width - 400;
        Rect(left - 10, top - 10, right - left + 20, h + 70, Panel);
        Text(left, top - 2, 2, title, Ink);
        int plotTop = top + 30, plotH = h - 30;
        float step = NiceStep(max / 4f);
        // The small slack keeps the top line when repeated float addition lands slightly above
        // max.
        for (float v = 0; v <= max + 1e-3f; v += step)
        {
            int y = plotTop + plotH - (int)(v / max * plotH);
            Rect(left, y, right - left, 1, Grid);
            Text(left - 14 - TextWidth(2, label(v)), y - 7, 2, label(v), Dim);
        }
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            int bx = x(i);
            // Tested before Won, so a skipped level is not shown as lost.
            if (r.Skipped) { Text(bx + barW / 2 - 3, plotTop + plotH - 16, 1, "SKIP", Dim); continue; }
            if (!r.Won) { Rect(bx, plotTop, barW, plotH, new Color32(90, 40, 48)); Text(bx + barW / 2 - 6, plotTop + plotH / 2, 1, "LOST", Lost); continue; }
            float v = value(r);
            // The tallest bar fills the plot because max is the largest value among the won
            // levels; a value of 0 still gets a one-pixel line.
            int bh = Math.Max(1, (int)(v / max * plotH));
            Rect(bx, plotTop + plotH - bh, barW, bh, bar);
            string s = label(v);
            // The figure is drawn large only if it overhangs the bar by 6 pixels at most: over a
            // 10-pixel bar "7" (10 wide) stays large, "12" (22 wide) becomes small.
            int scale = TextWidth(2, s) <= barW + 6 ? 2 : 1;
            Text(bx + barW / 2 - TextWidth(scale, s) / 2, plotTop + plotH - bh - 8 * scale - 2, scale, s, Ink);
        }
        LevelAxis(results, plotTop + plotH + 6, x, barW);
    }

    private void LevelAxis(IReadOnlyList<PlaytestResult> results, int y, Func<int, int> x, int barW)
    {
        for (int i = 0; i < results.Count; i++)
        {
            string s = results[i].Level.ToString(CultureInfo.InvariantCulture);
            Text(x(i) + barW / 2 - TextWidth(2, s) / 2, y, 2, s, results[i].Won ? Dim : results[i].Skipped ? Grid : Lost);
        }
    }

    /// <summary>
    /// Rounds a step up to 1, 2, 5 or 10 times a power of ten. A maximum of 130 asks for 32.5,
    /// which is 3.25 times 10 and becomes 50, giving lines at 0, 50 and 100. As the step is never
    /// below a quarter of the maximum, a panel gets about five lines at most.
    /// </summary>
    private static float NiceStep(float raw)
    {
        if (raw <= 0) return 1;
        float mag = MathF.Pow(10, MathF.Floor(MathF.Log10(raw)));
        float f = raw / mag;
        return (f <= 1 ? 1 : f <= 2 ? 2 : f <= 5 ? 5 : 10) * mag;
    }

    private void Rect(int x, int y, int w, int h, Color32 c)
    {
        // The right and bottom edges are exclusive. Clipping lets callers place shapes partly or
        // wholly outside the picture; a width or height of zero or less paints nothing.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++) px[yy * Width + xx] = c;
    }

    /// <summary>
    /// Each letter takes 5 columns and a gap of 1, without the gap after the last: "12" at scale 2
    /// is 24 - 2 = 22 pixels. Must match the advance in Text, or centred labels drift.
    /// </summary>
    private static int TextWidth(int scale, string s) => s.Length * 6 * scale - scale;

    /// <summary>Text from its top-left corner; letters without a glyph (lower case is shown as upper case) leave a gap.</summary>
    private void Text(int x, int y, int scale, string s, Color32 c)
    {
        foreach (char ch in s.ToUpperInvariant())
        {
            // Bit 4 of a row is the leftmost of the five columns and bit 0 the rightmost; each set
            // bit becomes a square of scale by scale pixels.
            if (Glyphs.TryGetValue(ch, out var rows))
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                        if ((rows[row] >> (4 - col) & 1) != 0) Rect(x + col * scale, y + row * scale, scale, scale, c);
            // Outside the glyph test, so a space or an unknown character still moves the pen on.
            x += 6 * scale;
        }
    }

    /// <summary>
    /// Seven rows per glyph, top to bottom, which Text reads without checking the length. A new
    /// character needs all seven, and a letter must be keyed in upper case to be found.
    /// </summary>
    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E],
        ['D'] = [0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F],
        ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F],
        ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11],
        ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11],
        ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D],
        ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E],
        ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A],
        ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04],
        ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E],
        ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F],
        ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02],
        ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E],
        ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E],
        ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['.'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C],
        [','] = [0x00, 0x00, 0x00, 0x00, 0x0C, 0x04, 0x08],
        [':'] = [0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00],
        ['('] = [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02],
        [')'] = [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08],
        ['-'] = [0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00],
        ['+'] = [0x00, 0x04, 0x04, 0x1F, 0x04, 0x04, 0x00],
        ['%'] = [0x18, 0x19, 0x02, 0x04, 0x08, 0x13, 0x03],
        ['/'] = [0x00, 0x01, 0x02, 0x04, 0x08, 0x10, 0x00],
        ['='] = [0x00, 0x00, 0x1F, 0x00, 0x1F, 0x00, 0x00],

        ['\''] = [0x04, 0x04, 0x08, 0x00, 0x00, 0x00, 0x00],
    };
}
