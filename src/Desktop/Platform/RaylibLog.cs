using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TrapDummy.Engine;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Platform;

/// <summary>
/// raylib's own messages go through the game's log: its errors always (as error lines), its warnings only in a
/// development run, so a player's console starts with the game's own clear lines instead of the library's.
/// </summary>
public static unsafe class RaylibLog
{
    private static bool development;

    public static void Route(bool dev)
    {
        development = dev;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Whether a raylib message of <paramref name="level"/> reaches the log, and as an error line.</summary>
    public static (bool shown, bool error) Routing(TraceLogLevel level, bool dev) => level switch
    {
        >= TraceLogLevel.Error and < TraceLogLevel.None => (true, true),
        TraceLogLevel.Warning => (dev, false),
        _ => (false, false),
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var (shown, error) = Routing((TraceLogLevel)level, development);
            if (!shown) return;
            string text = Format(format, args);
            if (error) Log.Error("raylib: " + text);
            else Log.Line("raylib: " + text);
        }
        catch
        {
            // an exception must not cross back into native code
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = OperatingSystem.IsWindows() ? WinFormat(buffer, size, format, args) : UnixFormat(buffer, size, format, args);
        if (n < 0) return Marshal.PtrToStringUTF8((nint)format) ?? "";
        return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf")]
    private static extern int WinFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
