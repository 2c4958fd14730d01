using System.Runtime.InteropServices;

namespace TrapDummy.Desktop;

/// <summary>
/// Asks X11 and GLX directly whether an OpenGL 3.3 window can be had, and which renderer would draw it.
/// raylib's window creation does not report a missing display or GL: the process just dies, so this runs first.
/// </summary>
public static unsafe partial class DisplayCheck
{
    public const string Packages =
        "install an X server or run under Xvfb, and the GL/X11 runtime (Debian/Ubuntu: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1; Fedora: dnf install mesa-libGL mesa-dri-drivers libX11 libXrandr libXi libXcursor libXinerama)";

    private const string X11 = "libX11.so.6", GL = "libGL.so.1";
    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxPbufferBit = 0x4, GlxRgbaBit = 0x1;
    private const int GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfile = 0x9126, CoreProfile = 0x1;
    private const uint GlRenderer = 0x1F01;

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(GL)][return: MarshalAs(UnmanagedType.Bool)] private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [LibraryImport(GL)][return: MarshalAs(UnmanagedType.Bool)] private static partial bool glXQueryVersion(IntPtr display, out int major, out int minor);
    [LibraryImport(GL)] private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attribs, out int count);
    [LibraryImport(GL)] private static partial IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int* attribs);
    [LibraryImport(GL)] private static partial void glXDestroyPbuffer(IntPtr display, IntPtr pbuffer);
    [LibraryImport(GL)][return: MarshalAs(UnmanagedType.Bool)] private static partial bool glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
    [LibraryImport(GL)] private static partial void glXDestroyContext(IntPtr display, IntPtr context);
    [LibraryImport(GL, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXGetProcAddressARB(string name);
    [LibraryImport(GL)] private static partial IntPtr glGetString(uint name);

    private static int xErrors;

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr ev)
    {
        // the default handler would end the process; a refused context is an answer, not a crash
        xErrors++;
        return 0;
    }

    /// <summary>The OpenGL renderer found by the last successful <see cref="WhyNoWindow"/> ("llvmpipe …" for software GL).</summary>
    public static string? Renderer { get; private set; }

    public static bool IsSoftwareRenderer =>
        Renderer is { } r && (r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                              || r.Contains("swrast", StringComparison.OrdinalIgnoreCase));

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
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return "libX11.so.6 is missing; " + Packages; }
        catch (EntryPointNotFoundException) { return "libX11.so.6 is unusable; " + Packages; }
        if (d == IntPtr.Zero) return $"the X display \"{display}\" cannot be opened; " + Packages;
        string? why;
        try
        {
            if (!glXQueryExtension(d, out _, out _) || !glXQueryVersion(d, out int maj, out int min) || (maj == 1 && min < 3))
                why = $"the X display \"{display}\" has no GLX 1.3 (OpenGL) support; " + Packages;
            else why = ProbeContext(d, display);
        }
        catch (DllNotFoundException) { why = "libGL.so.1 is missing; " + Packages; }
        catch (EntryPointNotFoundException) { why = "libGL.so.1 has no usable GLX; " + Packages; }
        // When a window follows, this connection stays open for the life of the process. Closing the last
        // connection that used GL makes the driver unload its GL library (with a software renderer, LLVM
        // inside it) while this thread-pool thread still holds thread-local state of it; the thread's later
        // exit then runs destructors in unloaded code. The window reloads the same library anyway.
        if (why is null) keptOpen = d;
        else XCloseDisplay(d);
        return why;
    }

    private static IntPtr keptOpen;

    /// <summary>Creates a throw-away OpenGL 3.3 core context on a 1×1 off-screen buffer, as the window will need.</summary>
    private static string? ProbeContext(IntPtr d, string display)
    {
        var createAttribs = glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (createAttribs == IntPtr.Zero) return $"the GL driver of \"{display}\" cannot create OpenGL 3.3 contexts; " + Packages;
        int* fbAttribs = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
        var configs = glXChooseFBConfig(d, XDefaultScreen(d), fbAttribs, out int count);
        if (configs == IntPtr.Zero || count == 0) return $"the X display \"{display}\" offers no OpenGL frame buffer; " + Packages;
        var config = *(IntPtr*)configs;
        XFree(configs);
        int* ctxAttribs = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfile, CoreProfile, 0 };
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        xErrors = 0;
        IntPtr ctx = IntPtr.Zero, pbuffer = IntPtr.Zero;
        try
        {
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createAttribs;
            ctx = create(d, config, IntPtr.Zero, 1, ctxAttribs);
            XSync(d, 0);
            if (ctx == IntPtr.Zero || xErrors > 0) return $"the GL driver of \"{display}\" refused an OpenGL 3.3 context; " + Packages;
            int* pbAttribs = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            pbuffer = glXCreatePbuffer(d, config, pbAttribs);
            XSync(d, 0);
            if (pbuffer != IntPtr.Zero && xErrors == 0 && glXMakeContextCurrent(d, pbuffer, pbuffer, ctx))
            {
                var r = glGetString(GlRenderer);
                Renderer = r == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(r);
                glXMakeContextCurrent(d, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            }
            return null;
        }
        finally
        {
            if (pbuffer != IntPtr.Zero) glXDestroyPbuffer(d, pbuffer);
            if (ctx != IntPtr.Zero) glXDestroyContext(d, ctx);
            XSync(d, 0);
            XSetErrorHandler(previous);
        }
    }
}
