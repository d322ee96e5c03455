namespace Tavlo.Desktop.Hosting;

/// <summary>Where the program keeps its files.</summary>
/// <param name="Config">Preferences and secrets.</param>
/// <param name="Data">Data such as the embedded server's database.</param>
/// <param name="Logs">Log files.</param>
public sealed record DataFolders(string Config, string Data, string Logs)
{
    public const string AppFolder = "tavlo";

    public string PreferencesFile => Path.Combine(Config, "preferences.json");
    public string SecretsFolder => Path.Combine(Config, "secrets");
    public string LogFile => Path.Combine(Logs, "tavlo.log");
    public string WindowFile => Path.Combine(Config, "window.json");

    /// <summary>
    /// With a profile folder everything lives under it; otherwise the platform's conventions apply
    /// (on Linux the XDG base directories, whose variables count only when they hold an absolute path).
    /// </summary>
    public static DataFolders Resolve(string? profile, Func<string, string?> env, PlatformKind platform)
    {
        if (!string.IsNullOrWhiteSpace(profile))
        {
            var root = Path.GetFullPath(profile);
            return new DataFolders(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "logs"));
        }

        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (platform)
        {
            case PlatformKind.Windows:
            {
                var roaming = env("APPDATA") is { Length: > 0 } a ? a : Path.Combine(home, "AppData", "Roaming");
                var local = env("LOCALAPPDATA") is { Length: > 0 } l ? l : Path.Combine(home, "AppData", "Local");
                return new DataFolders(Path.Combine(roaming, "Tavlo"), Path.Combine(local, "Tavlo", "Data"),
                    Path.Combine(local, "Tavlo", "Logs"));
            }
            case PlatformKind.MacOS:
            {
                var support = Path.Combine(home, "Library", "Application Support", "Tavlo");
                return new DataFolders(support, Path.Combine(support, "Data"), Path.Combine(home, "Library", "Logs", "Tavlo"));
            }
            default:
                return new DataFolders(
                    Path.Combine(Xdg(env, "XDG_CONFIG_HOME", home, ".config"), AppFolder),
                    Path.Combine(Xdg(env, "XDG_DATA_HOME", home, ".local", "share"), AppFolder),
                    Path.Combine(Xdg(env, "XDG_STATE_HOME", home, ".local", "state"), AppFolder));
        }
    }

    public static DataFolders ForThisMachine(string? profile) =>
        Resolve(profile, Environment.GetEnvironmentVariable, CurrentPlatform);

    public static PlatformKind CurrentPlatform =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows
        : OperatingSystem.IsMacOS() ? PlatformKind.MacOS
        : PlatformKind.Linux;

    private static string Xdg(Func<string, string?> env, string variable, string home, params string[] fallback)
    {
        var value = env(variable);
        // A relative value is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine([home, .. fallback]);
    }

    /// <summary>Creates the folders; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public void Create()
    {
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Logs);
        if (!OperatingSystem.IsWindows())
        {
            // Preferences sit next to the secret store, the data holds the embedded server's accounts, the logs
            // name both: each folder is the owner's alone.
            const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            File.SetUnixFileMode(Config, owner);
            File.SetUnixFileMode(Data, owner);
            File.SetUnixFileMode(Logs, owner);
        }
    }
}

public enum PlatformKind { Linux, Windows, MacOS }
