using System.ComponentModel;
using Tavlo.Engine.Core;

namespace Tavlo.Game.Screens;

/// <summary>
/// Opens web links of the settings screen through the host's <see cref="IWebBrowser"/>. Only absolute http and https
/// addresses are handed on; a world whose host supplies no browser cannot open links.
/// </summary>
public static class SystemBrowser
{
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
    public static bool Open(World world, string? url)
    {
        if (!TryGetWebAddress(url, out var uri))
        {
            Log.Warning(string.IsNullOrWhiteSpace(url)
                ? "SettingView: this link is not set."
                : "SettingView: refused to open a link that is not a web address.");
            return false;
        }
        if (world.Services.Get<IWebBrowser>() is not { } browser)
        {
            Log.Warning("SettingView: there is no browser to open links with.");
            return false;
        }
        try
        {
            return browser.Open(uri!);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("SettingView: the browser could not be started: " + e.Message);
            return false;
        }
    }
}
