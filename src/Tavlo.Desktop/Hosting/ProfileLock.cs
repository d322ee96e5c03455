namespace Tavlo.Desktop.Hosting;

/// <summary>
/// Only one copy of the program may use a profile at a time: two copies would overwrite each other's preferences.
/// The lock is an exclusive hold on a file in the profile's data folder, released when the process ends.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "tavlo.lock";

    private readonly FileStream _stream;

    private ProfileLock(FileStream stream) => _stream = stream;

    /// <summary>The lock, or null when another copy holds it.</summary>
    public static ProfileLock? TryAcquire(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var _stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            _stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _stream.Write(pid);
            _stream.Flush();
            return new ProfileLock(_stream);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
