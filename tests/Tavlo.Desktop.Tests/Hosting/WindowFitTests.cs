using Tavlo.Desktop.Hosting;

namespace Tavlo.Desktop.Tests.Hosting;

public class WindowFitTests
{
    [Theory]
    // monitor, expected window: the portrait 540 × 960 where it fits, else the same shape shrunk, centred.
    [InlineData(0, 0, 1920, 1080, 690, 56, 540, 960)]
    [InlineData(0, 0, 2560, 1440, 1010, 236, 540, 960)]
    [InlineData(0, 0, 1366, 768, 496, 48, 373, 664)]
    [InlineData(0, 0, 800, 600, 260, 48, 279, 496)]
    [InlineData(1920, -200, 1366, 768, 2416, -152, 373, 664)]
    public void The_first_window_keeps_its_shape_and_fits_the_usable_area(int mx, int my, int mw, int mh, int x, int y, int w, int h)
    {
        var monitor = new ScreenRect(mx, my, mw, mh);
        var r = WindowFit.FirstWindow(monitor, 540, 960);
        Assert.Equal(new ScreenRect(x, y, w, h), r);
        var area = WindowFit.UsableArea(monitor);
        Assert.True(r.Y >= area.Y && r.Y + r.Height <= area.Y + area.Height, $"{r} leaves {area}");
        Assert.InRange(r.Width / (double)r.Height, 540 / 960.0 - 0.005, 540 / 960.0 + 0.005);
    }

    public static TheoryData<ScreenRect, ScreenRect?, ScreenRect> WorkAreas => new()
    {
        // A panel at the top, one at the bottom: what is between them, less the window's title bar.
        { new(0, 0, 1366, 768), new(0, 30, 1366, 700), new(0, 62, 1366, 668) },
        // No panels at all: the whole monitor but the title bar.
        { new(0, 0, 800, 600), new(0, 0, 800, 600), new(0, 32, 800, 568) },
        // X11 gives one rectangle over all monitors: each takes its own part of it.
        { new(1920, 0, 1366, 768), new(0, 27, 3286, 1053), new(1920, 59, 1366, 709) },
        { new(0, 0, 1920, 1080), new(0, 27, 3286, 1053), new(0, 59, 1920, 1021) },
        // None, one beside this monitor, one that leaves it a sliver: the fixed allowances.
        { new(0, 0, 1366, 768), null, new(0, 48, 1366, 664) },
        { new(0, 0, 1366, 768), new(1366, 0, 1920, 1080), new(0, 48, 1366, 664) },
        { new(0, 0, 1366, 768), new(0, 0, 1366, 300), new(0, 48, 1366, 664) },
    };

    [Theory]
    [MemberData(nameof(WorkAreas))]
    public void The_usable_area_is_the_monitors_part_of_the_work_area(ScreenRect monitor, ScreenRect? workArea, ScreenRect expected)
        => Assert.Equal(expected, WindowFit.UsableArea(monitor, workArea));

    [Fact]
    public void The_first_window_fills_the_height_of_the_work_area_and_is_centred_in_it()
        => Assert.Equal(new ScreenRect(495, 62, 375, 668), WindowFit.FirstWindow(new(0, 0, 1366, 768), 540, 960, new(0, 30, 1366, 700)));

    [Theory]
    // monitor, work area or none, display scale, expected window: the design's size in the scale's pixels, and
    // room for title bars and panels grown alike.
    [InlineData(3840, 2160, false, 2.0, 1380, 112, 1080, 1920)]
    [InlineData(1920, 1080, false, 2.0, 715, 96, 490, 872)]
    [InlineData(1920, 1080, true, 1.5, 678, 78, 563, 1002)]
    [InlineData(1920, 1080, false, 1.0, 690, 56, 540, 960)]
    public void At_a_display_scale_the_first_window_is_the_designs_size_in_that_many_pixels(
        int mw, int mh, bool panelAtTop, double scale, int x, int y, int w, int h)
    {
        ScreenRect? workArea = panelAtTop ? new ScreenRect(0, 30, mw, mh - 30) : null;
        Assert.Equal(new ScreenRect(x, y, w, h), WindowFit.FirstWindow(new(0, 0, mw, mh), 540, 960, workArea, scale));
    }

    private static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1366, 768);

    public static TheoryData<ScreenRect, ScreenRect> Remembered => new()
    {
        // Where it was, on a monitor that is there: unchanged, on either monitor.
        { new(100, 50, 600, 900), new(100, 50, 600, 900) },
        { new(2000, 20, 400, 700), new(2000, 20, 400, 700) },
        // Hanging off the right monitor's bottom: pulled up onto it.
        { new(2100, 600, 400, 700), new(2100, 68, 400, 700) },
        // Mostly on the right monitor, taller than it: made its height and moved onto it.
        { new(1800, 0, 500, 1000), new(1920, 0, 500, 768) },
        // Its monitor is gone (it was further right): centred on the first one.
        { new(4000, 100, 500, 900), new(710, 90, 500, 900) },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_window_comes_back_onto_a_monitor_that_exists(ScreenRect saved, ScreenRect expected)
        => Assert.Equal(expected, WindowFit.Restore(saved, [Left, Right]));
}
