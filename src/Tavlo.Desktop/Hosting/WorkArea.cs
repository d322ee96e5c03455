using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// The part of the desktop the system leaves to windows (without panels, docks and task bars), as the system itself
/// reports it: on X11 the window manager's <c>_NET_WORKAREA</c>, on Windows the primary monitor's work area. Null
/// where there is none (no window manager, macOS), and the window falls back to a fixed allowance.
/// </summary>
public static unsafe partial class WorkArea
{
    private const nuint XaCardinal = 6;

    /// <summary>
    /// Reads the work area of the current desktop from the root window, on an open X display connection
    /// (<paramref name="x11"/> is libX11's handle).
    /// </summary>
    public static ScreenRect? FromX11(IntPtr x11, IntPtr display)
    {
        if (!NativeLibrary.TryGetExport(x11, "XInternAtom", out var intern)
            || !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var get)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root))
            return null;
        var rootWindow = ((delegate* unmanaged<IntPtr, nuint>)root)(display);
        var reader = new PropertyReader(display, rootWindow, (delegate* unmanaged<IntPtr, byte*, int, nuint>)intern,
            (delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)get,
            (delegate* unmanaged<void*, int>)free);
        var areas = reader.Cardinals("_NET_WORKAREA"u8);
        if (areas == null || areas.Length < 4) return null;
        var desktop = reader.Cardinals("_NET_CURRENT_DESKTOP"u8) is [var d, ..] && (d + 1) * 4 <= areas.Length ? (int)d : 0;
        var a = areas.AsSpan(desktop * 4, 4);
        return a[2] > 0 && a[3] > 0 ? new ScreenRect((int)a[0], (int)a[1], (int)a[2], (int)a[3]) : null;
    }

    /// <summary>The primary monitor's work area on Windows (the task bar left out); null elsewhere or on failure.</summary>
    public static ScreenRect? FromWindows()
    {
        if (!OperatingSystem.IsWindows()) return null;
        Rect r;
        const uint SpiGetWorkArea = 0x0030;
        if (!SystemParametersInfo(SpiGetWorkArea, 0, &r, 0)) return null;
        return r.Right > r.Left && r.Bottom > r.Top ? new ScreenRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, Rect* value, uint winIni);

    private readonly struct PropertyReader(IntPtr display, nuint window,
        delegate* unmanaged<IntPtr, byte*, int, nuint> intern,
        delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> get,
        delegate* unmanaged<void*, int> free)
    {
        /// <summary>A CARDINAL property of 32-bit items; null when it is not set.</summary>
        public long[]? Cardinals(ReadOnlySpan<byte> name)
        {
            Span<byte> z = stackalloc byte[name.Length + 1];
            name.CopyTo(z);
            nuint atom;
            fixed (byte* n = z) atom = intern(display, n, 1); // only_if_exists: an atom nobody made names no property
            if (atom == 0) return null;
            nuint type, count, after;
            int format;
            byte* data = null;
            // Up to 64 desktops of four numbers each.
            var status = get(display, window, atom, 0, 256, 0, XaCardinal, &type, &format, &count, &after, &data);
            try
            {
                if (status != 0 || data == null || type != XaCardinal || format != 32) return null;
                // Xlib hands 32-bit items back as C longs.
                var items = new long[(int)count];
                for (var i = 0; i < items.Length; i++) items[i] = ((nint*)data)[i];
                return items;
            }
            finally
            {
                if (data != null) free(data);
            }
        }
    }
}
