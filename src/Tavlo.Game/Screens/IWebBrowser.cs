namespace Tavlo.Game.Screens;

/// <summary>The host's way of showing a web page; the desktop starts the system browser.</summary>
public interface IWebBrowser
{
    /// <summary>Opens a checked absolute http(s) address; whether a browser was started. May throw when it cannot start.</summary>
    bool Open(Uri address);
}
