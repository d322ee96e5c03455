/*
 * Routes each message to a logger picked at the moment of the call: the current world's, or the
 * fallback while no world is current. World takes a ConsoleLogger when it is given none, and
 * stepping a world makes it current, so the same static call can reach different loggers over
 * time. The loggers share one interface and can be combined through TeeLogger.
 */
namespace Tavlo.Engine.Core;

/// <summary>
/// Declared in rising severity, which ConsoleLogger relies on when it compares levels with &lt;; a
/// new level has to be placed by rank.
/// </summary>
public enum LogLevel { Info, Warning, Error }

public interface ILogger
{
    void Write(LogLevel level, string message);
}

/// <summary>The program's log, routed to the current world's logger.</summary>
public static class Log
{
    private static ILogger _fallback = new ConsoleLogger();

    public static ILogger Fallback { get => _fallback; set => _fallback = value; }
    private static ILogger Target => World.Current?.Logger ?? _fallback;

    public static void Info(string message) => Target.Write(LogLevel.Info, message);
    public static void Warning(string message) => Target.Write(LogLevel.Warning, message);
    public static void Error(string message) => Target.Write(LogLevel.Error, message);
}

public sealed class ConsoleLogger : ILogger
{
    private readonly TextWriter _writer;
    private readonly object _lock = new();
    public ConsoleLogger(TextWriter? writer = null) => _writer = writer ?? Console.Error;
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        lock (_lock) _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {tag} {message}");
    }
}

/// <summary>Writes to several loggers (for example the console and a log file).</summary>
public sealed class TeeLogger : ILogger
{
    private readonly ILogger[] _targets;
    public TeeLogger(params ILogger[] targets) => _targets = targets;
    public void Write(LogLevel level, string message)
    {
        // Targets run in array order on the caller's thread and each applies its own filter, so a
        // console limited to errors can sit beside a logger that keeps every line.
        foreach (var t in _targets) t.Write(level, message);
    }
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class CapturingLogger : ILogger
{
    private readonly object _lock = new();
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message)
    {
        lock (_lock) Lines.Add((level, message));
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lock)
            return Lines.Any(l => (level == null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        // ToList runs the lazy query while the lock is still held, and gives the caller a copy
        // that later writes do not change.
        lock (_lock) return Lines.Where(l => level == null || l.Level == level).Select(l => l.Message).ToList();
    }
}
