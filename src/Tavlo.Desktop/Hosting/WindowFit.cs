namespace Tavlo.Desktop.Hosting;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public long Overlap(ScreenRect o)
    {
        long w = Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X);
        long h = Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where the window goes: the first window fitted to its monitor, or a remembered one put back on a monitor that exists.</summary>
public static class WindowFit
{
    /// <summary>
    /// What a monitor leaves to windows when the system does not say, allowing for a title bar and top panel above
    /// and a task bar below (the window library reports only the monitor's whole size).
    /// </summary>
    public const int TopAllowance = 48, BottomAllowance = 56;

    /// <summary>The title bar above the window, which the system's work area leaves to each window to allow for.</summary>
    public const int TitleBarAllowance = 32;

    /// <summary>
    /// What <paramref name="monitor"/> leaves to the window: <see cref="InWorkArea"/>, else the fixed allowances;
    /// the allowances grow with the display <paramref name="scale"/>, as title bars and panels do.
    /// </summary>
    public static ScreenRect UsableArea(ScreenRect monitor, ScreenRect? workArea = null, double scale = 1)
    {
        if (InWorkArea(monitor, workArea, scale) is { } area) return area;
        int top = Scaled(TopAllowance, scale), bottom = Scaled(BottomAllowance, scale);
        return new ScreenRect(monitor.X, monitor.Y + top, monitor.Width, Math.Max(1, monitor.Height - top - bottom));
    }

    /// <summary>
    /// The monitor's part of the system's work area (which on X11 spans all monitors) less a title bar; null when
    /// there is none or it leaves the monitor less than half its height or width (a stale or foreign value).
    /// </summary>
    public static ScreenRect? InWorkArea(ScreenRect monitor, ScreenRect? workArea, double scale = 1)
    {
        if (workArea is not { } wa) return null;
        var titleBar = Scaled(TitleBarAllowance, scale);
        int x = Math.Max(monitor.X, wa.X), y = Math.Max(monitor.Y, wa.Y);
        int w = Math.Min(monitor.X + monitor.Width, wa.X + wa.Width) - x;
        int h = Math.Min(monitor.Y + monitor.Height, wa.Y + wa.Height) - y - titleBar;
        return w * 2 >= monitor.Width && h * 2 >= monitor.Height ? new ScreenRect(x, y + titleBar, w, h) : null;
    }

    /// <summary>
    /// The first window: <paramref name="width"/> × <paramref name="height"/> (in units of the display
    /// <paramref name="scale"/>: twice as many pixels at a scale of 2) where that fits, otherwise the largest window
    /// of the same shape that does, centred in the monitor's usable area.
    /// </summary>
    public static ScreenRect FirstWindow(ScreenRect monitor, int width, int height, ScreenRect? workArea = null, double scale = 1)
    {
        var area = UsableArea(monitor, workArea, scale);
        double wantW = width * scale, wantH = height * scale;
        var fit = Math.Min(1.0, Math.Min(area.Width / wantW, area.Height / wantH));
        // Rounded to a millionth first, so a fit that is exact in the usable area's height does not lose a pixel.
        var w = Math.Clamp((int)Math.Floor(Math.Round(wantW * fit, 6)), 1, area.Width);
        var h = Math.Clamp((int)Math.Floor(Math.Round(wantH * fit, 6)), 1, area.Height);
        return new ScreenRect(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
    }

    private static int Scaled(int pixels, double scale) => (int)Math.Round(pixels * scale);

    /// <summary>
    /// A remembered window on the monitor it overlaps most, made no larger than that monitor and moved wholly
    /// onto it; one that overlaps none (its monitor is gone) comes back centred on the first monitor.
    /// </summary>
    public static ScreenRect Restore(ScreenRect saved, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return saved;
        var best = monitors[0];
        long most = 0;
        foreach (var m in monitors)
        {
            var overlap = m.Overlap(saved);
            if (overlap > most) (best, most) = (m, overlap);
        }
        var w = Math.Clamp(saved.Width, 1, best.Width);
        var h = Math.Clamp(saved.Height, 1, best.Height);
        if (most == 0) return new ScreenRect(best.X + (best.Width - w) / 2, best.Y + (best.Height - h) / 2, w, h);
        var x = Math.Clamp(saved.X, best.X, best.X + best.Width - w);
        var y = Math.Clamp(saved.Y, best.Y, best.Y + best.Height - h);
        return new ScreenRect(x, y, w, h);
    }
}
