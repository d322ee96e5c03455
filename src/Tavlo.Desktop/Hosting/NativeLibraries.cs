namespace Tavlo.Desktop.Hosting;

/// <summary>What the player is told when the native window library cannot be loaded: one line, with what it needs.</summary>
public static class NativeLibraries
{
    public const string Requirement =
        "Tavlo needs 64-bit Windows 10 or later, macOS 15 or later, or 64-bit Linux with glibc 2.35 or later "
        + "(Ubuntu 22.04, Debian 12 or newer) and X11 (on Wayland through XWayland)";

    /// <summary>The one line for a failed load: the requirement, and the loader's own reason in brief.</summary>
    public static string Explain(DllNotFoundException e)
    {
        // The runtime's message names each path it tried, over several lines; the last reason is the telling one.
        var reason = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .LastOrDefault(l => l.Contains("cannot open") || l.Contains("GLIBC") || l.Contains("not found")) ?? e.Message.Split('\n')[0];
        return $"cannot load its native libraries ({reason.Trim()}). {Requirement}.";
    }
}
