/*
 * Races saves of one player through two server instances on one database, to check that the shared
 * stored revision decides the winner. Each of three rounds reads the current revision, sends
 * twenty saves that all name it, and expects one success and nineteen conflicts.
 */
namespace Tavlo.Server.Tests;

/// <summary>The revision check of cloud saves holds across instances sharing one database.</summary>
public sealed class CrossInstanceSaveRevisionTests(TwoInstances servers) : IClassFixture<TwoInstances>
{
    [CrossInstanceFact]
    public async Task Of_twenty_saves_on_one_revision_split_over_both_instances_exactly_one_is_stored()
    {
        var onA = await servers.SignedInAsync(servers.A);
        // Uses A's session token, so both clients act as the same player.
        var onB = servers.Client(servers.B, onA.Token);
        (await onA.SaveAsync("player_data", "start")).AssertOk();
        for (var round = 0; round < 3; round++)
        {
            var start = SaveRevisionTests.Revision(await onB.LoadAsync("player_data"));
            var replies = await Task.WhenAll(Enumerable.Range(0, 20)
                .Select(i => SaveRevisionTests.SaveAsync(i % 2 == 0 ? onA : onB, $"r{round}-{i}", start)));

            var winner = Assert.Single(replies, r => r.Code == 0);
            Assert.All(replies.Where(r => r.Code != 0), r => r.AssertBusinessError("revision_conflict"));
            foreach (var client in new[] { onA, onB })
            {
                var loaded = await client.LoadAsync("player_data");
                // The winner's index in replies is also the number in its value. The revision
                // rises by exactly one, so the refused saves left no trace.
                Assert.Equal(($"r{round}-{Array.IndexOf(replies, winner)}", start + 1), (loaded.Str("value"), SaveRevisionTests.Revision(loaded)));
            }
        }
    }
}
