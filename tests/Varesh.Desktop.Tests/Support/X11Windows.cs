using System.Runtime.InteropServices;

namespace Varesh.Desktop.Tests.Support;

/// <summary>Asks a top-level window on the X display to close, the way a window manager's close button does.</summary>
public static partial class X11Windows
{
    private const int ClientMessage = 33;
    private const ulong CardinalAtom = 6;

    /// <summary>
    /// Sends WM_DELETE_WINDOW to the first window titled <paramref name="title"/> that belongs to
    /// process <paramref name="processId"/> (by its _NET_WM_PID), so a test closes its own
    /// window and no other test's of the same title; false while there is none.
    /// </summary>
    public static bool RequestClose(string title, int processId)
    {
        IgnoreErrors();
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("The X display cannot be opened.");
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            if (Find(display, XDefaultRootWindow(display), title, w => ProcessOf(display, w, pidAtom) == processId) is not { } window) return false;
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            XSendEvent(display, window, false, 0, ref message);
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The search reads other processes' windows, which may vanish between listing and reading;
    /// Xlib's default handler would then end this whole process over a BadWindow. With errors
    /// ignored the failed call returns its failure status, which the search treats as "not ours".
    /// Installed once and never removed: the window library in this process saves and restores
    /// whatever handler it finds around its own calls.
    /// </summary>
    private static unsafe void IgnoreErrors()
    {
        lock (HandlerLock)
        {
            if (handlerInstalled) return;
            XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
            handlerInstalled = true;
        }
    }

    private static readonly Lock HandlerLock = new();
    private static bool handlerInstalled;

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private static ulong? Find(IntPtr display, ulong window, string title, Func<ulong, bool> owned)
    {
        if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            var found = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (found && owned(window)) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
                if (Find(display, (ulong)Marshal.ReadInt64(children, i * 8), title, owned) is { } match) return match;
            return null;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>The process id a window carries in _NET_WM_PID, or -1.</summary>
    private static long ProcessOf(IntPtr display, ulong window, ulong pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, CardinalAtom, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
            return -1;
        try
        {
            // Format 32 comes as C longs, 8 bytes each on 64-bit Linux.
            return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>XClientMessageEvent inside the 192 bytes of an XEvent, as on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref ClientMessageEvent message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
