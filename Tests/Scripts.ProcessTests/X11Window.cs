using System.Diagnostics;
using System.Runtime.InteropServices;

namespace korvane.RNX.Tests;

/// <summary>
/// The game's window on the test's X display, found by the process that opened it, driven as a
/// window manager would: resized, or asked to close with the WM_DELETE_WINDOW protocol message.
/// </summary>
internal sealed class X11Window : IDisposable
{
    private const string LIBRARY = "libX11.so.6";
    private const int CLIENT_MESSAGE = 33;
    private const ulong ANY_PROPERTY_TYPE = 0;

    private readonly IntPtr m_Display;
    public ulong Id { get; }

    private X11Window(IntPtr display, ulong id)
    {
        m_Display = display;
        Id = id;
    }

    /// <summary>Waits for a top-level window whose _NET_WM_PID is the process; null when none shows in time.</summary>
    public static X11Window? Find(Process process, TimeSpan timeout)
    {
        InstallErrorHandler();
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) return null;
        var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !process.HasExited)
        {
            if (FindByPid(display, XDefaultRootWindow(display), pidAtom, process.Id, 0) is { } id) return new X11Window(display, id);
            Thread.Sleep(100);
        }
        XCloseDisplay(display);
        return null;
    }

    private static ulong? FindByPid(IntPtr display, ulong window, ulong pidAtom, int pid, int depth)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, ANY_PROPERTY_TYPE, out _, out int format, out ulong items, out _, out var data) == 0 && data != IntPtr.Zero)
        {
            // Format-32 properties come back as longs.
            bool match = format == 32 && items == 1 && Marshal.ReadInt64(data) == pid;
            XFree(data);
            if (match) return window;
        }
        if (depth > 2 || XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
                if (FindByPid(display, (ulong)Marshal.ReadInt64(children, i * 8), pidAtom, pid, depth + 1) is { } found) return found;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return null;
    }

    /// <summary>Sends what a window manager sends when the player clicks the window's close button.</summary>
    public void RequestClose()
    {
        var protocols = XInternAtom(m_Display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(m_Display, "WM_DELETE_WINDOW", false);
        // An XClientMessageEvent as the 24 longs of an XEvent: type, serial, send_event, display,
        // window, message_type, format, then data.l[0] (the protocol) and l[1] (the time).
        var e = new long[24];
        e[0] = CLIENT_MESSAGE;
        e[3] = (long)m_Display;
        e[4] = (long)Id;
        e[5] = (long)protocols;
        e[6] = 32;
        e[7] = (long)delete;
        XSendEvent(m_Display, Id, false, 0, e);
        XFlush(m_Display);
    }

    /// <summary>
    /// Resizes the window as a player dragging its border would, and waits until it has that size,
    /// asking again now and then: a request that lands while the window library still sets its
    /// window up can be undone by it. False when the window never took the size in time.
    /// </summary>
    public bool Resize(int width, int height, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        for (int attempt = 0; clock.Elapsed < timeout; attempt++)
        {
            if (attempt % 5 == 0)
            {
                XResizeWindow(m_Display, Id, (uint)width, (uint)height);
                XFlush(m_Display);
            }
            Thread.Sleep(100);
            if (XGetGeometry(m_Display, Id, out _, out _, out _, out uint w, out uint h, out _, out _) != 0 && w == width && h == height) return true;
        }
        return false;
    }

    /// <summary>Asks for the size again when the window no longer has it (the window library may undo an early resize).</summary>
    public void KeepSize(int width, int height)
    {
        if (XGetGeometry(m_Display, Id, out _, out _, out _, out uint w, out uint h, out _, out _) != 0 && w == width && h == height) return;
        XResizeWindow(m_Display, Id, (uint)width, (uint)height);
        XFlush(m_Display);
    }

    public void Dispose() => XCloseDisplay(m_Display);

    // Xlib's default error handler ends the process; a window gone while walking the tree is no reason to.
    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    private static readonly ErrorHandler s_IgnoreErrors = (_, _) => 0;
    private static int s_HandlerInstalled;

    private static void InstallErrorHandler()
    {
        if (Interlocked.Exchange(ref s_HandlerInstalled, 1) == 0) XSetErrorHandler(s_IgnoreErrors);
    }

    [DllImport(LIBRARY)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(LIBRARY)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LIBRARY)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LIBRARY)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(LIBRARY)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(LIBRARY)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(LIBRARY)] private static extern int XFree(IntPtr data);
    [DllImport(LIBRARY)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, long[] e);
    [DllImport(LIBRARY)] private static extern int XResizeWindow(IntPtr display, ulong window, uint width, uint height);
    [DllImport(LIBRARY)] private static extern int XFlush(IntPtr display);
    [DllImport(LIBRARY)] private static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(LIBRARY)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
}
