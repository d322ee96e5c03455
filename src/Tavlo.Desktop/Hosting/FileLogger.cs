using System.Text;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Hosting;

/// <summary>Appends log lines to a file, flushed line by line so a crash keeps what came before it.</summary>
public sealed class FileLogger : ILogger, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _lock = new();
    private bool _disposed;

    /// <summary>Starts a new log at <paramref name="path"/>; the previous run's log is kept beside it as ".1".</summary>
    public FileLogger(string path)
    {
        Path = path;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.Exists(path))
        {
            File.Move(path, path + ".1", overwrite: true);
            // Logs of older versions were left readable by others.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path + ".1", ownerOnly);
        }
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
        // The log names the player's folders and account events: for the player's eyes only.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = ownerOnly;
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, ownerOnly);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        lock (_lock)
        {
            if (_disposed) return;
            try { _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {tag} {message}"); }
            catch (IOException) { /* A full disk must not stop the game. */ }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
    }
}
