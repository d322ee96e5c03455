/*
 * Helpers over ADO.NET's common types that bind parameters, read nullable columns and choose a
 * transaction's isolation level.
 */
using System.Data;
using System.Data.Common;

namespace Tavlo.Server.Data;

internal static class DbExtensions
{
    /// <summary>
    /// Appends and never replaces, so a reused command needs its parameters cleared first, as
    /// PooledConnection.Command does.
    /// </summary>
    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        // Statements name parameters "$name"; PostgreSQL reads them as "@name".
        parameter.ParameterName = command is Npgsql.NpgsqlCommand ? name.TrimStart('$') : name;
        // ADO.NET expresses SQL NULL as DBNull.Value, not a null reference.
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    /// <summary>
    /// GetString throws on NULL, hence the IsDBNull check first.
    /// </summary>
    public static string? GetNullableString(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static long? GetNullableInt64(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetInt64(ordinal);

    public static IsolationLevel Isolation(bool serializable) => serializable ? IsolationLevel.Serializable : IsolationLevel.ReadCommitted;
}
