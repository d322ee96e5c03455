/*
 * Checks how --window-size turns text into a WindowSize, and which sizes it refuses with a usage
 * error. The accepted and refused rows together pin the edges: 270x480 is taken and 269x480 is
 * not.
 */
using Tavlo.Desktop.Cli;

namespace Tavlo.Desktop.Tests.Cli;

public class WindowSizeOptionTests
{
    private static (DesktopOptions? Options, int Code, string Err) Parse(params string[] args)
    {
        var error = new StringWriter();
        var options = new DesktopCommandLine().Parse(args, new StringWriter(), error, out var code);
        return (options, code, error.ToString());
    }

    /// <summary>
    /// The separator may be a small x, a capital X or the multiplication sign.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X600", 800, 600)]
    [InlineData("1920×1080", 1920, 1080)]
    [InlineData("270x480", 270, 480)]
    public void A_size_is_read_as_width_and_height(string value, int width, int height)
    {
        var (o, code, err) = Parse("--window-size", value);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(new WindowSize(width, height), o!.WindowSize);
    }

    /// <summary>
    /// Besides broken shapes, the rows hold well-formed sizes that are out of range: too low, one
    /// pixel too narrow, and too wide. The value with a leading dash must also be reported as a bad
    /// size.
    /// </summary>
    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("1280x720x3")]
    [InlineData("-1280x720")]
    [InlineData("1280x100")]
    [InlineData("269x480")]
    [InlineData("99999x720")]
    [InlineData("wide")]
    public void A_size_the_window_cannot_take_is_a_usage_error(string value)
    {
        var (o, code, err) = Parse("--window-size", value);
        Assert.Null(o);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--window-size needs a size such as 1280x720", err);
    }

    [Fact]
    public void Without_the_option_the_window_keeps_its_portrait_default() => Assert.Null(Parse().Options!.WindowSize);
}
