using System.Runtime.InteropServices;

namespace TrapDummy.Desktop;

/// <summary>
/// Asks X11 and GLX directly whether a window can be had. raylib's window creation does not report a missing
/// display: the process just dies, so this runs first.
/// </summary>
public static partial class DisplayCheck
{
    public const string Packages =
        "install an X server or run under Xvfb, and the GL/X11 runtime (Debian/Ubuntu: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1; Fedora: dnf install mesa-libGL mesa-dri-drivers libX11 libXrandr libXi libXcursor libXinerama)";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryVersion(IntPtr display, out int major, out int minor);

    /// <summary>Null when a window can be opened; otherwise why not, in one line.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "DISPLAY is not set (a Wayland session needs XWayland running); " + Packages
                : "no X display (DISPLAY is not set); " + Packages;
        }
        IntPtr d;
        try { d = XOpenDisplay(null); }
        catch (DllNotFoundException) { return "libX11.so.6 is missing; " + Packages; }
        catch (EntryPointNotFoundException) { return "libX11.so.6 is unusable; " + Packages; }
        if (d == IntPtr.Zero) return $"the X display \"{display}\" cannot be opened; " + Packages;
        try
        {
            bool glx;
            try { glx = glXQueryExtension(d, out _, out _) && glXQueryVersion(d, out int maj, out int min) && (maj > 1 || min >= 3); }
            catch (DllNotFoundException) { return "libGL.so.1 is missing; " + Packages; }
            catch (EntryPointNotFoundException) { return "libGL.so.1 has no GLX; " + Packages; }
            if (!glx) return $"the X display \"{display}\" has no GLX 1.3 (OpenGL) support; " + Packages;
            return null;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
