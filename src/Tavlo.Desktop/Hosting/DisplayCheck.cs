using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// Checks, before Raylib opens the window, that an X display with OpenGL is there. Raylib's window set-up crashes
/// the process when GLFW cannot start, so the program asks first and can then say plainly what is missing.
/// </summary>
/// <remarks>
/// The connection the check makes is held until the window is open. An X server resets when its last client
/// leaves, and drops a connection that arrives meanwhile: closing the check's connection just before GLFW opens
/// its own made GLFW fail now and then (on a display where nothing else was connected at that moment), and Raylib
/// then crashed in its GL set-up.
/// </remarks>
public static unsafe class DisplayCheck
{
    /// <summary>
    /// The open display connection, to dispose of once the window is open (null on other platforms and on failure);
    /// <paramref name="problem"/> is null when a window can be opened, otherwise what stands in the way (one sentence).
    /// </summary>
    public static Connection? Hold(Func<string, string?> env, out string? problem)
    {
        Connection? held = null;
        problem = Problem(env, ref held);
        return held;
    }

    private static string? Problem(Func<string, string?> env, ref Connection? held)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;

        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display is set (DISPLAY is empty); run it on a desktop, or headless with xvfb-run -a"
                : "only a Wayland display is set; the window needs X11 (XWayland), so DISPLAY must be set";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library libX11.so.6 is missing (Debian: apt-get install libx11-6)";
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var dpy = open(null);
            if (dpy == IntPtr.Zero) return $"cannot connect to the X display \"{display}\"";
            var connection = new Connection(x11, dpy, close);
            var problem = GlProblem(dpy, display);
            if (problem != null) connection.Dispose();
            else held = connection;
            return problem;
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 client library is unusable (XOpenDisplay not found)";
        }
    }

    private static string? GlProblem(IntPtr dpy, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "the OpenGL library libGL.so.1 is missing (Debian: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            return "the OpenGL library has no GLX support";
        int errorBase, eventBase;
        var ok = ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(dpy, &errorBase, &eventBase);
        return ok == 0 ? $"the X display \"{display}\" offers no OpenGL (GLX)" : null;
    }

    /// <summary>The held connection; what else needs the display before the window is open asks through it.</summary>
    public sealed class Connection(IntPtr x11, IntPtr dpy, delegate* unmanaged<IntPtr, int> close) : IDisposable
    {
        private IntPtr _dpy = dpy;

        /// <summary>The window manager's work area (see <see cref="Hosting.WorkArea"/>); null once released.</summary>
        public ScreenRect? WorkArea() => _dpy == IntPtr.Zero ? null : Hosting.WorkArea.FromX11(x11, _dpy);

        public void Dispose()
        {
            if (_dpy == IntPtr.Zero) return;
            close(_dpy);
            _dpy = IntPtr.Zero;
        }
    }
}
