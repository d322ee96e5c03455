using System.Globalization;
using Orvane.Online;
using Tavlo.Desktop.Store;
using Tavlo.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>
/// The web checkout under kills: a headless game process starts as the desktop does, buys a coin pack through the web
/// checkout while the test plays the player on the page (in its own process, so the page outlives the game), is
/// killed at a fault point or a random moment, and starts again without the fault. Whatever happened, every payment
/// taken on the page is one paid order and one grant of 150 coins, every paid checkout is settled, and the order cache
/// ends empty.
/// </summary>
[Collection("Purchase")]
public sealed class CheckoutKillTests(StoreServer server, ITestOutputHelper output) : IClassFixture<StoreServer>
{
    private const int StartCoins = 50;
    private const int PackCoins = 150;

    /// <summary>Random kills per run; the CI default is small, tools/purchase-kill-run.sh sets TAVLO_CHECKOUT_KILL_RUNS.</summary>
    private static int RandomRuns => int.TryParse(Environment.GetEnvironmentVariable("TAVLO_CHECKOUT_KILL_RUNS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 4;

    /// <summary>What one run and its restart came to.</summary>
    private sealed record Figures(bool Killed, bool MoneyTaken, int PaidOrders, int Grants);

    private Figures KillAndRestart(string? faultPoint, TimeSpan? killAfter, PageChoice choice, TimeSpan delay, string label)
    {
        var account = server.NewAccount();
        using var dir = new TempDir();
        var profile = dir.File("profile");
        var opened = dir.File("opened.txt");
        var gameEnded = new TaskCompletionSource();
        var player = Task.Run(() => CheckoutPlayer.PlayAsync(opened, gameEnded.Task, choice, delay));
        ChildOutcome first;
        try
        {
            first = PurchaseChildRunner.Run(server, account, profile, "buy", faultPoint, killAfter: killAfter, checkoutOpened: opened);
        }
        finally
        {
            gameEnded.SetResult();
        }
        // The player is done with the page before the game starts again.
        var moneyTaken = player.GetAwaiter().GetResult();
        var second = PurchaseChildRunner.Run(server, account, profile, "start", checkoutOpened: opened);
        Assert.True(second.ExitCode == 0 && second.Coins >= 0, $"{label}: restart failed: {second.Stderr}");

        var checkouts = server.Checkouts(account);
        var paidCheckouts = checkouts.Count(c => c.State == "paid");
        var paid = server.PaidOrders(account);
        var gained = second.Coins - StartCoins;
        output.WriteLine($"{label}: killed={first.Killed} choice={choice} moneyTaken={moneyTaken} checkouts=[{string.Join(",", checkouts.Select(c => c.State + (c.Consumed ? "/settled" : "")))}] "
            + $"paid={paid} coins+={gained} toasts(first)=[{string.Join(" | ", first.Toasts)}] toasts(restart)=[{string.Join(" | ", second.Toasts)}]");
        Assert.True(first.Killed || first.ExitCode == 0, $"{label}: the first run failed: {first.Stderr}");
        // Money taken on the page is one paid checkout; nothing else is.
        Assert.Equal(moneyTaken ? 1 : 0, paidCheckouts);
        Assert.All(checkouts.Where(c => c.State == "paid"), c => Assert.True(c.Consumed, $"{label}: a paid checkout is left unsettled"));
        Assert.True(paid == paidCheckouts, $"{label}: {paid} paid orders for {paidCheckouts} paid checkouts");
        Assert.True(PackCoins * paid == gained, $"{label}: {gained} coins for {paid} paid orders");
        Assert.Equal((0, 0), (second.Created, second.Pending));
        // A purchase granted at restart says so, once.
        if (second.Coins > second.StartCoins)
            Assert.Single(second.Toasts, t => t.Contains("Coin +150", StringComparison.Ordinal));
        else
            Assert.DoesNotContain(second.Toasts, t => t.Contains("Coin +", StringComparison.Ordinal));
        return new Figures(first.Killed, moneyTaken, paid, gained / PackCoins);
    }

    /// <summary>Each step of the checkout path, and what the player does on the page meanwhile.</summary>
    public static TheoryData<string, PageChoice> FaultPoints => new()
    {
        // Before the checkout: no page is ever opened.
        { TavloFaultPoints.BeforeCreate, PageChoice.Pay },
        { TavloFaultPoints.AfterCreate, PageChoice.Pay },
        // With the browser open: the player pays after the game is gone, or closes the tab.
        { CheckoutBillingClient.FaultBrowserOpen, PageChoice.Pay },
        { CheckoutBillingClient.FaultBrowserOpen, PageChoice.CloseTab },
        // After payment, before the game saw it.
        { CheckoutBillingClient.FaultPaidUnseen, PageChoice.Pay },
        { CheckoutBillingClient.FaultPaidUnseen, PageChoice.PayLaterThenComplete },
        { TavloFaultPoints.AfterStoreAnswer, PageChoice.Pay },
        { TavloFaultPoints.AfterRecordPending, PageChoice.Pay },
        // During submit, and after the grant.
        { TavloFaultPoints.SubmitSent, PageChoice.Pay },
        { TavloFaultPoints.RewardApplied, PageChoice.Pay },
        { TavloFaultPoints.AfterGrantWrite, PageChoice.Pay },
    };

    [Theory]
    [MemberData(nameof(FaultPoints))]
    public void Killed_at_a_step_of_the_checkout_then_restarted(string point, PageChoice choice)
    {
        var figures = KillAndRestart(point, null, choice, TimeSpan.FromMilliseconds(100), point + "/" + choice);
        Assert.True(figures.Killed, $"the run never reached {point}");
    }

    [Fact]
    public void A_checkout_without_faults_grants_once_and_a_cancelled_one_grants_nothing()
    {
        var paid = KillAndRestart(null, null, PageChoice.Pay, TimeSpan.FromMilliseconds(200), "pay");
        Assert.Equal((false, true, 1, 1), (paid.Killed, paid.MoneyTaken, paid.PaidOrders, paid.Grants));
        var cancelled = KillAndRestart(null, null, PageChoice.Cancel, TimeSpan.FromMilliseconds(200), "cancel");
        Assert.Equal((false, false, 0, 0), (cancelled.Killed, cancelled.MoneyTaken, cancelled.PaidOrders, cancelled.Grants));
    }

    /// <summary>
    /// The game killed with the page open and started again before the player came back: the order is let go at that
    /// start, yet a payment made on the page afterwards (or completed after Pay later) is granted at the next start.
    /// </summary>
    [Theory]
    [InlineData(PageChoice.Pay)]
    [InlineData(PageChoice.PayLaterThenComplete)]
    public async Task A_page_paid_after_the_next_start_is_granted_at_the_start_after(PageChoice choice)
    {
        var account = server.NewAccount();
        using var dir = new TempDir();
        var profile = dir.File("profile");
        var opened = dir.File("opened.txt");
        var fault = choice == PageChoice.Pay ? CheckoutBillingClient.FaultBrowserOpen : CheckoutBillingClient.FaultPaidUnseen;
        var pendingFirst = choice == PageChoice.PayLaterThenComplete;
        Task? laterPress = null;
        if (pendingFirst)
            laterPress = Task.Run(async () =>
            {
                while (!File.Exists(opened) || File.ReadAllText(opened).Length == 0) await Task.Delay(25);
                await CheckoutPlayer.PressAsync(new Uri(File.ReadAllLines(opened)[0]), "pay_later");
            });
        // Pay later reaches the game as pending; the kill comes before it is recorded.
        var first = PurchaseChildRunner.Run(server, account, profile, "buy", pendingFirst ? TavloFaultPoints.AfterStoreAnswer : fault, checkoutOpened: opened);
        Assert.True(first.Killed, first.Stderr);
        if (laterPress != null) await laterPress;
        var between = PurchaseChildRunner.Run(server, account, profile, "start", checkoutOpened: opened);
        Assert.Equal(StartCoins, between.Coins);
        Assert.Equal(0, server.PaidOrders(account));

        var page = new Uri(File.ReadAllLines(opened)[0]);
        Assert.True(await CheckoutPlayer.PressAsync(page, pendingFirst ? "complete" : "pay"));
        var last = PurchaseChildRunner.Run(server, account, profile, "start", checkoutOpened: opened);
        Assert.Equal(StartCoins + PackCoins, last.Coins);
        Assert.Single(last.Toasts, t => t.Contains("Coin +150", StringComparison.Ordinal));
        Assert.Equal((0, 0), (last.Created, last.Pending));
        Assert.Equal(1, server.PaidOrders(account));
        Assert.Equal([("paid", true)], server.Checkouts(account));
    }

    [Fact]
    public void Killed_at_random_moments()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("TAVLO_CHECKOUT_KILL_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : Environment.TickCount;
        output.WriteLine("seed=" + seed.ToString(CultureInfo.InvariantCulture));
        var random = new Random(seed);
        int kills = 0, taken = 0, paid = 0, grants = 0;
        for (var i = 0; i < RandomRuns; i++)
        {
            var roll = random.Next(100);
            var choice = roll < 70 ? PageChoice.Pay : roll < 85 ? PageChoice.PayLaterThenComplete : roll < 93 ? PageChoice.Cancel : PageChoice.CloseTab;
            var figures = KillAndRestart(null, TimeSpan.FromMilliseconds(random.Next(150, 1600)), choice, TimeSpan.FromMilliseconds(random.Next(0, 700)),
                "random#" + i.ToString(CultureInfo.InvariantCulture));
            if (figures.Killed) kills++;
            if (figures.MoneyTaken) taken++;
            paid += figures.PaidOrders;
            grants += figures.Grants;
        }
        output.WriteLine($"runs={RandomRuns} kills={kills} paymentsTaken={taken} paidOrders={paid} grants={grants} "
            + $"doubleGrants={Math.Max(0, grants - taken)} lost={Math.Max(0, taken - grants)}");
    }
}
