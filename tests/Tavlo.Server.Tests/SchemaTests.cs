/*
 * Starts a server on an empty data folder, reads back the schema versions it recorded, then plants
 * a higher version and starts again on the same folder. The first server must be disposed before
 * the second start, which has to fail.
 */
using Tavlo.Server.Data;

namespace Tavlo.Server.Tests;

/// <summary>The schema is created and versioned at start, alike on both databases.</summary>
public sealed class SchemaTests : IDisposable
{
    private readonly string dataDir = TestServer.NewDataDir();

    public void Dispose() => TestServer.TryDelete(dataDir);

    [Fact]
    public async Task Every_step_is_recorded_and_a_database_of_a_newer_server_is_refused()
    {
        // A step added to one database's migrations and not the other's would leave them apart.
        Assert.Equal(Schema.CurrentVersion, PostgresSchema.CurrentVersion);

        await using (var server = await TestServer.StartAsync(dataDir))
        {
            var versions = new List<long>();
            using (var lease = server.Host.Core.Database.Rent())
            using (var reader = lease.Command("SELECT version FROM schema_version ORDER BY version").ExecuteReader())
            {
                while (reader.Read())
                    versions.Add(reader.GetInt64(0));
            }
            // Expects 1 up to CurrentVersion without gaps or repeats; at version 3 that would be
            // 1, 2, 3.
            Assert.Equal(Enumerable.Range(1, Schema.CurrentVersion).Select(v => (long)v), versions);
            // One version above the current one is the smallest that must count as newer.
            server.Host.Core.Database.Write(write => write.Command("INSERT INTO schema_version(version, applied_at) VALUES ($v, 0)")
                .With("$v", Schema.CurrentVersion + 1).ExecuteNonQuery());
        }

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(dataDir));
        Assert.Contains("newer server", refused.Message);
    }
}
