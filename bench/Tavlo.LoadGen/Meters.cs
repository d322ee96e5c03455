using System.Diagnostics;
using System.Globalization;
using Npgsql;

/// <summary>
/// CPU time of watched processes (Linux /proc), read at the edges of each slice so that every phase gets
/// the CPU spent during its own slices rather than an average over the run. "tree:PID" adds every
/// descendant of PID (a database server's backends).
/// </summary>
internal sealed class CpuWatch
{
    // USER_HZ: the unit of /proc/PID/stat's times; 100 on every Linux architecture the server runs on.
    private const double TicksPerSecond = 100;

    private CpuWatch(string name, int pid, bool tree)
    {
        Name = name;
        Pid = pid;
        Tree = tree;
    }

    public string Name { get; }
    public int Pid { get; }
    public bool Tree { get; }

    /// <summary>"NAME=PID" or "NAME=tree:PID".</summary>
    public static CpuWatch Parse(string text)
    {
        var parts = text.Split('=', 2);
        if (parts.Length != 2 || parts[0].Length == 0 || !parts[0].All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException("--cpu-watch is NAME=PID or NAME=tree:PID (NAME letters and digits)");
        var tree = parts[1].StartsWith("tree:", StringComparison.Ordinal);
        var pid = int.Parse(tree ? parts[1][5..] : parts[1], CultureInfo.InvariantCulture);
        return new CpuWatch(parts[0], pid, tree);
    }

    /// <summary>CPU seconds used so far (user + system) by the process, or by it and its descendants.</summary>
    public double Seconds()
    {
        if (!Tree)
            return (ReadStat(Pid)?.Ticks ?? 0) / TicksPerSecond;
        var parents = new Dictionary<int, (int Parent, long Ticks)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && ReadStat(pid) is { } stat)
                parents[pid] = stat;
        }
        long total = 0;
        foreach (var (pid, stat) in parents)
        {
            for (var at = pid; at > 1 && parents.TryGetValue(at, out var up); at = up.Parent)
            {
                if (at == Pid)
                {
                    total += stat.Ticks;
                    break;
                }
            }
        }
        return total / TicksPerSecond;
    }

    private static (int Parent, long Ticks)? ReadStat(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The command name may hold spaces and parentheses: the fields start after the last ')'.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return (int.Parse(fields[1], CultureInfo.InvariantCulture),
            long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
    }
}

/// <summary>PostgreSQL's own counters: commits of the database and write-ahead log writes and syncs.</summary>
internal sealed class PostgresCounters(string connectionString) : IAsyncDisposable
{
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    public readonly record struct Reading(long Commits, long WalRecords, long WalBytes, long WalWrites, long WalSyncs, double WalSyncMs)
    {
        public static Reading operator -(Reading a, Reading b) => new(a.Commits - b.Commits, a.WalRecords - b.WalRecords,
            a.WalBytes - b.WalBytes, a.WalWrites - b.WalWrites, a.WalSyncs - b.WalSyncs, a.WalSyncMs - b.WalSyncMs);
        public static Reading operator +(Reading a, Reading b) => new(a.Commits + b.Commits, a.WalRecords + b.WalRecords,
            a.WalBytes + b.WalBytes, a.WalWrites + b.WalWrites, a.WalSyncs + b.WalSyncs, a.WalSyncMs + b.WalSyncMs);
    }

    public async Task<Reading> ReadAsync()
    {
        await using var command = source.CreateCommand("""
            SELECT (SELECT sum(xact_commit)::bigint FROM pg_stat_database), wal_records, wal_bytes::bigint, wal_write, wal_sync, wal_sync_time
            FROM pg_stat_wal
            """);
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return new Reading(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetDouble(5));
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}

/// <summary>What the watched processes and the generator itself used during one phase's slices.</summary>
internal sealed class PhaseCpu(IReadOnlyList<CpuWatch> watches)
{
    private readonly double[] seconds = new double[watches.Count + 1];
    private double wall;

    public static double[] Sample(IReadOnlyList<CpuWatch> watches)
    {
        var now = new double[watches.Count + 1];
        using (var self = Process.GetCurrentProcess())
            now[0] = self.TotalProcessorTime.TotalSeconds;
        for (var i = 0; i < watches.Count; i++)
            now[i + 1] = watches[i].Seconds();
        return now;
    }

    public void Add(double[] before, double[] after, double wallSeconds)
    {
        for (var i = 0; i < seconds.Length; i++)
            seconds[i] += after[i] - before[i];
        wall += wallSeconds;
    }

    /// <summary>Per watch (the generator first, as "gen"), the CPU used in percent of one core.</summary>
    public IEnumerable<(string Name, double Percent)> Percents()
    {
        yield return ("gen", wall > 0 ? seconds[0] * 100 / wall : 0);
        for (var i = 0; i < watches.Count; i++)
            yield return (watches[i].Name, wall > 0 ? seconds[i + 1] * 100 / wall : 0);
    }
}
