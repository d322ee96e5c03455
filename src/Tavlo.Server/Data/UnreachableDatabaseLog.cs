namespace Tavlo.Server.Data;

/// <summary>
/// While the database cannot be reached every request fails the same way: the first failure is one line,
/// the ones after it are counted and written as one line at most every <see cref="Interval"/>, the last
/// of them an interval after the failures stop, instead of a stack trace each.
/// </summary>
internal sealed class UnreachableDatabaseLog(ILogger logger, TimeProvider clock) : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly object gate = new();
    private DateTimeOffset? lastLine;
    private int since;
    private Exception? lastFailure;
    private ITimer? flush;

    public void Report(Exception e)
    {
        int count;
        TimeSpan span;
        lock (gate)
        {
            var now = clock.GetUtcNow();
            if (now - lastLine < Interval)
            {
                since++;
                lastFailure = e;
                flush ??= clock.CreateTimer(_ => Flush(), null, lastLine!.Value + Interval - now, Timeout.InfiniteTimeSpan);
                return;
            }
            // A failure after a quiet interval starts a new line; one while failures are still counted joins them.
            (count, span) = (since == 0 ? 0 : since + 1, now - (lastLine ?? now));
            since = 0;
            lastLine = now;
            flush?.Dispose();
            flush = null;
        }
        // Described only for a line: during an outage most failures are only counted.
        if (count == 0)
            logger.LogError("Requests fail with internal_error: the database cannot be reached ({Cause})", Describe(e));
        else
            WriteCount(count, span, e);
    }

    /// <summary>Writes the failures counted since the last line, if any.</summary>
    internal void Flush()
    {
        int count;
        Exception failure;
        TimeSpan span;
        lock (gate)
        {
            flush?.Dispose();
            flush = null;
            if (since == 0 || lastLine is null || lastFailure is null)
                return;
            var now = clock.GetUtcNow();
            (count, failure, span) = (since, lastFailure, now - lastLine.Value);
            since = 0;
            lastLine = now;
        }
        WriteCount(count, span, failure);
    }

    private void WriteCount(int count, TimeSpan span, Exception failure) =>
        logger.LogError("Since the last line {Count} request(s) failed in {Seconds:0} s: the database cannot be reached ({Cause})", count, span.TotalSeconds, Describe(failure));

    /// <summary>The database driver's message with its cause, such as "Failed to connect to HOST:PORT (Connection refused)"; never a password.</summary>
    public static string Describe(Exception e)
    {
        var x = e;
        while (x is not System.Data.Common.DbException && x.InnerException is not null)
            x = x.InnerException;
        return x.InnerException is { } inner && !x.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{x.Message} ({inner.Message})" : x.Message;
    }

    public void Dispose()
    {
        Flush();
    }
}
