using Raylib_cs;

namespace Tavlo.Desktop.Hosting;

/// <summary>What the window shows, read back at the framebuffer's own size.</summary>
/// <remarks>
/// Raylib's own read-back multiplies the window size by the display scale, which on X11 with a scale set
/// (Xft.dpi) asks for a region larger than the framebuffer and returns an image half of undefined pixels.
/// </remarks>
public static unsafe class ScreenCapture
{
    /// <summary>The framebuffer as an RGBA image, opaque; the caller unloads it.</summary>
    public static Image Read()
    {
        var (w, h) = (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }
}
