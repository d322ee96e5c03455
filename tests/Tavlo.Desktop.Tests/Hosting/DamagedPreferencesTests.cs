/*
 * Writes a damaged preferences file into a fresh profile, runs the program on it offline for 60
 * frames, then inspects what it left behind. The evidence comes from three places: the dump of the
 * home screen's elements, the preferences file read again, and the log.
 */
using System.Text.Json;
using Tavlo.Desktop.Tests.Support;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Tests.Hosting;

/// <summary>
/// The real program starts on a profile whose preferences file has a bad entry or was cut short: the player's
/// progress must show and survive the run, with the original file kept beside and one warning in the log.
/// </summary>
[Collection("Window")]
public sealed class DamagedPreferencesTests
{
    /// <summary>
    /// Left open on purpose: it ends after a comma with no closing brace, and each case below adds
    /// its own ending.
    /// </summary>
    private const string Progress = """
        {
          "CurrentLevel": { "t": "int", "v": 7 },
          "FirstGame": { "t": "int", "v": 1 },
          "Hammer": { "t": "int", "v": 3 },
        """;

    /// <summary>
    /// In both cases Coin is the bad entry. In the first, Move comes after it, so reading must go
    /// on past a bad entry; in the second, Move is the last whole entry before the cut.
    /// </summary>
    private static readonly (string Label, string Content)[] Damaged =
    [
        ("a wrong-typed Coin", Progress + """
              "Coin": { "t": "int", "v": "lots" },
              "Move": { "t": "int", "v": 2 }
            }
            """),
        ("a file cut in its last entry", Progress + """
              "Move": { "t": "int", "v": 2 },
              "Coin": { "t": "int", "v
            """),
    ];

    [WindowFact]
    public void Progress_survives_a_damaged_preferences_file()
    {
        // Each case gets its own folder and its own run, and the label tells which one failed if
        // the program exits with an error.
        foreach (var (label, content) in Damaged)
            StartOn(label, content);
    }

    private static void StartOn(string label, string content)
    {
        using var dir = new TempDir();
        var profile = dir.File("profile");
        var config = Path.Combine(profile, "config");
        Directory.CreateDirectory(config);
        var file = Path.Combine(config, "preferences.json");
        File.WriteAllText(file, content);
        var dump = dir.File("home.json");

        var r = ProgramRunner.RunWindowed("--offline", "--frames", "60", "--ui-dump", dump, "--profile", profile);
        Assert.True(r.ExitCode == 0, $"{label}: exit {r.ExitCode}: {r.Stderr}");

        // The level on the home screen comes from CurrentLevel, so "Level 7" shows that the saved
        // progress was used and not a new game's.
        using (var doc = JsonDocument.Parse(File.ReadAllText(dump)))
            Assert.Contains(doc.RootElement.GetProperty("elements").EnumerateArray(), e => e.GetProperty("text").GetString() == "Level 7");
        var said = new List<string>();
        var after = new FilePreferences(file, said.Add);
        Assert.Empty(said); // the program left a whole file behind
        Assert.Equal(7, after.GetInt("CurrentLevel"));
        Assert.Equal(3, after.GetInt("Hammer"));
        Assert.Equal(2, after.GetInt("Move"));
        // Exactly one copy is set aside, and it holds the damaged text unchanged.
        var aside = Assert.Single(Directory.GetFiles(config, "preferences.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warnings = File.ReadAllLines(Path.Combine(profile, "logs", "tavlo.log")).Where(l => l.Contains("Preferences:", StringComparison.Ordinal)).ToList();
        // One warning only, and it must name the entry that was lost.
        Assert.Contains("\"Coin\"", Assert.Single(warnings));
    }
}
