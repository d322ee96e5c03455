using Microsoft.Data.Sqlite;

namespace Tavlo.Server.Tests;

/// <summary>Money answers go out only once their commits are synced to disk; the write-ahead log stays bounded under sustained load.</summary>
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
    public async Task Money_answers_wait_for_the_log_sync_and_saves_do_not()
    {
        var database = server.Host.Core.Database;
        server.Host.Operator.AddGiftCode("SYNCED", """{"coin":5}""", 10, null);
        var clients = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.SignedInClientAsync()));
        using var hold = new ManualResetEventSlim(false);
        database.BeforeLogSync = () => hold.Wait(TimeSpan.FromSeconds(30));
        try
        {
            var orders = clients.Take(3).Select(c => c.CreateOrderAsync("com.quintaro.gp99")).ToList();
            var redeem = clients[3].RedeemAsync("SYNCED");
            // Cloud saves are answered while the sync is held.
            (await clients[4].SaveAsync("slot", "progress")).AssertOk();
            await Task.Delay(300);
            Assert.All(orders, o => Assert.False(o.IsCompleted));
            Assert.False(redeem.IsCompleted);
            // The commits are made, only the answers wait.
            Assert.Equal(3, server.Host.Operator.ListOrders().Count);

            hold.Set();
            foreach (var order in orders)
                (await order).AssertOk();
            (await redeem).AssertOk();
        }
        finally
        {
            hold.Set();
            database.BeforeLogSync = null;
        }
        // Everything answered is covered by a sync; waiting answers shared syncs.
        Assert.Equal(database.CommitCount, database.SyncedCount);
        Assert.InRange(database.SyncCalls, 1, 4 + 6);
    }

    [Fact]
    public void Connections_write_the_log_without_syncing_each_commit()
    {
        // Durability comes from the shared sync above, so no connection syncs on its own.
        using var pooled = server.Host.Core.Database.Rent();
        Assert.Equal(1, Pragma(pooled.Connection, "synchronous"));
        Assert.Equal(1, Pragma(pooled.Connection, "foreign_keys"));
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
