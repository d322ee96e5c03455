using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavlo.Engine.Core;

namespace Tavlo.Game.Screens;

/// <summary>
/// Opens web links of the settings screen in the system browser. Only absolute http and https addresses are handed
/// on, as a single argument to the desktop's opener and never through a shell.
/// </summary>
public static class SystemBrowser
{
    /// <summary>What opens a checked address; tests replace it. Returns whether the browser was started.</summary>
    public static Func<Uri, bool> Launcher { get; set; } = LaunchWithDesktopOpener;

    /// <summary>The address as a web link, or false for anything that is not an absolute http(s) address with a host.</summary>
    public static bool TryGetWebAddress(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens a web link; anything else is refused with a warning.</summary>
    public static bool Open(string? url)
    {
        if (!TryGetWebAddress(url, out var uri))
        {
            Log.Warning(string.IsNullOrWhiteSpace(url)
                ? "SettingView: this link is not set."
                : "SettingView: refused to open a link that is not a web address.");
            return false;
        }
        try
        {
            return Launcher(uri!);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("SettingView: the browser could not be started: " + e.Message);
            return false;
        }
    }

    private static bool LaunchWithDesktopOpener(Uri uri)
    {
        var opener = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
            : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
            : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
        return process != null;
    }
}
