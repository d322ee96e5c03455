/*
 * Checks where the program keeps its configuration, data and logs on each platform, and that
 * creating those folders makes them private. Resolve takes the profile, an environment lookup and
 * the platform as arguments, so the rules of all three systems can be tested on any machine
 * without touching real variables. Only the last test writes to disk.
 */
using Tavlo.Desktop.Hosting;
using Tavlo.Desktop.Tests.Support;

namespace Tavlo.Desktop.Tests.Hosting;

public class DataFoldersTests
{
    /// <summary>
    /// Stands in for the process environment: a name that is not listed gives null, as an unset
    /// variable does. Each name may be given once, as ToDictionary throws on a repeat.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars)
    {
        var d = vars.ToDictionary(v => v.Key, v => v.Value);
        return k => d.TryGetValue(k, out var v) ? v : null;
    }

    [Fact]
    public void Linux_follows_the_xdg_variables()
    {
        var f = DataFolders.Resolve(null, Env(("HOME", "/home/ana"), ("XDG_CONFIG_HOME", "/cfg"),
            ("XDG_DATA_HOME", "/dat"), ("XDG_STATE_HOME", "/st")), PlatformKind.Linux);
        Assert.Equal(new DataFolders("/cfg/tavlo", "/dat/tavlo", "/st/tavlo"), f);
        Assert.Equal("/cfg/tavlo/preferences.json", f.PreferencesFile);
        Assert.Equal("/st/tavlo/tavlo.log", f.LogFile);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/path")]
    public void Linux_defaults_under_home_when_a_variable_is_unset_or_not_absolute(string? value)
    {
        // A null value leaves the three variables out altogether, which is a different case from
        // setting them to an empty string. All three rows must give the same folders under HOME.
        var vars = new List<(string, string)> { ("HOME", "/home/ana") };
        if (value != null)
        {
            vars.Add(("XDG_CONFIG_HOME", value));
            vars.Add(("XDG_DATA_HOME", value));
            vars.Add(("XDG_STATE_HOME", value));
        }
        var f = DataFolders.Resolve(null, Env([.. vars]), PlatformKind.Linux);
        Assert.Equal(new DataFolders("/home/ana/.config/tavlo", "/home/ana/.local/share/tavlo", "/home/ana/.local/state/tavlo"), f);
    }

    [Theory]
    [InlineData(PlatformKind.Linux)]
    [InlineData(PlatformKind.Windows)]
    [InlineData(PlatformKind.MacOS)]
    public void A_profile_puts_everything_under_one_folder(PlatformKind platform)
    {
        // XDG_CONFIG_HOME is set here to show that a profile wins over it.
        var f = DataFolders.Resolve("/tmp/prof", Env(("HOME", "/home/ana"), ("XDG_CONFIG_HOME", "/cfg")), platform);
        Assert.Equal(new DataFolders("/tmp/prof/config", "/tmp/prof/data", "/tmp/prof/logs"), f);
    }

    [Fact]
    public void Windows_and_macos_use_their_conventions()
    {
        var w = DataFolders.Resolve(null, Env(("HOME", "/h"), ("APPDATA", "/roam"), ("LOCALAPPDATA", "/local")), PlatformKind.Windows);
        // Path.Combine is used because the separator follows the machine running the test, not the
        // platform asked for.
        Assert.Equal(Path.Combine("/roam", "Tavlo"), w.Config);
        Assert.Equal(Path.Combine("/local", "Tavlo", "Logs"), w.Logs);
        var m = DataFolders.Resolve(null, Env(("HOME", "/Users/ana")), PlatformKind.MacOS);
        Assert.Equal("/Users/ana/Library/Application Support/Tavlo", m.Config);
        Assert.Equal("/Users/ana/Library/Logs/Tavlo", m.Logs);
    }

    [Fact]
    public void Create_makes_the_folders_and_keeps_them_private()
    {
        using var dir = new TempDir();
        // With a profile given, no environment variable is needed, so the lookup can return null
        // throughout.
        var f = DataFolders.Resolve(dir.File("profile"), _ => null, PlatformKind.Linux);
        // A folder left open by an older version is closed again.
        Directory.CreateDirectory(f.Logs);
        // The bits are 755 in octal: group and others may read and enter the folder until Create
        // narrows it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f.Logs, (UnixFileMode)0b111_101_101);
        f.Create();
        Assert.True(Directory.Exists(f.Config) && Directory.Exists(f.Data) && Directory.Exists(f.Logs));
        // Windows has no Unix file modes, so there only the folders' existence is checked.
        if (OperatingSystem.IsWindows()) return;
        // Only the owner's three bits may remain (700 in octal), also on the logs folder that
        // already existed.
        foreach (var folder in new[] { f.Config, f.Data, f.Logs })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }
}
