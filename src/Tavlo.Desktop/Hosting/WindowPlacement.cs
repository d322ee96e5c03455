using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// The window's place between runs: the first window fitted to its monitor and centred, later ones where the
/// player left them (size, position, full screen), put back onto a monitor that exists. The window opens hidden
/// and is shown once placed, so it does not jump.
/// </summary>
public sealed class WindowPlacement
{
    private readonly string _file;
    private readonly ILogger _log;
    private ScreenRect _windowed;

    private WindowPlacement(string file, ILogger log)
    {
        _file = file;
        _log = log;
    }

    /// <summary>Asks for the window about to be opened to stay hidden until <see cref="Open"/> has placed it.</summary>
    public static void OpenHidden() => Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);

    /// <summary>
    /// Places the open (hidden) window and shows it; <paramref name="workArea"/> is what the system leaves to
    /// windows, when it says (see <see cref="WorkArea"/>).
    /// </summary>
    public static WindowPlacement Open(string file, int width, int height, ScreenRect? workArea, ILogger log)
    {
        var placement = new WindowPlacement(file, log);
        var monitors = Monitors();
        var saved = Load(file, log);
        var monitor = monitors.Count > 0 ? monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)] : new ScreenRect(0, 0, width, height);
        var scale = DisplayScale();
        var rect = saved is { } s ? WindowFit.Restore(s.Rect, monitors) : WindowFit.FirstWindow(monitor, width, height, workArea, scale);
        if (saved == null)
        {
            var area = WindowFit.UsableArea(monitor, workArea, scale);
            log.Write(LogLevel.Info, $"Window: {area.Width} × {area.Height} at ({area.X}, {area.Y}) usable, "
                + (WindowFit.InWorkArea(monitor, workArea, scale) != null ? "the system's work area" : "allowing for panels (the system reports no work area)")
                + (scale != 1 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $", display scale {scale:0.##}") : ""));
        }
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        placement._windowed = rect;
        var on = monitors.FirstOrDefault(m => m.Overlap(rect) > 0, monitor);
        log.Write(LogLevel.Info, $"Window: {rect.Width} × {rect.Height} at ({rect.X}, {rect.Y}) on a {on.Width} × {on.Height} monitor, "
            + (saved == null ? "fitted" : "as last time") + (saved?.FullScreen == true ? ", full screen" : ""));
        if (saved?.FullScreen == true) Raylib.ToggleBorderlessWindowed();
        return placement;
    }

    /// <summary>Borderless full screen keeps the desktop's resolution; the window comes back at its old size.</summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Writes the window's place for the next run; a failure is logged, never fatal.</summary>
    public void Save()
    {
        var full = IsFullScreen;
        var rect = full ? _windowed : Current();
        try
        {
            var tmp = _file + ".tmp";
            using (var stream = File.Create(tmp))
            using (var json = new Utf8JsonWriter(stream))
            {
                json.WriteStartObject();
                json.WriteNumber("x", rect.X);
                json.WriteNumber("y", rect.Y);
                json.WriteNumber("width", rect.Width);
                json.WriteNumber("height", rect.Height);
                json.WriteBoolean("fullScreen", full);
                json.WriteEndObject();
            }
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, $"Window: its place could not be saved ({e.Message}).");
        }
    }

    /// <summary>A remembered place.</summary>
    public sealed record Saved(ScreenRect Rect, bool FullScreen);

    /// <summary>The remembered place, or null when there is none or it cannot be read (then the window is fitted anew).</summary>
    public static Saved? Load(string file, ILogger log)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var r = doc.RootElement;
            var rect = new ScreenRect(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
            if (rect.Width < 1 || rect.Height < 1) throw new FormatException("empty window");
            return new Saved(rect, r.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException)
        {
            log.Write(LogLevel.Warning, $"Window: the remembered place in {file} is unreadable ({e.Message}); the window is fitted anew.");
            return null;
        }
    }

    /// <summary>
    /// How many pixels a window unit of the design takes on this display (Xft.dpi on X11, the monitor's scale on
    /// Windows). On macOS window sizes are in points, which the system scales itself, so it is 1 there.
    /// </summary>
    private static double DisplayScale()
    {
        if (OperatingSystem.IsMacOS()) return 1;
        var s = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(s) ? Math.Clamp(s, 1, 4) : 1;
    }

    private static bool IsFullScreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static ScreenRect Current()
    {
        var p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }
}
