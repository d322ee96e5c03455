using System.Collections.Frozen;
using Tavlo.Server.Data;

namespace Tavlo.Server.Auth;

/// <summary>
/// Banned and erased players, for the bearer check of every game request. Operators ban from another process
/// (or another instance), so the set is read again from the database in the background every
/// <see cref="RefreshInterval"/>; a request never waits for that read. Sign-in asks the database itself.
/// </summary>
internal sealed class BlockedPlayers
{
    public enum State
    {
        None,
        Banned,
        Erased,
    }

    private readonly Database database;
    private readonly ILogger logger;
    private volatile FrozenDictionary<string, State> blocked = FrozenDictionary<string, State>.Empty;
    private long nextRefreshTicks;
    private int refreshing;

    public BlockedPlayers(Database database, ILogger logger)
    {
        this.database = database;
        this.logger = logger;
        Refresh();
    }

    /// <summary>How soon a ban reaches the sessions a player already holds.</summary>
    public TimeSpan RefreshInterval { get; set; } = TimeSpan.FromSeconds(5);

    public State Of(string userId)
    {
        var now = Environment.TickCount64;
        if (now >= Interlocked.Read(ref nextRefreshTicks) && Interlocked.CompareExchange(ref refreshing, 1, 0) == 0)
            _ = Task.Run(RefreshInBackground);
        var current = blocked;
        return current.Count != 0 && current.TryGetValue(userId, out var state) ? state : State.None;
    }

    private void RefreshInBackground()
    {
        try
        {
            Refresh();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The database is away: keep the last set and try again at the next interval.
            logger.LogDebug("The list of blocked players could not be read: {Message}", e.Message);
        }
        finally
        {
            Volatile.Write(ref refreshing, 0);
        }
    }

    /// <summary>Reads the set now (also after an operator command in this process).</summary>
    public void Refresh()
    {
        var next = new Dictionary<string, State>(StringComparer.Ordinal);
        using (var lease = database.Rent())
        using (var reader = lease.Command("SELECT user_id, erased_at FROM users WHERE banned_at IS NOT NULL OR erased_at IS NOT NULL").ExecuteReader())
        {
            while (reader.Read())
                next[reader.GetString(0)] = reader.IsDBNull(1) ? State.Banned : State.Erased;
        }
        blocked = next.ToFrozenDictionary(StringComparer.Ordinal);
        Interlocked.Exchange(ref nextRefreshTicks, Environment.TickCount64 + (long)RefreshInterval.TotalMilliseconds);
    }
}
