using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// Checks, before Raylib opens the window, that an X display with OpenGL is there. Raylib's window set-up crashes
/// the process when GLFW cannot start, so the program asks first and can then say plainly what is missing.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened, otherwise what stands in the way (one sentence).</summary>
    public static string? Problem(Func<string, string?> env)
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
            try
            {
                if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                    return "the OpenGL library libGL.so.1 is missing (Debian: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
                if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
                    return "the OpenGL library has no GLX support";
                int errorBase, eventBase;
                var ok = ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(dpy, &errorBase, &eventBase);
                if (ok == 0) return $"the X display \"{display}\" offers no OpenGL (GLX)";
                return null;
            }
            finally { close(dpy); }
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 client library is unusable (XOpenDisplay not found)";
        }
    }
}
