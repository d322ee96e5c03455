using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Tests.Input;

/// <summary>Moves and clicks the X server's pointer (XTEST), as a window system delivers a real click.</summary>
public sealed class XTestPointer : IDisposable
{
    private readonly IntPtr _dpy;

    private XTestPointer(IntPtr dpy) => _dpy = dpy;

    /// <summary>Null when the display or the XTEST extension is not there.</summary>
    public static XTestPointer? Open()
    {
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            if (XTestQueryExtension(dpy, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(dpy);
                return null;
            }
            return new XTestPointer(dpy);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The top-level window whose title is <paramref name="title"/>, or 0.</summary>
    public ulong FindWindow(string title) => Find(XDefaultRootWindow(_dpy), title, 0);

    private ulong Find(ulong window, string title, int depth)
    {
        if (Title(window) == title) return window;
        if (depth > 3) return 0;
        if (XQueryTree(_dpy, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (ulong)Marshal.ReadInt64(children, i * sizeof(ulong));
                if (Find(child, title, depth + 1) is var w and not 0) return w;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private string? Title(ulong window)
    {
        if (XFetchName(_dpy, window, out var name) == 0 || name == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(name); }
        finally { XFree(name); }
    }

    /// <summary>
    /// Moves to a point of <paramref name="window"/>, then presses and releases the left button back to back in
    /// one request batch: the program gets both between two of its frames.
    /// </summary>
    public void QuickClick(ulong window, int x, int y)
    {
        Check(XTranslateCoordinates(_dpy, window, XDefaultRootWindow(_dpy), x, y, out var rx, out var ry, out _), "XTranslateCoordinates");
        Check(XTestFakeMotionEvent(_dpy, -1, rx, ry, 0), "XTestFakeMotionEvent");
        XSync(_dpy, 0);
        // Let the motion reach the program first, as a pointer comes to rest before a tap.
        Thread.Sleep(300);
        Check(XTestFakeButtonEvent(_dpy, 1, 1, 0), "XTestFakeButtonEvent");
        Check(XTestFakeButtonEvent(_dpy, 1, 0, 0), "XTestFakeButtonEvent");
        XSync(_dpy, 0);
    }

    private static void Check(int ok, string what)
    {
        if (ok == 0) throw new InvalidOperationException($"{what} failed");
    }

    public void Dispose() => XCloseDisplay(_dpy);

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern void XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr dpy, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr dpy, ulong w, out IntPtr name);
    [DllImport(X11)] private static extern void XFree(IntPtr data);
    [DllImport(X11)] private static extern void XSync(IntPtr dpy, int discard);
    [DllImport(X11)] private static extern int XTranslateCoordinates(IntPtr dpy, ulong src, ulong dest, int x, int y, out int dx, out int dy, out ulong child);
    [DllImport(Xtst)] private static extern int XTestQueryExtension(IntPtr dpy, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr dpy, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr dpy, uint button, int isPress, ulong delay);
}
