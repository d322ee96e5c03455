namespace Tavlo.Desktop.Store;

/// <summary>Opens a checkout page for the player; the system browser in the program, a driven browser in tests.</summary>
public interface ICheckoutBrowser
{
    /// <summary>False when no browser could be started.</summary>
    bool Open(Uri address);
}

/// <summary>The platform's own browser opener.</summary>
public sealed class SystemCheckoutBrowser : ICheckoutBrowser
{
    private readonly Platform.DesktopBrowser _browser = new();

    public bool Open(Uri address)
    {
        try { return _browser.Open(address); }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
