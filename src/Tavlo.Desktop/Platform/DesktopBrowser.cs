using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavlo.Game.Screens;

namespace Tavlo.Desktop.Platform;

/// <summary>
/// The system browser through the desktop's own opener program. The address goes as one argument and never
/// through a shell, so nothing in it is read as a command.
/// </summary>
public sealed class DesktopBrowser : IWebBrowser
{
    private static string OpenerProgram =>
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
        : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
        : "xdg-open";

    public bool Open(Uri address)
    {
        var start = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(start);
        return process != null;
    }
}
