/*
 * Turns the argument list into one immutable LaunchOptions record, or into null with a single line
 * saying what was wrong. Parse walks the arguments once: each option is matched by name, takes its
 * value if it has one, has that value checked, and replaces the record with a changed copy. Only
 * after the walk are combinations of options compared, so the order in which they were typed does
 * not matter. The first problem found ends the parse, and nothing partly filled is returned.
 * Values are checked by their text alone; no file, folder or scene is looked up here.
 */
using System.Globalization;

namespace TrapDummy.Desktop;

/// <summary>What the executable was asked to do.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null when the option was absent, so a reader can tell that apart from a number; a value that
    /// came through Parse is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Also set by --walk, so true does not prove that --headless itself was typed.
    /// </summary>
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public string? InputScript { get; init; }
    /// <summary>
    /// Any int is accepted, zero and negatives included; null means no seed was asked for.
    /// </summary>
    public int? Seed { get; init; }
    public bool Dev { get; init; }
    /// <summary>
    /// Width and Height keep these defaults when no --size is given. Values from --size lie within
    /// MinWidth, MinHeight and MaxSize.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Developer measurement run: frame statistics of the demonstration scene.</summary>
    public bool Bench { get; init; }
    /// <summary>Record the main camera's picture into this clip file (Tools/ClipRecorder).</summary>
    public string? RecordClip { get; init; }
    /// <summary>Check every content file and quit: the folder given, or the game's own content ("" ).</summary>
    public string? Lint { get; init; }
    /// <summary>Development runs: start at this level number (it becomes the saved level).</summary>
    public int? Level { get; init; }
    /// <summary>True when --size was given (it then wins over the size stored by the settings screen).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Quit once the --input script has played its last event.</summary>
    public bool ExitAfterInput { get; init; }
    /// <summary>Play these levels with the bot and print the report (empty: every level); null when not asked for.</summary>
    public IReadOnlyList<int>? Playtest { get; init; }
    /// <summary>With --playtest: write each proven winning script into this folder.</summary>
    public string? PlaytestScripts { get; init; }
    /// <summary>With --playtest: draw the campaign's balance chart into this PNG file.</summary>
    public string? PlaytestReport { get; init; }
    /// <summary>Walk a fresh save from level 1 through this level, headless, through every screen after each win.</summary>
    public int? Walk { get; init; }
    /// <summary>With --walk: enter and play every bonus level the win panels offer.</summary>
    public bool WalkBonus { get; init; }
    /// <summary>Write a shareable animated GIF: of this run in the window, or of <see cref="FromClip"/>.</summary>
    public string? ExportClip { get; init; }
    /// <summary>With --export-clip: the recorded .tdclip to turn into the GIF (no window, no game run).</summary>
    public string? FromClip { get; init; }
    /// <summary>Record the pointer of the first level the run opens into this InputRecord file.</summary>
    public string? RecordInput { get; init; }
    /// <summary>Play the first level the run opens from this InputRecord file instead of the pointer.</summary>
    public string? ReplayInput { get; init; }
}

/// <summary>Reads the command line. Every problem is one line naming the option and what was wrong.</summary>
public static class CommandLine
{
    /// <summary>
    /// The limits are inclusive and serve both the check in TryParseSize and the error text of
    /// --size. MaxSize bounds width and height separately.
    /// </summary>
    public const int MinWidth = 640, MinHeight = 360, MaxSize = 16384;

    /// <summary>The last level of a --walk given no number.</summary>
    public const int DefaultWalk = 35;

    /// <summary>
    /// Plain text, not built from the constants: the 35 of --walk and the 640x360 of --size are
    /// written out, so a change to DefaultWalk, MinWidth or MinHeight has to be repeated here. A
    /// new option likewise needs its line here besides its case in Parse.
    /// </summary>
    public const string Usage =
        "usage: TrapDummy [--frames N] [--screenshot FILE.png] [--headless] [--data-dir DIR] [--scene NAME]\n" +
        "                 [--input FILE] [--seed N] [--dev] [--size WxH] [--fullscreen] [--bench]\n" +
        "                 [--record-clip FILE.tdclip] [--lint [DIR]] [--level N] [--exit-after-input]\n" +
        "                 [--playtest [LEVELS]] [--playtest-scripts DIR] [--playtest-report FILE.png]\n" +
        "                 [--walk [LAST] [--walk-bonus]]\n" +
        "                 [--export-clip FILE.gif [--from-clip FILE.tdclip]]\n" +
        "                 [--record-input FILE | --replay-input FILE]\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot FILE  save a PNG of the last frame (needs a window)\n" +
        "  --headless         no window: fixed 1/60 s frames\n" +
        "  --data-dir DIR     keep saves and settings in DIR\n" +
        "  --scene NAME       start in scene NAME instead of the start scene\n" +
        "  --input FILE       drive the pointer from a script: '<seconds> <down|move|up> <x> <y>' per line,\n" +
        "                     pixels from the bottom-left of the window, '#' starts a comment; it plays on\n" +
        "                     fixed 1/60 s frames in the window as headless, so a play repeats exactly\n" +
        "  --exit-after-input with --input: quit when the script has played its last event\n" +
        "  --seed N           seed of the random number source\n" +
        "  --dev              development build: the F1 debug panel, content reloaded when its files change\n" +
        "                     (F5 reloads by hand; errors of a refused edit stay on screen until fixed)\n" +
        "  --level N          with --dev: start at level N (it becomes the saved level)\n" +
        "  --lint [DIR]       check every content file (DIR, else the game's content) without a window;\n" +
        "                     exit 1 and list every error when one is found\n" +
        "  --playtest [LEVELS] play levels (3, 1-5, 2,4,9-11; all when none) with the bot, headless, and print\n" +
        "                     per level: won, game seconds and flings to win, damage by trap kind, money paid\n" +
        "                     (with --dev: the runs' log and the bot's plans too)\n" +
        "  --playtest-scripts DIR  with --playtest: keep each winning script the bot wrote in DIR\n" +
        "  --playtest-report FILE.png  with --playtest: draw the balance chart (seconds, flings and damage by\n" +
        "                     trap kind per level) into FILE.png\n" +
        "  --walk [LAST]      play a fresh save from level 1 through level LAST (35 when none), headless: the bot\n" +
        "                     or the level's recorded play, then every screen after each win; prints each level\n" +
        "                     and exits 1 on a level not won or an error line (with --data-dir the save is kept)\n" +
        "  --walk-bonus       with --walk: also enter every bonus level a win panel offers (its video watched)\n" +
        "                     and play it with the bot\n" +
        "  --size WxH         window size (at least 640x360)\n" +
        "  --fullscreen       start in borderless fullscreen\n" +
        "  --bench            print frame-time figures of the demonstration scene and quit; with --scene NAME,\n" +
        "                     of that level played from its recorded play, beside bare raylib drawing the same;\n" +
        "                     with --scene all (or names with commas), every level's play, a process each;\n" +
        "                     with --headless, how fast the levels' recorded plays run without a window\n" +
        "  --record-clip FILE record the main camera's picture into a .tdclip video clip (needs a window)\n" +
        "  --export-clip FILE.gif  write an animated GIF to share: of this run in the window (with --input the\n" +
        "                     same script and seed give the same file), or of the clip --from-clip names\n" +
        "  --from-clip FILE   with --export-clip: the .tdclip to turn into the GIF, without starting the game\n" +
        "  --record-input FILE  record the first level's grab input into FILE (.asset.yml)\n" +
        "  --replay-input FILE  play the first level from such a record; the pointer only presses buttons";

    /// <summary>The options, or null and a one-line reason.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Starts with every option at its default; each accepted option below replaces this
        // variable with a copy, since the properties can only be set at creation.
        var o = new LaunchOptions();
        // Option names already met. Repeats are refused rather than letting the last one win:
        // "--seed 1 --seed 2" fails at the second --seed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Values are consumed together with their option, so a word without dashes that
            // arrives here belongs to nothing. In "--dev 5" the 5 ends up here, because --dev
            // takes no value.
            if (!a.StartsWith("--", StringComparison.Ordinal))
                return Fail($"unexpected argument \"{a}\"", out error);
            if (!seen.Add(a))
                return Fail($"{a} is given more than once", out error);
            // Takes the word after the current option and moves the loop index past it, so a case
            // may call it only once; a second call would swallow the following word as well. Null
            // means there was no value, and each case decides whether that is allowed.
            string? Value()
            {
                // Only a double dash marks the next option, so "--seed -7" hands over "-7" as a
                // value. A file or folder name that itself begins with two dashes is read as an
                // option instead.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--bench": o = o with { Bench = true }; break;
                case "--exit-after-input": o = o with { ExitAfterInput = true }; break;
                case "--walk-bonus": o = o with { WalkBonus = true }; break;
                // The empty string stands for "asked for, no folder named", which keeps it apart
                // from null, meaning no check was asked for.
                case "--lint": o = o with { Lint = Value() ?? "" }; break;
                case "--playtest":
                {
                    var v = Value();
                    // A missing value is valid here and yields an empty list, the sign for every
                    // level.
                    if (!TryParseLevels(v, out var levels))
                        return Fail($"--playtest takes level numbers like 3, 1-5 or 2,4,9-11 (or nothing for every level), got {Shown(v)}", out error);
                    o = o with { Playtest = levels };
                    break;
                }
                case "--playtest-scripts":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--playtest-scripts needs a folder", out error);
                    o = o with { PlaytestScripts = v };
                    break;
                }
                case "--playtest-report":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--playtest-report needs a file name ending in .png, got {Shown(v)}", out error);
                    o = o with { PlaytestReport = v };
                    break;
                }
                case "--walk":
                {
                    var v = Value();
                    int last = DefaultWalk;
                    // Without a value the first test is false, the parse is skipped and last keeps
                    // DefaultWalk. A failed parse overwrites last with 0, but that path returns at
                    // once.
                    if (v is not null && (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < 1 || last > 10000))
                        return Fail($"--walk takes the last level to play, a number from 1 to 10000 (or nothing for {DefaultWalk}), got {Shown(v)}", out error);
                    // Turning Headless on here brings --walk under the window checks after the
                    // loop: "--walk 5 --screenshot a.png" is refused with the message about
                    // --headless.
                    o = o with { Walk = last, Headless = true };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" are
                    // refused, as is a number too large for an int. The invariant culture keeps
                    // the result the same on every machine.
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--frames needs a whole number of frames of at least 1, got {Shown(v)}", out error);
                    o = o with { Frames = n };
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--level needs a level number of at least 1, got {Shown(v)}", out error);
                    o = o with { Level = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Unlike the other numbers a sign is allowed, so "-7" and "0" are both usable
                    // seeds.
                    if (v is null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        return Fail($"--seed needs a whole number, got {Shown(v)}", out error);
                    o = o with { Seed = n };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (!TryParseSize(v, out int w, out int h))
                        return Fail($"--size needs WIDTHxHEIGHT in pixels between {MinWidth}x{MinHeight} and {MaxSize}x{MaxSize}, got {Shown(v)}", out error);
                    // SizeGiven is stored because the numbers cannot show it: "--size 1280x720"
                    // equals the defaults and still has to count as a chosen size.
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    // The blank test comes first and also covers a missing value, so EndsWith is
                    // never called on null. Case is ignored: "shot.PNG" passes.
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot needs a file name ending in .png, got {Shown(v)}", out error);
                    o = o with { Screenshot = v };
                    break;
                }
                case "--record-clip":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".tdclip", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--record-clip needs a file name ending in .tdclip, got {Shown(v)}", out error);
                    o = o with { RecordClip = v };
                    break;
                }
                case "--export-clip":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".gif", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--export-clip needs a file name ending in .gif, got {Shown(v)}", out error);
                    o = o with { ExportClip = v };
                    break;
                }
                case "--from-clip":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".tdclip", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--from-clip needs a recorded clip file ending in .tdclip, got {Shown(v)}", out error);
                    o = o with { FromClip = v };
                    break;
                }
                case "--record-input":
                // Both options obey the same rule and share this body; the option's own name picks
                // the property at the end and appears in the error.
                case "--replay-input":
                {
                    var v = Value();
                    // The ending is compared with its case here, unlike the picture and clip
                    // options: "play.asset.yml" passes, "play.ASSET.YML" does not.
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".asset.yml", StringComparison.Ordinal))
                        return Fail($"{a} needs a record file name ending in .asset.yml, got {Shown(v)}", out error);
                    o = a == "--record-input" ? o with { RecordInput = v } : o with { ReplayInput = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder", out error);
                    o = o with { DataDir = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    // Any text that is not blank passes; whether such a scene exists is not known
                    // at this point.
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--scene needs a scene name", out error);
                    o = o with { Scene = v };
                    break;
                }
                case "--input":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--input needs a script file", out error);
                    o = o with { InputScript = v };
                    break;
                }
                // Names are matched exactly, case included, so "--Dev" lands here.
                default:
                    return Fail($"unknown option {a}", out error);
            }
        }
        // From here on the options are judged together. These checks must stay after the loop,
        // since an option that conflicts or is required may come later in the list. With several
        // conflicts only the first in this order is reported.
        if (o.Headless && o.Screenshot is not null) return Fail("--screenshot needs a window, so it cannot be used with --headless", out error);
        if (o.Headless && o.RecordClip is not null) return Fail("--record-clip needs a window, so it cannot be used with --headless", out error);
        if (o.FromClip is not null && o.ExportClip is null) return Fail("--from-clip needs --export-clip (it names the clip to turn into a GIF)", out error);
        // A GIF made from a recorded clip needs no window, so naming --from-clip lifts the ban on
        // --headless.
        if (o.Headless && o.ExportClip is not null && o.FromClip is null) return Fail("--export-clip films the window, so without --from-clip it cannot be used with --headless", out error);
        if (o.Headless && o.Fullscreen) return Fail("--fullscreen needs a window, so it cannot be used with --headless", out error);
        if (o.Level is not null && !o.Dev) return Fail("--level is a development option: it needs --dev (it overwrites the saved level)", out error);
        if (o.Level is not null && o.Scene is not null) return Fail("--level and --scene both choose the first scene; give one of them", out error);
        if (o.PlaytestScripts is not null && o.Playtest is null) return Fail("--playtest-scripts needs --playtest (it keeps the bot's winning scripts)", out error);
        if (o.WalkBonus && o.Walk is null) return Fail("--walk-bonus needs --walk (it adds the bonus levels to the walk)", out error);
        if (o.PlaytestReport is not null && o.Playtest is null) return Fail("--playtest-report needs --playtest (it draws the playtest's figures)", out error);
        // Headless is not in this list because --walk sets it itself; --seed, --data-dir and --dev
        // stay allowed beside it.
        if (o.Walk is not null && (o.Playtest is not null || o.InputScript is not null || o.Scene is not null || o.Level is not null || o.Bench || o.Frames is not null))
            return Fail("--walk plays a fresh save from level 1 by itself, so it takes none of --playtest, --input, --scene, --level, --bench, --frames", out error);
        if (o.RecordInput is not null && o.ReplayInput is not null) return Fail("--record-input and --replay-input both take over the level's grab input; give one of them", out error);
        if (o.ExitAfterInput && o.InputScript is null) return Fail("--exit-after-input needs --input (it quits when that script ends)", out error);
        if (o.Bench && (o.InputScript is not null || o.Frames is not null))
            return Fail("--bench plays the recorded play of its scene for as long as it lasts, so it takes neither --input nor --frames", out error);
        // Reached only when no check failed, so error still holds the null set at the start.
        return o;
    }

    /// <summary>
    /// Quotes the value for an error message, so that a missing one reads as nothing while an empty
    /// or blank one stays visible between its quotes.
    /// </summary>
    private static string Shown(string? v) => v is null ? "nothing" : $"\"{v}\"";

    /// <summary>
    /// Sets the reason and returns null in one expression, so a check in Parse can end with a
    /// single return and a null result never comes without its message.
    /// </summary>
    private static LaunchOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }

    /// <summary>
    /// Expands a list such as "2,4,9-11" into 2, 4, 9, 10, 11. The order typed is kept and repeats
    /// are not removed: "3,1-3" gives 3, 1, 2, 3. One bad part refuses the whole text.
    /// </summary>
    private static bool TryParseLevels(string? v, out IReadOnlyList<int> levels)
    {
        var list = new List<int>();
        // The caller receives this same list, so on a false result it may hold the levels read
        // before the bad part and must not be used.
        levels = list;
        if (v is null) return true;
        foreach (var part in v.Split(','))
        {
            var ends = part.Split('-');
            // One piece is a single level and two are a range; "1-2-3" gives three and is refused.
            // A leading dash, as in "-3", leaves an empty first piece, which fails the number
            // parse next.
            if (ends.Length is < 1 or > 2) return false;
            if (!int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a) || a < 1) return false;
            // A single level is treated as a range that ends where it starts, so the loop below
            // adds it once.
            int b = a;
            // The span limit keeps a mistyped range from filling the list with millions of
            // entries: "1-1001" passes with a difference of 1000, "1-1002" does not. It applies to
            // each part separately. A backward range such as "5-3" is refused before the
            // subtraction.
            if (ends.Length == 2 && (!int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out b) || b < a || b - a > 1000)) return false;
            for (int i = a; i <= b; i++) list.Add(i);
        }
        return list.Count > 0;
    }

    /// <summary>
    /// Reads "1280x720" into 1280 and 720. A swapped "360x640" fails because its width is under
    /// MinWidth.
    /// </summary>
    private static bool TryParseSize(string? v, out int w, out int h)
    {
        // Both outputs need a value on every path, since the chain below may stop before reaching
        // either parse. They are meaningful only when the result is true.
        w = h = 0;
        if (v is null) return false;
        // Either case of the letter separates the numbers. "1280" gives one part and "1280x720x2"
        // three, and both fail the count.
        var parts = v.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= MinWidth && h >= MinHeight && w <= MaxSize && h <= MaxSize;
    }
}
