using Microsoft.Data.Sqlite;

namespace Tavlo.Server.Tests;

/// <summary>Money commits are synced to disk; the write-ahead log stays bounded under sustained load.</summary>
public sealed class DurabilityTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    private static long Pragma(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA {name};";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Payments_and_redemptions_commit_with_full_sync_and_only_the_save_writer_relaxes_it()
    {
        var database = server.Host.Core.Database;
        // Every service but the save writer writes through the pool.
        using (var pooled = database.Rent())
        {
            Assert.Equal(2, Pragma(pooled.Connection, "synchronous"));
            Assert.Equal(1, Pragma(pooled.Connection, "foreign_keys"));
        }
        var saveWriter = database.OpenPrivate("PRAGMA foreign_keys=OFF; PRAGMA synchronous=NORMAL;");
        try
        {
            Assert.Equal(1, Pragma(saveWriter.Connection, "synchronous"));
        }
        finally
        {
            saveWriter.Close();
        }
    }

    [Fact]
    public async Task The_write_ahead_log_stays_bounded_under_sustained_saves_and_loads()
    {
        const long limit = 1024 * 1024;
        var database = server.Host.Core.Database;
        database.WalLimitBytes = limit;
        database.CheckpointInterval = TimeSpan.FromMilliseconds(50);
        var wal = database.Path + "-wal";
        var clients = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => server.SignedInClientAsync()));

        long largest = 0;
        using var done = new CancellationTokenSource();
        var watcher = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                if (File.Exists(wal))
                    largest = Math.Max(largest, new FileInfo(wal).Length);
                await Task.Delay(5);
            }
        });
        // Readers that reach the database (the cache answers the players' own loads) keep snapshots
        // on the log nearly all the time, as a busy server's uncached reads do.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
                Assert.NotNull(server.Host.Operator.FindUser(clients[0].UserId!));
        })).ToArray();
        // About 60 MB of saves.
        var value = new string('s', 16 * 1024);
        await Task.WhenAll(clients.Select(async (client, i) =>
        {
            for (var n = 0; n < 300; n++)
            {
                (await client.SaveAsync("slot", value + n)).AssertOk();
                (await client.LoadAsync("slot")).AssertOk();
            }
        }));
        done.Cancel();
        await watcher;
        await Task.WhenAll(readers);

        // The limit plus what one checkpoint round of writing can add before the next cut.
        Assert.True(largest < 3 * limit, $"write-ahead log reached {largest / 1024} KB");
        Assert.Equal(value + 299, (await clients[0].LoadAsync("slot")).Str("value"));
    }
}
