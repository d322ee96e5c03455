using System.Diagnostics;
using System.Text.RegularExpressions;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Hosting;

/// <summary>
/// The game writes a start-up figure ("Start-up: the game was entered N ms after the program started.") when it
/// makes the screen, before that screen has been drawn. The log passes through here: such a line is held back and
/// written once the next frame is on the screen, with the time measured then, from the process's own start.
/// Every other line goes straight through.
/// </summary>
public sealed partial class StartupFigureLogger : ILogger
{
    private readonly ILogger _inner;
    private readonly Func<double> _sinceStart;
    private readonly List<string> _held = new();
    private readonly object _lock = new();

    /// <param name="sinceStart">Milliseconds since the program started.</param>
    public StartupFigureLogger(ILogger inner, Func<double> sinceStart)
    {
        _inner = inner;
        _sinceStart = sinceStart;
    }

    /// <summary>Measures from the process's start, as the system recorded it.</summary>
    public StartupFigureLogger(ILogger inner) : this(inner, ProcessClock()) { }

    private static Func<double> ProcessClock()
    {
        using var process = Process.GetCurrentProcess();
        var before = (DateTime.Now - process.StartTime).TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        return () => before + clock.Elapsed.TotalMilliseconds;
    }

    [GeneratedRegex(@"^Start-up: (?<what>.+) \d+ ms after the program started\.$")]
    private static partial Regex Figure();

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && Figure().Match(message) is { Success: true } m)
        {
            lock (_lock) _held.Add(m.Groups["what"].Value);
            return;
        }
        _inner.Write(level, message);
    }

    /// <summary>Called once a frame has been presented: writes the figures held for it.</summary>
    public void FramePresented()
    {
        string[] due;
        lock (_lock)
        {
            if (_held.Count == 0) return;
            due = _held.ToArray();
            _held.Clear();
        }
        var ms = _sinceStart();
        foreach (var what in due) _inner.Write(LogLevel.Info, $"Start-up: {what} {ms:0} ms after the program started.");
    }
}
