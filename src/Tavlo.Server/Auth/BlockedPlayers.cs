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
    private volatile FrozenDictionary<string, State> blocked = FrozenDictionary<string, State>.Empty;
    private readonly BackgroundRefresh refresh;

    public BlockedPlayers(Database database, ILogger logger)
    {
        this.database = database;
        refresh = new BackgroundRefresh(Refresh, "blocked players", logger);
        Refresh();
    }

    /// <summary>How soon a ban reaches the sessions a player already holds.</summary>
    public TimeSpan RefreshInterval { get => refresh.Interval; set => refresh.Interval = value; }

    public State Of(string userId)
    {
        refresh.WhenDue();
        var current = blocked;
        return current.Count != 0 && current.TryGetValue(userId, out var state) ? state : State.None;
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
        refresh.Done();
    }
}
