using Raylib_cs;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// How the program and the bench's bare loop make their window, so the two frame times compare like with like.
/// Multisampling doubles the frame time of a GL drawn by the CPU, so such a window goes without it.
/// </summary>
/// <remarks>
/// Only macOS asks for a high-density framebuffer: there window sizes are in points, and without it a Retina screen
/// shows the picture enlarged and blurred. On X11 and Windows window units are pixels already; there the flag would
/// only enlarge the first window by the display scale and put raylib's own scaling between the program and the
/// framebuffer, which goes stale when the window is resized.
/// </remarks>
public static class WindowSetup
{
    /// <summary>Sets the flags of the window about to be opened; true when it is to be multisampled.</summary>
    public static bool Apply()
    {
        var multisampled = !GlRenderer.SoftwareExpected();
        var flags = ConfigFlags.ResizableWindow;
        if (multisampled) flags |= ConfigFlags.Msaa4xHint;
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        return multisampled;
    }
}
