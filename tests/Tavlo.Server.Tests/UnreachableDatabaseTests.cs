/*
 * Pins down how database outages are recognised and how sparingly they are logged. The first test
 * drives UnreachableDatabaseLog with a hand-moved clock and an in-memory logger, then compares the
 * whole written output, so a missing, extra or reordered line fails it. The second feeds one
 * exception per row of Failures to PostgresDatabase.IsConnectionFailure and compares the answer
 * with the row's flag.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tavlo.Server.Data;

namespace Tavlo.Server.Tests;

/// <summary>A database that cannot be reached: which failures say so, and how often the log says it.</summary>
public sealed class UnreachableDatabaseTests
{
    private sealed class Lines : ILogger
    {
        public List<string> Written { get; } = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Keeps level and text in one string and marks a call that passed an exception object. The
        /// expected lines have no " +exception", so the test also demands that the cause goes into
        /// the message text alone.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Written.Add($"{logLevel} {formatter(state, exception)}{(exception is null ? "" : " +exception")}");
    }

    [Fact]
    public void A_burst_of_failures_is_one_line_then_one_line_an_interval_with_the_count_between()
    {
        var lines = new Lines();
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        using var log = new UnreachableDatabaseLog(lines, clock);
        var refused = new NpgsqlException("Failed to connect to 127.0.0.1:5432", new SocketException((int)SocketError.ConnectionRefused));

        // The first report writes a line at once; the other 499 are only counted, as the clock
        // stands still.
        for (var i = 0; i < 500; i++)
            log.Report(refused);
        clock.Advance(UnreachableDatabaseLog.Interval);
        // An interval has passed, so this report writes the summary and counts itself: 499 + 1 =
        // 500 in 10 s. The report after it opens a new count, which the flush three seconds later
        // writes as 1.
        log.Report(refused);
        log.Report(refused);
        clock.Advance(TimeSpan.FromSeconds(3));
        // What the timer does an interval after the last line; nothing is left to write after it.
        log.Flush();
        // The count is already written, so a second flush must add no line.
        log.Flush();
        // After a quiet interval the next failure is a first line again.
        clock.Advance(UnreachableDatabaseLog.Interval);
        log.Report(refused);

        Assert.Equal(
        [
            "Error Requests fail with internal_error: the database cannot be reached (Failed to connect to 127.0.0.1:5432 (Connection refused))",
            "Error Since the last line 500 request(s) failed in 10 s: the database cannot be reached (Failed to connect to 127.0.0.1:5432 (Connection refused))",
            "Error Since the last line 1 request(s) failed in 3 s: the database cannot be reached (Failed to connect to 127.0.0.1:5432 (Connection refused))",
            "Error Requests fail with internal_error: the database cannot be reached (Failed to connect to 127.0.0.1:5432 (Connection refused))",
        ], lines.Written);
    }

    /// <summary>
    /// Each row holds a name, the failure and the expected answer. PostgresException derives from
    /// NpgsqlException, so the type alone cannot decide: the server's starting-up and shutdown
    /// codes count as unreachable, while a unique violation or syntax error comes from a server
    /// that did answer.
    /// </summary>
    public static TheoryData<string, Exception, bool> Failures() => new()
    {
        { "connection refused", new NpgsqlException("Failed to connect to db:5432", new SocketException((int)SocketError.ConnectionRefused)), true },
        { "stream cut", new NpgsqlException("Exception while reading from stream", new EndOfStreamException()), true },
        { "timeout", new NpgsqlException("The operation has timed out", new TimeoutException()), true },
        { "server starting", new PostgresException("the database system is starting up", "FATAL", "FATAL", PostgresErrorCodes.CannotConnectNow), true },
        { "server shut down", new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", PostgresErrorCodes.AdminShutdown), true },
        { "connection failure", new PostgresException("connection failure", "FATAL", "FATAL", PostgresErrorCodes.ConnectionFailure), true },
        { "wrapped in a task", new AggregateException(new NpgsqlException("Failed to connect", new SocketException((int)SocketError.ConnectionRefused))), true },
        { "unique violation", new PostgresException("duplicate key", "ERROR", "ERROR", PostgresErrorCodes.UniqueViolation), false },
        { "syntax error", new PostgresException("syntax error", "ERROR", "ERROR", PostgresErrorCodes.SyntaxError), false },
        { "a fault of our own", new InvalidOperationException("bug"), false },
    };

    /// <summary>
    /// The name serves as the assertion message, so a failing row tells which case broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_failures_to_reach_the_database_count_as_unreachable(string name, Exception failure, bool unreachable) =>
        Assert.True(PostgresDatabase.IsConnectionFailure(failure) == unreachable, name);
}
