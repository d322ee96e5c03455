using Raylib_cs;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Hosting;

/// <summary>Gives the window the application icon, at the sizes a title bar, task bar and switcher pick from.</summary>
public static class WindowIcon
{
    // Up to 128: larger ones cost start-up time, and launchers and docks take the desktop entry's icon instead.
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    public static unsafe void Apply(ILogger log)
    {
        // A macOS window has no icon of its own: the Dock shows the bundle's.
        if (OperatingSystem.IsMacOS()) return;
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "icons");
        var images = new List<Image>();
        try
        {
            foreach (var size in Sizes)
            {
                var file = Path.Combine(folder, $"tavlo-{size}.png");
                if (!File.Exists(file)) continue;
                var image = Raylib.LoadImage(file);
                if (image.Width == 0) continue;
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
            {
                log.Write(LogLevel.Warning, $"Window: no icon found in {folder}");
                return;
            }
            var array = images.ToArray();
            fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
