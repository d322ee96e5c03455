/*
 * Checks the logger that holds back a start-up figure until a frame is presented, then writes it
 * with the time of that moment. The first test drives a clock of its own; the second uses the
 * default clock and compares it with the process start time.
 */
using Tavlo.Desktop.Hosting;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Tests.Hosting;

public class StartupFigureLoggerTests
{
    [Fact]
    public void A_figure_is_held_until_its_frame_is_presented_and_then_timed_anew_while_other_lines_pass_at_once()
    {
        var inner = new CapturingLogger();
        // The lambda reads this variable at each call, so assigning to it moves the clock.
        var now = 227.0;
        var log = new StartupFigureLogger(inner, () => now);

        log.Write(LogLevel.Info, "Start-up: the game was entered 227 ms after the program started.");
        log.Write(LogLevel.Info, "TavloProjectStartupAdapter: online bootstrap completed.");
        log.Write(LogLevel.Warning, "Start-up: the first screen could not be drawn ahead: boom");
        // The warning also begins with "Start-up:" but passes at once, so that prefix alone does
        // not hold a line back.
        Assert.Equal(["TavloProjectStartupAdapter: online bootstrap completed.", "Start-up: the first screen could not be drawn ahead: boom"], inner.Messages());

        now = 315.4;
        log.FramePresented();
        // The 227 in the text is replaced by the new time, 315.4 rounded to 315.
        Assert.Equal("Start-up: the game was entered 315 ms after the program started.", inner.Messages()[^1]);
        now = 400;
        log.FramePresented();
        // The figure is written once; a later frame adds nothing.
        Assert.Equal(3, inner.Messages().Count);
    }

    [Fact]
    public void The_process_clock_counts_from_the_process_start()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var inner = new CapturingLogger();
        var log = new StartupFigureLogger(inner);
        var before = (DateTime.Now - process.StartTime).TotalMilliseconds;
        log.Write(LogLevel.Info, "Start-up: the login screen is up 1 ms after the program started.");
        log.FramePresented();
        var after = (DateTime.Now - process.StartTime).TotalMilliseconds;
        // Split at spaces, item 6 is the number: "Start-up:" is 0, "up" is 5.
        var ms = int.Parse(inner.Messages()[0].Split(' ')[6], System.Globalization.CultureInfo.InvariantCulture);
        // The written "1" must have become the real time, which lies between the two readings,
        // give or take 20 ms.
        Assert.InRange(ms, before - 20, after + 20);
    }
}
