using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// What the window's OpenGL will run on. A software rasteriser (a display without a GPU, such as a virtual X
/// server) pays for every one of the four samples of multisampling in full, which doubles the frame time at the
/// default window size; there the window opens without it. With a GPU multisampling costs next to nothing and
/// stays. The sample count is fixed when the window is made, so the guess comes first and the renderer's own
/// name, read once the window is open, confirms it in the log.
/// (Shared with the bench program, so it uses no engine types.)
/// </summary>
public static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>Whether the window's GL is expected to be drawn by the CPU.</summary>
    public static bool SoftwareExpected() => SoftwareExpected(Environment.GetEnvironmentVariable, XServerHasDirectRendering);

    /// <summary>
    /// Mesa's switches that force its CPU rasterisers decide first; otherwise an X server without the direct
    /// rendering extensions can only be drawn in software. Anything unknown (no X library, no display, another
    /// platform) keeps multisampling.
    /// </summary>
    public static bool SoftwareExpected(Func<string, string?> env, Func<bool?> directRendering)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
            return true;
        if (env("GALLIUM_DRIVER") is { } driver && IsSoftware(driver)) return true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(env("DISPLAY"))) return false;
        return directRendering() == false;
    }

    /// <summary>The context's renderer string, or null when it cannot be read (no desktop GL library).</summary>
    public static string? Name()
    {
        try
        {
            var p = GlGetString(GlRendererName);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether a renderer or driver name is one of Mesa's CPU rasterisers.</summary>
    public static bool IsSoftware(string? name)
        => name != null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether the X server offers DRI2 or DRI3; null when no X display can be opened.</summary>
    private static bool? XServerHasDirectRendering()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                return XQueryExtension(display, "DRI3", out _, out _, out _) != 0
                       || XQueryExtension(display, "DRI2", out _, out _, out _) != 0;
            }
            finally { _ = XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hands what was drawn so far to the GL to be drawn now, without waiting for it. A software rasteriser then
    /// draws the 3-D pass on its own threads while the main thread builds and submits the UI.
    /// </summary>
    public static void Flush()
    {
        if (_noFlush) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noFlush = true; }
    }

    private static bool _noFlush;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
