/*
 * Runs the desktop's argument parser in-process, with string writers in place of the console, and
 * checks the options, the exit code and both outputs. A run that should start the game yields
 * options and code 0. Help and version yield null options with code 0, and a bad command line
 * yields null options with the usage code, so callers must look at both values.
 */
using Tavlo.Desktop.Cli;

namespace Tavlo.Desktop.Tests.Cli;

public class CommandLineTests
{
    private static (DesktopOptions? Options, int Code, string Out, string Err) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = new DesktopCommandLine().Parse(args, output, error, out var code);
        return (options, code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, code, _, err) = Parse("--profile", "/tmp/p", "--frames", "120", "--screenshot", "shot.png",
            "--script", "s.txt", "--stats", "--level", "7", "--dev-keys", "--demo", "--seed", "-42");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // Compared by value as a whole, so an option that should have stayed at its default also
        // fails the test if it changed.
        Assert.Equal(new DesktopOptions
        {
            Profile = "/tmp/p", Frames = 120, Screenshot = "shot.png", Script = "s.txt", Stats = true, Level = 7,
            DeveloperKeys = true, Demo = true, Seed = -42,
        }, o);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(false, "--no-dev-keys")]
    [InlineData(false, "--level", "3")]
    [InlineData(true, "--dev-keys")]
    public void Developer_keys_are_off_unless_asked_for(bool expected, params string[] args)
    {
        var (o, code, _, _) = Parse(args);
        Assert.Equal(0, code);
        Assert.Equal(expected, o!.DeveloperKeys);
    }

    [Fact]
    public void Demo_tiles_imply_the_demonstration_scene()
    {
        var (o, _, _, _) = Parse("--demo-tiles", "300");
        // Only --demo-tiles is given, yet Demo must be true as well.
        Assert.Equal(new DesktopOptions { Demo = true, DemoTiles = 300 }, o);
    }

    [Fact]
    public void No_arguments_run_the_game_with_defaults()
    {
        var (o, code, _, _) = Parse();
        Assert.Equal(0, code);
        Assert.Equal(new DesktopOptions(), o);
    }

    /// <summary>
    /// The rows cover an unknown name, a missing value, text or a fraction where a whole number is
    /// needed, a screenshot that is not .png, and a stray argument. The number limits show too: 0
    /// is refused for --frames and --level, and -1 for --demo-tiles, while a negative --seed is
    /// accepted above.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--demo-tiles", "-1")]
    [InlineData("--level", "0")]
    [InlineData("--level", "first")]
    [InlineData("--seed", "1.5")]
    [InlineData("--stats", "extra-argument")]
    [InlineData("-x")]
    public void Unknown_or_malformed_options_print_the_usage_and_exit_2(params string[] args)
    {
        var (o, code, output, err) = Parse(args);
        Assert.Null(o);
        Assert.Equal(ExitCodes.Usage, code);
        // The usage text goes to the error stream, so standard output stays empty for whatever
        // reads it.
        Assert.Equal("", output);
        Assert.StartsWith("Tavlo: ", err);
        Assert.Contains("Usage:", err);
        Assert.Contains("--frames", err);
    }

    [Fact]
    public void Help_lists_every_option_and_the_script_format()
    {
        var cli = new DesktopCommandLine();
        var output = new StringWriter();
        Assert.Null(cli.Parse(["--help"], output, new StringWriter(), out var code));
        Assert.Equal(0, code);
        var help = output.ToString();
        // The names come from the parser itself, so an option added later is checked here without
        // a change to the test.
        var names = cli.Root.Options.Select(o => o.Name).ToList();
        Assert.Contains("--help", names);
        foreach (var name in names) Assert.Contains(name, help);
        // The spaces around each verb keep it from matching inside a longer word, as "key" would
        // in "--dev-keys".
        foreach (var verb in new[] { "press", "move", "release", "tap", "key", "type", "wheel", "quit" })
            Assert.Contains($" {verb} ", help);
    }

    [Fact]
    public void Version_is_the_repository_version_file()
    {
        // Climbs from the test binaries' folder to the first one holding VERSION, so the tests
        // must run from inside the repository tree.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "VERSION"))) root = root.Parent!;
        var expected = File.ReadAllText(Path.Combine(root.FullName, "VERSION")).Trim();
        var (o, code, output, _) = Parse("--version");
        Assert.Null(o);
        Assert.Equal(0, code);
        Assert.Equal($"Tavlo {expected}", output.Trim());
    }
}
