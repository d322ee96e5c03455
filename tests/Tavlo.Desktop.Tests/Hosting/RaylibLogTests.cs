/*
 * Feeds messages to RaylibLog as Raylib's callback would, and checks what reaches the logger and
 * what is kept to explain a window that failed to open. RaylibLog is static, so each test first
 * routes it to a logger of its own.
 */
using Raylib_cs;
using Tavlo.Desktop.Hosting;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Tests.Hosting;

[Collection("Window")] // Raylib's log callback is one for the process
public class RaylibLogTests
{
    [Fact]
    public void A_warning_said_before_is_written_once_and_other_messages_every_time()
    {
        var log = new CapturingLogger();
        RaylibLog.RouteTo(log);
        for (var i = 0; i < 3; i++)
        {
            RaylibLog.Accept(TraceLogLevel.Warning, "FONT: Character [0x00000134] size is bigger than expected font size");
            RaylibLog.Accept(TraceLogLevel.Info, "FONT: Data loaded successfully (27 pixel size | 377 glyphs)");
            RaylibLog.Accept(TraceLogLevel.Error, "GL: shader failed");
        }
        RaylibLog.Accept(TraceLogLevel.Warning, "FONT: Character [0x00000135] size is bigger than expected font size");

        // Four warnings were sent but only two texts differ: 0x134 came three times and 0x135
        // once. Info and error messages are not thinned out, so all three of each arrive.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count);
        Assert.Equal(3, log.Messages(LogLevel.Info).Count);
        Assert.Equal(3, log.Messages(LogLevel.Error).Count);
        Assert.All(log.Messages(), m => Assert.StartsWith("Raylib: ", m));
    }

    [Fact]
    public void The_explanation_of_a_failed_window_is_the_last_GLFW_description_even_when_repeated()
    {
        RaylibLog.RouteTo(new CapturingLogger());
        RaylibLog.Accept(TraceLogLevel.Warning, "GLFW: Error: 65544 Description: X11: The DISPLAY environment variable is missing");
        RaylibLog.Accept(TraceLogLevel.Warning, "GLFW: Failed to initialize GLFW");
        // A repeat is not logged again, but it must still count as the latest GLFW description;
        // the line before it has none.
        RaylibLog.Accept(TraceLogLevel.Warning, "GLFW: Error: 65544 Description: X11: The DISPLAY environment variable is missing");
        Assert.Equal("X11: The DISPLAY environment variable is missing", RaylibLog.Explanation());
    }
}
