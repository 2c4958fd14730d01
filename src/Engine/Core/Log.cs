using System.Text;

namespace TrapDummy.Engine;

/// <summary>
/// The engine log: plain and error lines, each stamped with the frame number, written to standard output
/// and to a log file when one is open. Tests read <see cref="Lines"/>.
/// </summary>
public static class Log
{
    private const int KeptLines = 5000;

    /// <summary>A log file larger than this at start is moved aside as "….old".</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;
    private static readonly object gate = new();
    private static readonly List<string> lines = new();
    private static StreamWriter? file;

    static Log() => StaticState.Register(ClearCaptured);

    /// <summary>When false, lines go only to the captured list and the file (tests keep their output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>The most recent lines (oldest first), as they were written.</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>Raised for every line; argument: the line, and whether it is an error.</summary>
    public static event Action<string, bool>? LineWritten;

    public static void Line(string message) => Write(message, false);

    public static void Error(string message) => Write(message, true);

    /// <summary>
    /// The one line for "a handler threw": <paramref name="where"/> names the handler and its owner, then the
    /// exception's type, message and stack. A reflection call's wrapper is looked through to the real fault.
    /// </summary>
    public static void HandlerThrew(string where, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>"owner.Method" for a delegate: the scene path of a component or object, else the declaring type.</summary>
    public static string Describe(Delegate handler)
    {
        string who = handler.Target is EngineObject o ? o.DebugPath
            : handler.Target?.GetType().Name ?? handler.Method.DeclaringType?.Name ?? "(static)";
        return $"{who}.{handler.Method.Name}";
    }

    public static bool Contains(string fragment)
    {
        lock (gate) return lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Opens (appends to) a log file; the previous file, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // One older log is kept beside the current one, so the file cannot grow without end across runs.
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                file.WriteLine($"---- run started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC ----");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    internal static void ClearCaptured()
    {
        lock (gate) lines.Clear();
    }

    private static void Write(string message, bool error)
    {
        int frame = Runtime.TryCurrent?.Time.FrameCount ?? 0;
        string line = error ? $"[frame {frame}] error: {message}" : $"[frame {frame}] {message}";
        lock (gate)
        {
            lines.Add(line);
            if (lines.Count > KeptLines) lines.RemoveRange(0, lines.Count - KeptLines);
            try { file?.WriteLine(line); }
            catch (IOException) { /* a full disk must not stop the game; the console still has the line */ }
        }
        if (EchoToConsole)
        {
            if (error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        LineWritten?.Invoke(line, error);
    }
}
