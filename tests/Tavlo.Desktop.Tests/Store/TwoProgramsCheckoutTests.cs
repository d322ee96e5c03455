using Tavlo.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>
/// Two programs signed in to one account (two profiles, two processes) buy the same pack through the web checkout at
/// the same moment: each gets its own checkout and its own grant, and the server holds two paid orders, each settled
/// once. Started again, each comes to the account's sum (the cloud copy merges the other program's coins in): both
/// packs, each once.
/// </summary>
[Collection("Purchase")]
public sealed class TwoProgramsCheckoutTests(StoreServer server, ITestOutputHelper output) : IClassFixture<StoreServer>
{
    [Fact]
    public async Task Two_programs_on_one_account_buying_at_once_each_get_their_own_purchase()
    {
        var account = server.NewAccount();
        using var dir = new TempDir();
        var runs = Enumerable.Range(0, 2).Select(i =>
        {
            var profile = dir.File("profile" + i);
            var opened = dir.File("opened" + i + ".txt");
            var game = Task.Run(() => PurchaseChildRunner.Run(server, account, profile, "buy", checkoutOpened: opened));
            var player = CheckoutPlayer.PlayAsync(opened, game, PageChoice.Pay, TimeSpan.FromMilliseconds(150));
            return (Profile: profile, Opened: opened, Game: game, Player: player);
        }).ToList();
        foreach (var run in runs)
        {
            var outcome = await run.Game;
            Assert.True(await run.Player, "the page did not take the payment");
            output.WriteLine($"{run.Profile}: coins={outcome.Coins} toasts=[{string.Join(" | ", outcome.Toasts)}]");
            Assert.True(outcome.ExitCode == 0, outcome.Stderr);
            // Its own pack at least; the other's too when its upload already took in the other program's totals.
            Assert.True(outcome.Coins is 200 or 350, $"coins {outcome.Coins}");
            Assert.Equal(["All set! Your items are ready. Coin +150"], outcome.Toasts);
        }
        // Two pages, two checkouts: neither program paid on the other's.
        Assert.NotEqual(File.ReadAllText(runs[0].Opened), File.ReadAllText(runs[1].Opened));
        Assert.Equal([("paid", true), ("paid", true)], server.Checkouts(account));
        Assert.Equal(2, server.PaidOrders(account));
        // Started again in turns: no purchase is granted a second time, and both come to the account's sum.
        var seen = new[] { 0, 0 };
        for (var i = 0; i < runs.Count; i++)
            {
                var again = PurchaseChildRunner.Run(server, account, runs[i].Profile, "start", checkoutOpened: runs[i].Opened);
                output.WriteLine($"program {i}: coins={again.Coins} toasts=[{string.Join(" | ", again.Toasts)}]");
                Assert.True(again.ExitCode == 0, again.Stderr);
                Assert.Empty(again.Toasts);
                Assert.InRange(again.Coins, 200, 50 + 2 * 150);
                seen[i] = again.Coins;
            }
        Assert.Equal([350, 350], seen);
        Assert.Equal(2, server.PaidOrders(account));
    }
}
