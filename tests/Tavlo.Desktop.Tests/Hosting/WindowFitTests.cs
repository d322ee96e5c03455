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
