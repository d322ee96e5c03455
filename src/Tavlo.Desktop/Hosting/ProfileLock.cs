namespace Tavlo.Desktop.Hosting;

/// <summary>
/// Only one copy of the program may use a profile at a time: two copies would overwrite each other's preferences.
/// The lock is an exclusive hold on a file in the profile's data folder, released when the process ends.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "tavlo.lock";

    private readonly FileStream stream;

    private ProfileLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null when another copy holds it.</summary>
    public static ProfileLock? TryAcquire(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stream.Write(pid);
            stream.Flush();
            return new ProfileLock(stream);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
