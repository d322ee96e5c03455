using Raylib_cs;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// The size the world lays out, draws and points in: the framebuffer's pixels. Window sizes are in the system's
/// window units, which on a high-density macOS screen are points (a framebuffer of twice the size); on X11 and
/// Windows the two are the same. The pointer is scaled to match, so a press lands where the UI was drawn.
/// </summary>
public static class DrawingSize
{
    /// <summary>Reads the framebuffer size (at least 1 × 1) and scales the pointer from window units to it.</summary>
    public static (int Width, int Height) Read()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) (w, h) = (sw, sh);
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        Raylib.SetMouseScale(sw > 0 ? w / (float)sw : 1f, sh > 0 ? h / (float)sh : 1f);
        return (w, h);
    }

    /// <summary>
    /// Framebuffer pixels per unit of what is drawn: 1 on X11 and Windows (the program asks for no scaling there,
    /// whatever the display scale). On macOS with a high-density framebuffer the window library may keep drawing
    /// units in points and scale them to pixels itself; then it is the display scale, and a glyph atlas made at the
    /// drawn size is enlarged that many times.
    /// </summary>
    public static float PixelsPerUnit()
    {
        if (!OperatingSystem.IsMacOS()) return 1f;
        int sw = Raylib.GetScreenWidth(), rw = Raylib.GetRenderWidth();
        var s = Raylib.GetWindowScaleDPI().X;
        return sw > 0 && rw > 0 && float.IsFinite(s) && s > 0 ? Math.Max(1f, s * sw / rw) : 1f;
    }

    /// <summary>One line for the log: the sizes in both units and the display scale.</summary>
    public static string Describe()
    {
        var s = Raylib.GetWindowScaleDPI();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"window {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()}, drawn at {Raylib.GetRenderWidth()} × {Raylib.GetRenderHeight()}, "
            + $"display scale {s.X:0.##}, {PixelsPerUnit():0.##} pixels per unit");
    }
}
