using System.Data.Common;

namespace Tavlo.Server.Data;

/// <summary>An open connection; with <paramref name="cacheCommands"/> it keeps one prepared command per SQL text.</summary>
internal sealed class PooledConnection(Database owner, DbConnection connection, bool pooled, bool cacheCommands) : IDisposable
{
    private readonly Dictionary<string, DbCommand> commands = new(StringComparer.Ordinal);
    private readonly List<DbCommand> oneOff = [];
    private bool closed;

    public DbConnection Connection { get; } = connection;

    internal Database Owner => owner;

    /// <summary>The command for <paramref name="sql"/>, with no parameters bound.</summary>
    public DbCommand Command(string sql, DbTransaction? transaction = null)
    {
        var command = Get(sql, transaction, []);
        command.Parameters.Clear();
        return command;
    }

    /// <summary>
    /// The command for <paramref name="sql"/> with its parameters created once; callers set their values by
    /// position. For statements on the hot path.
    /// </summary>
    public DbCommand Hot(string sql, DbTransaction? transaction, params string[] parameterNames) =>
        Get(sql, transaction, parameterNames);

    private DbCommand Get(string sql, DbTransaction? transaction, string[] parameterNames)
    {
        if (!cacheCommands || !commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = owner.AdaptSql(sql);
            command.Transaction = transaction;
            foreach (var name in parameterNames)
                command.With(name, null);
            if (cacheCommands)
            {
                // Compiled once; later executions only reset and rebind the statement.
                command.Prepare();
                commands[sql] = command;
            }
            else
            {
                oneOff.Add(command);
            }
        }
        command.Transaction = transaction;
        return command;
    }

    public void Dispose()
    {
        DisposeOneOff();
        if (pooled)
            owner.Return(this);
    }

    private void DisposeOneOff()
    {
        foreach (var command in oneOff)
            command.Dispose();
        oneOff.Clear();
    }

    internal void Close()
    {
        if (closed)
            return;
        closed = true;
        DisposeOneOff();
        foreach (var command in commands.Values)
            command.Dispose();
        commands.Clear();
        Connection.Dispose();
    }
}
