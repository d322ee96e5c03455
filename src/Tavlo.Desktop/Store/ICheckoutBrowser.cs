using System.Diagnostics;

namespace Tavlo.Desktop.Store;

/// <summary>Opens a checkout page for the player; the system browser in the program, a driven browser in tests.</summary>
public interface ICheckoutBrowser
{
    /// <summary>False when no browser could be started.</summary>
    bool Open(Uri address);
}

/// <summary>
/// The platform's own browser opener; unattended runs may name another program in TAVLO_CHECKOUT_BROWSER, which gets
/// the address as its one argument (never through a shell).
/// </summary>
public sealed class SystemCheckoutBrowser : ICheckoutBrowser
{
    public const string OverrideVariable = "TAVLO_CHECKOUT_BROWSER";
    private readonly Platform.DesktopBrowser _browser = new();

    public bool Open(Uri address)
    {
        try
        {
            var program = Environment.GetEnvironmentVariable(OverrideVariable);
            if (string.IsNullOrWhiteSpace(program)) return _browser.Open(address);
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
