using Tavlo.Desktop.Store;

namespace Tavlo.Desktop.Tests.PurchaseChild;

/// <summary>
/// The player's browser as a separate party: the page's address goes to a file, written through before the game goes
/// on, so the test can pay on it even when the game is killed the moment after.
/// </summary>
public sealed class FileCheckoutBrowser(string path) : ICheckoutBrowser
{
    public bool Open(Uri address)
    {
        using (var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            var line = System.Text.Encoding.UTF8.GetBytes(address.AbsoluteUri + "\n");
            file.Write(line);
            file.Flush(flushToDisk: true);
        }
        return true;
    }
}
