using Microsoft.Extensions.Logging.Abstractions;
using Tavlo.Server.Data;
using Tavlo.Server.GameData;

namespace Tavlo.Server.Tests;

/// <summary>Runs whenever a PostgreSQL cluster is there, in either pass of the suite.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestBackend.PostgresConnectionString is null && !TestBackend.PostgresRequired)
            Skip = "PostgreSQL is not available (TAVLO_TEST_POSTGRES is not set)";
    }
}

/// <summary>The cloud-save writer and reader of a shared database: several batches at once, loads in batches.</summary>
public sealed class SharedSaveTests
{
    private static PostgresDatabase OpenWithUsers(int users)
    {
        var schema = "s" + Guid.NewGuid().ToString("N")[..20];
        var database = new PostgresDatabase(TestBackend.PostgresConnectionString + ";Search Path=" + schema);
        database.Write(write =>
        {
            for (var i = 0; i < users; i++)
            {
                write.Command("INSERT INTO users(user_id, issuer, subject, created_at, last_login_at) VALUES ($user, 'test', $user, 0, 0)")
                    .With("$user", "u" + i).ExecuteNonQuery();
            }
        });
        return database;
    }

    private static string? Stored(Database database, string user, string key)
    {
        using var lease = database.Rent();
        return lease.Command("SELECT value FROM saves WHERE user_id = $user AND save_key = $key").With("$user", user).With("$key", key).ExecuteScalar() as string;
    }

    [PostgresFact]
    public async Task Saves_of_one_key_are_stored_in_arrival_order_though_batches_run_side_by_side_and_disposing_writes_what_is_queued()
    {
        using var database = OpenWithUsers(3);
        var writer = new SharedSaveWriter(database, maxKeysPerUser: 10, NullLogger.Instance);
        await writer.SaveAsync("u0", "k", "created", 1);
        await writer.SaveAsync("u1", "k", "created", 1);
        // The first batch of each round is held, so that any later save let into another lane would commit first.
        writer.BeforeWrite = async batch =>
        {
            if (batch.Any(save => save.Value.EndsWith("-0", StringComparison.Ordinal)))
                await Task.Delay(150);
        };
        for (var round = 0; round < 3; round++)
        {
            var saves = new List<Task>();
            for (var i = 0; i < 6; i++)
            {
                saves.Add(writer.SaveAsync("u0", "k", $"r{round}-{i}", 2));
                // Another player's saves in between go on freely.
                saves.Add(writer.SaveAsync("u1", "k", $"other{round}-{i}x", 2));
            }
            await Task.WhenAll(saves);
            Assert.Equal($"r{round}-5", Stored(database, "u0", "k"));
            Assert.Equal($"other{round}-5x", Stored(database, "u1", "k"));
        }

        // Accepted before the writer stops: written, new keys included, before disposing returns.
        writer.BeforeWrite = null;
        var last = new[] { writer.SaveAsync("u2", "fresh", "v1", 3), writer.SaveAsync("u2", "fresh", "v2", 3), writer.SaveAsync("u0", "k", "final", 3) };
        await writer.DisposeAsync();
        Assert.All(last, save => Assert.True(save.IsCompletedSuccessfully));
        Assert.Equal("v2", Stored(database, "u2", "fresh"));
        Assert.Equal("final", Stored(database, "u0", "k"));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => writer.SaveAsync("u0", "k", "late", 4));
    }

    [PostgresFact]
    public async Task Loads_answered_together_each_get_their_own_value_missing_and_repeated_keys_included()
    {
        using var database = OpenWithUsers(40);
        var writer = new SharedSaveWriter(database, maxKeysPerUser: 10, NullLogger.Instance);
        // Even players have a save; odd ones have none.
        await Task.WhenAll(Enumerable.Range(0, 40).Where(i => i % 2 == 0).Select(i => writer.SaveAsync("u" + i, "k", "value of " + i, 100 + i)));
        await writer.DisposeAsync();

        var reader = new SharedLoadReader(database);
        for (var round = 0; round < 3; round++)
        {
            // Far more loads than lanes, so most of them share a statement; every player asked twice.
            var asked = Enumerable.Range(0, 80).Select(n => n % 40).ToArray();
            var answers = await Task.WhenAll(asked.Select(i => reader.LoadAsync("u" + i, "k")));
            for (var n = 0; n < asked.Length; n++)
            {
                var i = asked[n];
                Assert.Equal(i % 2 == 0 ? ("value of " + i, 100L + i, 1L) : (null, 0L, 0L), answers[n]);
            }
        }
    }

    [PostgresFact]
    public async Task A_batch_that_cannot_reach_the_database_fails_every_save_in_it_at_once()
    {
        using var database = OpenWithUsers(6);
        var writer = new SharedSaveWriter(database, maxKeysPerUser: 10, NullLogger.Instance);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var attempts = new System.Collections.Concurrent.ConcurrentQueue<string[]>();
        // Both lanes' first batches are held until the other saves have queued behind them (so that some batch
        // holds several saves); then every batch meets a refused connection.
        writer.BeforeWrite = async batch =>
        {
            attempts.Enqueue([.. batch.Select(save => save.UserId)]);
            if (attempts.Count <= 2)
                await gate.Task;
            throw new Npgsql.NpgsqlException("Failed to connect to 127.0.0.1:1", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused));
        };
        var saves = Enumerable.Range(0, 6).Select(i => writer.SaveAsync("u" + i, "k", "v", 1)).ToArray();
        await Task.Delay(100);
        gate.SetResult();

        foreach (var save in saves)
            await Assert.ThrowsAsync<Npgsql.NpgsqlException>(() => save.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(attempts, batch => batch.Length > 1);
        // Not tried again one by one: each would only meet the same refusal.
        Assert.Equal(6, attempts.Sum(batch => batch.Length));
        Assert.Null(Stored(database, "u3", "k"));
    }
}
