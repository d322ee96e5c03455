using Tavlo.Server.Data;

namespace Tavlo.Server.Operator;

/// <summary>Who runs an operator command and why; the reason is kept with every change.</summary>
public sealed record OperatorAction(string Operator, string Reason)
{
    /// <summary>The operating system's user name, for a command run without a named operator.</summary>
    public static string DefaultOperator => string.IsNullOrWhiteSpace(Environment.UserName) ? "unknown" : Environment.UserName;
}

/// <summary>One audit row: who did what, when, why, and to which player.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Operator, string Command, string Arguments, string Reason, string? UserId);

/// <summary>
/// The audit table. A row is written in the transaction of the change it describes, so the log holds exactly the
/// changes that were made. Arguments are the command's own (ids, rewards, times), never settings or secrets.
/// </summary>
internal static class OperatorAudit
{
    public const int MaxOperatorLength = 64;
    public const int MaxReasonLength = 500;

    public static void Record(WriteScope write, OperatorAction by, string command, string arguments, string? userId, long now) =>
        write.Command("INSERT INTO operator_audit(at, operator, command, arguments, reason, user_id) VALUES ($at, $operator, $command, $arguments, $reason, $user)")
            .With("$at", now).With("$operator", by.Operator).With("$command", command).With("$arguments", arguments)
            .With("$reason", by.Reason).With("$user", userId).ExecuteNonQuery();

    /// <summary>A name and a reason the audit can keep: trimmed, one line, not empty, of a bounded length.</summary>
    public static OperatorAction Checked(OperatorAction by, bool reasonRequired)
    {
        var name = OneLine(by.Operator);
        if (name.Length is 0 or > MaxOperatorLength)
            throw new ArgumentException($"The operator's name must be 1 to {MaxOperatorLength} characters.");
        var reason = OneLine(by.Reason);
        if (reasonRequired && reason.Length == 0)
            throw new ArgumentException("Say why with --reason TEXT: the audit log keeps it with the change.");
        if (reason.Length > MaxReasonLength)
            throw new ArgumentException($"The reason must be at most {MaxReasonLength} characters.");
        return new OperatorAction(name, reason);
    }

    public static IReadOnlyList<AuditEntry> List(Database database, string? userId, DateTimeOffset? since, int limit)
    {
        using var lease = database.Rent();
        // Two fixed texts rather than "$user IS NULL": PostgreSQL cannot type a parameter that is only ever null.
        var command = lease.Command(userId is null
            ? "SELECT at, operator, command, arguments, reason, user_id FROM operator_audit WHERE at >= $since ORDER BY at DESC, rowid DESC LIMIT $limit"
            : "SELECT at, operator, command, arguments, reason, user_id FROM operator_audit WHERE user_id = $user AND at >= $since ORDER BY at DESC, rowid DESC LIMIT $limit");
        if (userId is not null)
            command.With("$user", userId);
        command.With("$since", since?.ToUnixTimeSeconds() ?? 0).With("$limit", Math.Clamp(limit, 1, 100_000));
        using var reader = command.ExecuteReader();
        var entries = new List<AuditEntry>();
        while (reader.Read())
            entries.Add(new AuditEntry(DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(0)), reader.GetString(1), reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetNullableString(5)));
        return entries;
    }

    private static string OneLine(string? text) =>
        new string((text ?? "").Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
}
