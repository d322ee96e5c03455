namespace Tavlo.Server.Auth;

/// <summary>
/// Reads a list again in the background once <see cref="Interval"/> has passed since the last read, one read at a
/// time; the request that notices it is due never waits for it. A read that fails (the database is away) keeps the
/// last list and is tried again at the next interval.
/// </summary>
internal sealed class BackgroundRefresh(Action read, string what, ILogger logger)
{
    private long nextTicks;
    private int running;

    public TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Starts a background read when one is due and none runs.</summary>
    public void WhenDue()
    {
        if (Environment.TickCount64 >= Interlocked.Read(ref nextTicks) && Interlocked.CompareExchange(ref running, 1, 0) == 0)
            _ = Task.Run(Run);
    }

    /// <summary>A read has finished: the next is due one interval from now.</summary>
    public void Done() => Interlocked.Exchange(ref nextTicks, Environment.TickCount64 + (long)Interval.TotalMilliseconds);

    private void Run()
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            logger.LogDebug("The list of {What} could not be read: {Message}", what, e.Message);
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
    }
}
