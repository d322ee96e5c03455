using Raylib_cs;

namespace Tavlo.Desktop.Rendering;

/// <summary>
/// How the program and the bench's bare loop make their window, so the two frame times compare like with like.
/// Multisampling doubles the frame time of a GL drawn by the CPU, so such a window goes without it.
/// </summary>
public static class WindowSetup
{
    /// <summary>Sets the flags of the window about to be opened; true when it is to be multisampled.</summary>
    public static bool Apply()
    {
        var multisampled = !GlRenderer.SoftwareExpected();
        Raylib.SetConfigFlags(multisampled ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        return multisampled;
    }
}
