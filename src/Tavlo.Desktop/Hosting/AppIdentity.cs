using System.Runtime.InteropServices;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// The program's id towards the desktop: the same on every platform (the Linux desktop entry and metainfo, the macOS
/// bundle id). Windows groups task bar buttons and pinned shortcuts by it.
/// </summary>
public static partial class AppIdentity
{
    public const string Id = "org.tavlo.Tavlo";

    /// <summary>
    /// Gives the process its Windows app user model id; to be called before any window is made. Elsewhere the id
    /// comes from the package (desktop entry, bundle), and nothing is done. A failure leaves Windows' own grouping by
    /// executable path and is only logged.
    /// </summary>
    public static string? ApplyToProcess()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            var hr = SetCurrentProcessExplicitAppUserModelID(Id);
            return hr < 0 ? $"the app id was refused (HRESULT 0x{hr:X8})" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the app id could not be set ({e.Message})";
        }
    }

    [LibraryImport("shell32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int SetCurrentProcessExplicitAppUserModelID(string appId);
}
