/*
 * Has KeyPlayScript win the level headless, then replays its script in the real program and checks
 * the UI dump left at the end. Both runs must get the same seed, or the recorded keys would not
 * fit the pieces dealt.
 */
using Tavlo.Desktop.Tests.Support;

namespace Tavlo.Desktop.Tests.Input;

/// <summary>Level 1 from the home screen to the win popup and back, in the real window, by keys alone and by gamepad alone.</summary>
[Collection("Window")]
public class KeyPlayWindowTests
{
    private const int Seed = 7;

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_1_is_won_from_the_home_screen_and_back_without_a_pointer(bool pad)
    {
        using var dir = new TempDir();
        var bot = new KeyPlayScript(Seed, pad);
        var script = bot.Write();
        // Checked before the screenshot paths go in, since a folder name could contain one of
        // these words.
        Assert.DoesNotContain("tap", script);
        Assert.DoesNotContain("press ", script);
        Assert.Contains(pad ? "pad A" : "key Enter", script);
        if (pad) Assert.Contains("stick ", script);
        else Assert.DoesNotContain("pad ", script);
        // Setting this variable to a folder puts the screenshots there instead of in the test's
        // temporary one.
        var shots = Environment.GetEnvironmentVariable("TAVLO_KEYS_SHOTS") is { Length: > 0 } keep ? keep : dir.Path;
        var name = pad ? "pad" : "keys";
        foreach (var shot in new[] { "home", "held", "win", "back" })
            script = script.Replace("{" + shot + "}", Path.Combine(shots, $"{name}-{shot}.png"));
        File.WriteAllText(dir.File("play.txt"), script);

        var dump = dir.File("end.json");
        var r = ProgramRunner.RunWindowed("--offline", "--stats", "--script", dir.File("play.txt"), "--seed", $"{Seed}",
            "--ui-dump", dump, "--profile", dir.File("profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode} after a {bot.Drops}-drop script: {r.Stderr}");
        var end = File.ReadAllText(dump);
        // Play shows the run ended on the home screen, and Level 2 that the win counted.
        Assert.Contains("\"Play\"", end);
        Assert.Contains("Level 2", end);
        Assert.True(File.Exists(Path.Combine(shots, $"{name}-win.png")));
    }
}
