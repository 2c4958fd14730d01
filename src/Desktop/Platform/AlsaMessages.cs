using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TrapDummy.Desktop.Platform;

/// <summary>
/// Without a sound card the ALSA library writes dozens of "ALSA lib ..." lines to stderr while the audio device
/// is probed. The game already says in one line that it is silent, so those messages are dropped.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // The handler is variadic in C; one that ignores every argument is safe to call that way.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }
}
