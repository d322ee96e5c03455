using Tavlo.Desktop.Online;
using Tavlo.Desktop.Hosting;
using Tavlo.Desktop.Tests.Support;

namespace Tavlo.Desktop.Tests.Hosting;

/// <summary>The real program's start-up in a real window: loading screen, login screen, chooser, home.</summary>
[Collection("Window")]
public class StartupWindowTests
{
    /// <summary>
    /// Each colour channel may be off by the tolerance on its own, and alpha is ignored. With 14,
    /// the card's red of 248 accepts 234 to 255.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) px, (int R, int G, int B) c, int tolerance = 14) =>
        Math.Abs(px.R - c.R) <= tolerance && Math.Abs(px.G - c.G) <= tolerance && Math.Abs(px.B - c.B) <= tolerance;

    // The loading screen's backdrop and the login card's surface.
    private static readonly (int, int, int) Backdrop = (0x1C, 0x35, 0x53);
    private static readonly (int, int, int) Card = (248, 250, 252);

    [WindowFact]
    public void A_fresh_profile_shows_the_loading_screen_first_and_then_the_login_screen()
    {
        using var dir = new TempDir();
        var profile = dir.File("profile");
        var first = dir.File("first.png");
        // The first frame: the login screen may already begin to come in with the second.
        var r = ProgramRunner.RunWindowed("--frames", "1", "--screenshot", first, "--profile", profile);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = Png.Read(first);
        // Two opposite corners, each 20 pixels in from the edges of the 540 x 960 window, show
        // that the backdrop fills the picture.
        Assert.True(Near(png[20, 20], Backdrop), $"first frame corner {png[20, 20]}");
        Assert.True(Near(png[520, 940], Backdrop), $"first frame corner {png[520, 940]}");

        var later = dir.File("login.png");
        // The profile is the same as before, but the first run ended after one frame without a
        // sign-in, so the login screen is still due.
        r = ProgramRunner.RunWindowed("--frames", "150", "--screenshot", later, "--profile", profile);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        png = Png.Read(later);
        Assert.True(Near(png[60, 380], Card), $"no login card at the centre: {png[60, 380]}");
        // Nobody has signed in, so the game must not have been entered behind the login card
        // either.
        Assert.DoesNotContain("Start-up: the game was entered", r.Stderr);
    }

    [WindowFact]
    public void A_scripted_first_run_ticks_the_box_signs_in_through_the_browser_and_reaches_home_and_the_next_run_goes_straight_home()
    {
        using var dir = new TempDir();
        var profile = dir.File("profile");
        // Box and button (window pixels of the 540 x 960 window); the embedded server's provider page is driven by
        // the tools' curl browser, which picks its first account.
        File.WriteAllText(dir.File("signin.txt"), "2.0 tap 92 565\n2.3 tap 270 445\n7.0 quit\n");
        var shot = dir.File("home.png");
        var r = ProgramRunner.RunWindowed(e => e[BrowserCredentialBridge.BrowserVariable] = Online.SignInOpenerPath.Find(),
            "--script", dir.File("signin.txt"), "--screenshot", shot, "--profile", profile);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("OnGoogleSignInResult success=True", r.Stderr);
        Assert.Contains("Start-up: the game was entered", r.Stderr);
        var png = Png.Read(shot);
        Assert.False(Near(png[60, 380], Card), "the login card is still up");

        r = ProgramRunner.RunWindowed("--frames", "240", "--profile", profile);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("BeginSignIn silent=True", r.Stderr);
        Assert.DoesNotContain("BeginSignIn silent=False", r.Stderr);
        Assert.Contains("Start-up: the game was entered", r.Stderr);
        // The secret of the embedded server is never written out.
        var secretFile = Directory.GetFiles(Path.Combine(profile, "data", "server"), "*secret*", SearchOption.AllDirectories);
        foreach (var file in secretFile)
        {
            var secret = File.ReadAllText(file).Trim();
            if (secret.Length >= 16) Assert.DoesNotContain(secret, r.Stderr + File.ReadAllText(Path.Combine(profile, "logs", "tavlo.log")));
        }
    }

    [Fact]
    public void A_second_copy_on_a_profile_in_use_says_so_in_one_line_and_exits_1()
    {
        using var dir = new TempDir();
        var profile = dir.File("profile");
        // The program has not run on this profile yet, so the test has to make the data folder
        // that it locks.
        Directory.CreateDirectory(Path.Combine(profile, "data"));
        // Holding the lock until the method ends is what makes the profile count as in use;
        // releasing it sooner would let the program start.
        using var held = ProfileLock.TryAcquire(Path.Combine(profile, "data"));
        Assert.NotNull(held);
        // There is no display either, yet the only line printed is about the lock, so the lock has
        // to be tried before the window is opened.
        var r = ProgramRunner.RunHeadless("--frames", "5", "--profile", profile);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Tavlo: another copy is already running on this profile", line);
    }

    [WindowFact]
    public void Offline_starts_without_a_server_and_enters_the_game()
    {
        using var dir = new TempDir();
        var r = ProgramRunner.RunWindowed("--offline", "--frames", "90", "--profile", dir.File("profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("online sign-in is not configured", r.Stderr);
        Assert.Contains("Start-up: the game was entered", r.Stderr);
        Assert.False(Directory.Exists(Path.Combine(dir.File("profile"), "data", "server")));

        // The figure is written once the home screen has been drawn: the font sizes only the home screen uses are
        // rasterised (on its first draw) between the game's entry and the figure.
        var lines = File.ReadAllLines(Path.Combine(dir.File("profile"), "logs", "tavlo.log"));
        var entered = Array.FindIndex(lines, l => l.Contains("online bootstrap completed", StringComparison.Ordinal));
        var figure = Array.FindIndex(lines, l => l.Contains("Start-up: the game was entered", StringComparison.Ordinal));
        Assert.True(entered >= 0 && figure > entered, "no entry before the figure");
        Assert.Contains(lines[entered..figure], l => l.Contains("Raylib: FONT: Data loaded successfully", StringComparison.Ordinal));
    }
}
