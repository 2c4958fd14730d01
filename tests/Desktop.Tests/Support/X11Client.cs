/*
 * Asks a window, found by its exact title, to close by sending it a client message through libX11.
 * RequestClose opens its own connection to the given display, searches the direct children of the
 * root window, and messages the first match. A window that a window manager has reparented into a
 * frame is not a direct child and would not be found. The nested finally blocks release the child
 * list before the connection closes.
 */
using System.Runtime.InteropServices;

namespace TrapDummy.Desktop.Tests.Support;

/// <summary>Just enough of X11 to ask a window to close the way a window manager's close button does.</summary>
public static unsafe partial class X11Client
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);
    [LibraryImport(X11)] private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    /// <summary>
    /// The mask is a C long, which matches the 64-bit C# long only on LP64 systems, as do the event
    /// offsets used below.
    /// </summary>
    [LibraryImport(X11)] private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, byte* ev);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);

    /// <summary>Sends WM_DELETE_WINDOW to the top-level window titled <paramref name="title"/>; false if there is none.</summary>
    public static bool RequestClose(string display, string title)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            // Xlib allocates the child array and the caller must free it; it is null when the root
            // has no children.
            if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint n) == 0) return false;
            try
            {
                for (uint i = 0; i < n; i++)
                {
                    if (XFetchName(d, children[i], out var name) == 0 || name == IntPtr.Zero) continue;
                    // The title is copied into a managed string before Xlib's buffer is freed.
                    string? s = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (s != title) continue;
                    // XClientMessageEvent inside a 192-byte XEvent (LP64 layout)
                    byte* ev = stackalloc byte[192];
                    // Clearing leaves the fields not set below at zero, including the timestamp
                    // after the first data item. The offsets written are type 0, display 24,
                    // window 32, message type 40, format 48 (32-bit items) and first data item 56;
                    // pointer alignment causes the gaps.
                    new Span<byte>(ev, 192).Clear();
                    *(int*)ev = ClientMessage;
                    *(IntPtr*)(ev + 24) = d;
                    *(IntPtr*)(ev + 32) = children[i];
                    *(IntPtr*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
                    *(int*)(ev + 48) = 32;
                    *(IntPtr*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
                    // With an empty event mask, X delivers the event to the client that created
                    // the window.
                    XSendEvent(d, children[i], 0, 0, ev);
                    XFlush(d);
                    // True means that the request was sent, not that the window has closed.
                    return true;
                }
            }
            finally
            {
                if (children != null) XFree((IntPtr)children);
            }
            return false;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
