using System.Collections.Concurrent;
using System.Collections.Frozen;
using Tavlo.Server.Data;

namespace Tavlo.Server.Auth;

/// <summary>
/// Sessions ended before their expiry (a sign-out, or a newer sign-in on the same device), for the bearer check of
/// every game request. Another instance may end a session, so the set is read again from the database in the
/// background every <see cref="RefreshInterval"/>; a request never waits for that read. Sessions ended by this
/// instance count at once.
/// </summary>
internal sealed class RevokedSessions
{
    private readonly Database database;
    private readonly TimeProvider clock;
    private volatile FrozenSet<string> revoked = FrozenSet<string>.Empty;
    // Ended here, with their expiry: kept until a read of the database holds them (or they expire).
    private readonly ConcurrentDictionary<string, long> endedHere = new(StringComparer.Ordinal);
    private readonly BackgroundRefresh refresh;

    public RevokedSessions(Database database, TimeProvider clock, ILogger logger)
    {
        this.database = database;
        this.clock = clock;
        refresh = new BackgroundRefresh(Refresh, "ended sessions", logger);
        Refresh();
    }

    /// <summary>How soon a session ended on another instance is refused here.</summary>
    public TimeSpan RefreshInterval { get => refresh.Interval; set => refresh.Interval = value; }

    public bool IsRevoked(string sessionId)
    {
        refresh.WhenDue();
        var current = revoked;
        return (current.Count != 0 && current.Contains(sessionId)) || (!endedHere.IsEmpty && endedHere.ContainsKey(sessionId));
    }

    /// <summary>A session this instance has just ended (after its row is written).</summary>
    public void Ended(string sessionId, long expiresAt) => endedHere[sessionId] = expiresAt;

    /// <summary>Reads the set now.</summary>
    public void Refresh()
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var next = new HashSet<string>(StringComparer.Ordinal);
        using (var lease = database.Rent())
        using (var reader = lease.Command("SELECT session_id FROM sessions WHERE revoked_at IS NOT NULL AND expires_at > $now").With("$now", now).ExecuteReader())
        {
            while (reader.Read())
                next.Add(reader.GetString(0));
        }
        revoked = next.ToFrozenSet(StringComparer.Ordinal);
        foreach (var (id, expiresAt) in endedHere)
        {
            if (expiresAt <= now || next.Contains(id))
                endedHere.TryRemove(id, out _);
        }
        refresh.Done();
    }
}
