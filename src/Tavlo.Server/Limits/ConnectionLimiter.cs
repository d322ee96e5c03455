using System.Net;
using Microsoft.AspNetCore.Connections;
using Tavlo.Server.Observability;

namespace Tavlo.Server.Limits;

/// <summary>
/// Kestrel connection middleware: one client address keeps at most a set number of connections open; the
/// next ones are closed as soon as they are accepted, before any of their bytes are read, so a flood of
/// idle connections from one address cannot use up the server for everyone else. Trusted proxies are exempt.
/// </summary>
internal sealed class ConnectionLimiter(int maxPerAddress, IPNetwork[] trusted, TimeProvider clock)
{
    private static readonly TimeSpan LogInterval = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, int> open = new();
    private long refusedSinceLog;
    private long lastLogTicks;

    /// <summary>Set once the host's services exist, before the first connection.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || ClientAddress.IsTrusted(address, trusted))
        {
            await next(connection);
            return;
        }
        var key = ClientAddress.Key(address);
        if (!TryEnter(key))
        {
            Refused(key);
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(key);
        }
    };

    /// <summary>Connections open now from the address, for tests.</summary>
    internal int OpenFrom(string key)
    {
        lock (open)
            return open.GetValueOrDefault(key);
    }

    private bool TryEnter(string key)
    {
        lock (open)
        {
            var count = open.GetValueOrDefault(key);
            if (count >= maxPerAddress)
                return false;
            open[key] = count + 1;
            return true;
        }
    }

    private void Leave(string key)
    {
        lock (open)
        {
            var count = open[key] - 1;
            if (count == 0)
                open.Remove(key);
            else
                open[key] = count;
        }
    }

    // One line a minute at most, with the count since the last one: a flood must not flood the log too.
    private void Refused(string key)
    {
        ServerMetrics.ConnectionRefused();
        var refused = Interlocked.Increment(ref refusedSinceLog);
        var now = clock.GetUtcNow().UtcTicks;
        var last = Interlocked.Read(ref lastLogTicks);
        if (now - last < LogInterval.Ticks || Interlocked.CompareExchange(ref lastLogTicks, now, last) != last)
            return;
        Interlocked.Add(ref refusedSinceLog, -refused);
        Logger.LogWarning("Closed {Count} connection(s) over the limit of {Max} open from one address (the last from {Address})",
            refused, maxPerAddress, key);
    }
}
