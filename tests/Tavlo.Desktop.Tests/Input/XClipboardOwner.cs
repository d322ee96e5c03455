/*
 * Owns the X clipboard from a background thread, so that a program under test can paste a known
 * text. Open connects, and the constructor takes the selection, checks that it got it and starts
 * Serve. Serve polls for events and passes each request to Answer, which writes the data to a
 * property on the asking window and then sends a notice that it is there. The connection belongs
 * to the constructor until the thread starts, then to the thread, and to Dispose once the thread
 * has ended.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tavlo.Desktop.Tests.Input;

/// <summary>
/// Holds the X display's clipboard with a text, as another program that copied it would, and hands the text to
/// whoever asks (UTF8_STRING or STRING) until disposed.
/// </summary>
public sealed class XClipboardOwner : IDisposable
{
    private const int SelectionRequest = 30, SelectionNotify = 31;
    /// <summary>
    /// Atoms predefined by the X protocol, so they need no lookup, unlike the three interned in the
    /// constructor.
    /// </summary>
    private const ulong AtomAtom = 4, StringAtom = 31;
    /// <summary>
    /// Size of Xlib's XEvent where a C long has 8 bytes: 24 longs. The field offsets in Answer rest
    /// on the same layout.
    /// </summary>
    private const int EventSize = 192;

    private readonly IntPtr _dpy;
    private readonly ulong _window;
    private readonly ulong _clipboard, _utf8, _targets;
    private readonly byte[] _text;
    private readonly Thread _thread;
    /// <summary>
    /// Written by Dispose and read by the serving thread, hence volatile.
    /// </summary>
    private volatile bool _stop;

    private XClipboardOwner(IntPtr dpy, string text)
    {
        _dpy = dpy;
        _text = Encoding.UTF8.GetBytes(text);
        _clipboard = XInternAtom(dpy, "CLIPBOARD", 0);
        _utf8 = XInternAtom(dpy, "UTF8_STRING", 0);
        _targets = XInternAtom(dpy, "TARGETS", 0);
        // Never mapped, so nothing appears on screen; it exists to own the selection and receive
        // the requests.
        _window = XCreateSimpleWindow(dpy, XDefaultRootWindow(dpy), 0, 0, 1, 1, 0, 0, 0);
        XSetSelectionOwner(dpy, _clipboard, _window, 0);
        // Setting the owner reports no failure, so asking who owns it now is the way to find out.
        if (XGetSelectionOwner(dpy, _clipboard) != _window) throw new InvalidOperationException("could not take the clipboard");
        XFlush(dpy);
        _thread = new Thread(Serve) { IsBackground = true, Name = "clipboard owner" };
        // Comes last, when all that Serve and Answer read has been set.
        _thread.Start();
    }

    /// <summary>Null when there is no display to connect to.</summary>
    public static XClipboardOwner? Open(string text)
    {
        // A missing libX11 shows up at the first native call, which is this one, and is treated
        // like a missing display.
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            return dpy == IntPtr.Zero ? null : new XClipboardOwner(dpy, text);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    // Only this thread uses the connection once it runs.
    private void Serve()
    {
        var ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            while (!_stop)
            {
                // XNextEvent blocks on an empty queue, so it is called only when something is
                // pending; otherwise the loop could not notice _stop.
                while (XPending(_dpy) > 0)
                {
                    XNextEvent(_dpy, ev);
                    if (Marshal.ReadInt32(ev) == SelectionRequest) Answer(ev);
                }
                Thread.Sleep(5);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    private void Answer(IntPtr request)
    {
        // Offsets of XSelectionRequestEvent with 8-byte longs; the requestor follows the owner
        // field at 32.
        var requestor = (ulong)Marshal.ReadInt64(request, 40);
        var selection = (ulong)Marshal.ReadInt64(request, 48);
        var target = (ulong)Marshal.ReadInt64(request, 56);
        var property = (ulong)Marshal.ReadInt64(request, 64);
        var time = Marshal.ReadInt64(request, 72);
        // Older clients may name no property; by convention the target's atom then serves as its
        // name.
        if (property == 0) property = target;
        if (target == _targets)
        {
            // Xlib takes format 32 data as an array of C longs, not 32-bit values, hence long[]
            // and a count in elements.
            long[] offered = [(long)_targets, (long)_utf8, (long)StringAtom];
            var handle = GCHandle.Alloc(offered, GCHandleType.Pinned);
            try { XChangeProperty(_dpy, requestor, property, AtomAtom, 32, 0, handle.AddrOfPinnedObject(), offered.Length); }
            finally { handle.Free(); }
        }
        else if (target == _utf8 || target == StringAtom)
        {
            // Pinned so that the collector cannot move the bytes during the call. Xlib has copied
            // them when it returns, so the handle can go at once.
            var handle = GCHandle.Alloc(_text, GCHandleType.Pinned);
            try { XChangeProperty(_dpy, requestor, property, target, 8, 0, handle.AddrOfPinnedObject(), _text.Length); }
            finally { handle.Free(); }
        }
        else property = 0; // refused

        var notify = Marshal.AllocHGlobal(EventSize);
        try
        {
            // AllocHGlobal does not clear its memory, so 24 writes of 8 bytes zero the whole
            // event, including fields not set below.
            for (var i = 0; i < EventSize; i += 8) Marshal.WriteInt64(notify, i, 0);
            Marshal.WriteInt32(notify, 0, SelectionNotify);
            Marshal.WriteInt32(notify, 16, 1);
            Marshal.WriteIntPtr(notify, 24, _dpy);
            // The notice has no owner field, so from here on each field lies 8 bytes lower than in
            // the request.
            Marshal.WriteInt64(notify, 32, (long)requestor);
            Marshal.WriteInt64(notify, 40, (long)selection);
            Marshal.WriteInt64(notify, 48, (long)target);
            // Zero here tells the requestor that the conversion was refused; otherwise it names
            // the property to read.
            Marshal.WriteInt64(notify, 56, (long)property);
            Marshal.WriteInt64(notify, 64, time);
            if (XSendEvent(_dpy, requestor, 0, 0, notify) == 0) return;
            XFlush(_dpy);
        }
        finally
        {
            Marshal.FreeHGlobal(notify);
        }
    }

    public void Dispose()
    {
        _stop = true;
        // The thread must have ended before the connection is closed, since it may still be using
        // it. An idle thread notices the flag after its 5 ms sleep.
        _thread.Join();
        XCloseDisplay(_dpy);
    }

    private const string X11 = "libX11.so.6";

    /// <summary>
    /// Window ids and atoms are C unsigned longs, so ulong in these signatures fits only where a
    /// long has 8 bytes. A zero name means the display given by DISPLAY.
    /// </summary>
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern void XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern ulong XInternAtom(IntPtr dpy, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern ulong XCreateSimpleWindow(IntPtr dpy, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport(X11)] private static extern void XSetSelectionOwner(IntPtr dpy, ulong selection, ulong owner, ulong time);
    [DllImport(X11)] private static extern ulong XGetSelectionOwner(IntPtr dpy, ulong selection);
    [DllImport(X11)] private static extern void XFlush(IntPtr dpy);
    [DllImport(X11)] private static extern int XPending(IntPtr dpy);
    [DllImport(X11)] private static extern void XNextEvent(IntPtr dpy, IntPtr ev);
    [DllImport(X11)] private static extern void XChangeProperty(IntPtr dpy, ulong w, ulong property, ulong type, int format, int mode, IntPtr data, int count);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr dpy, ulong w, int propagate, long mask, IntPtr ev);
}
