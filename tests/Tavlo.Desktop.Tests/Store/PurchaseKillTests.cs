using System.Globalization;
using Orvane.Online;
using Tavlo.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Tavlo.Desktop.Tests.Store;

/// <summary>
/// A headless game process starts as the desktop does (the real start-up flow, signed in silently), buys a coin pack through the desktop store and the purchase sheet, is killed at a fault
/// point (or at a random moment), and starts again without the fault. Whatever happened, the player ends with
/// exactly 150 coins per paid order, no store purchase left unconsumed and an empty order cache.
/// </summary>
[Collection("Purchase")]
public sealed class PurchaseKillTests(StoreServer server, ITestOutputHelper output) : IClassFixture<StoreServer>
{
    private const int StartCoins = 50;
    private const int PackCoins = 150;

    /// <summary>Random kills per run; the CI default is small, a larger run sets TAVLO_PURCHASE_KILL_RUNS.</summary>
    private static int RandomRuns => int.TryParse(Environment.GetEnvironmentVariable("TAVLO_PURCHASE_KILL_RUNS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 6;

    public static TheoryData<string> FaultPoints => new()
    {
        TavloFaultPoints.BeforeCreate,
        TavloFaultPoints.AfterCreate,
        TavloFaultPoints.SheetOpen,
        TavloFaultPoints.StoreCommitted,
        TavloFaultPoints.AfterStoreAnswer,
        TavloFaultPoints.AfterRecordPending,
        TavloFaultPoints.SubmitSent,
        TavloFaultPoints.RewardApplied,
        TavloFaultPoints.AfterGrantWrite,
    };

    /// <summary>One purchase run and its restart; returns (killed, paid orders, coins gained).</summary>
    private (bool Killed, int Paid, int Gained) KillAndRestart(string? faultPoint, TimeSpan? killAfter, string label)
    {
        var account = server.NewAccount();
        using var profile = new TempDir();
        var first = PurchaseChildRunner.Run(server, account, profile.Path, "buy", faultPoint, killAfter: killAfter);
        var second = PurchaseChildRunner.Run(server, account, profile.Path, "start");
        Assert.True(second.ExitCode == 0 && second.Coins >= 0, $"{label}: restart failed: {second.Stderr}");
        var paid = server.PaidOrders(account);
        var gained = second.Coins - StartCoins;
        output.WriteLine($"{label}: killed={first.Killed} paid={paid} coins+={gained} toasts(first)=[{string.Join(" | ", first.Toasts)}] toasts(restart)=[{string.Join(" | ", second.Toasts)}]");
        Assert.True(paid <= 1, $"{label}: {paid} paid orders for one purchase");
        Assert.Equal(PackCoins * paid, gained);
        Assert.Empty(server.UnconsumedPurchases(account));
        Assert.Equal((0, 0), (second.Created, second.Pending));
        // A purchase granted at restart says so, once.
        if (second.Coins > second.StartCoins)
            Assert.Single(second.Toasts, t => t.Contains("Coin +150", StringComparison.Ordinal));
        else
            Assert.DoesNotContain(second.Toasts, t => t.Contains("Coin +", StringComparison.Ordinal));
        return (first.Killed, paid, gained);
    }

    [Fact]
    public void A_purchase_without_faults_grants_once_with_one_toast()
    {
        var account = server.NewAccount();
        using var profile = new TempDir();
        var run = PurchaseChildRunner.Run(server, account, profile.Path, "buy");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(StartCoins + PackCoins == run.Coins, $"coins {run.Coins}, toasts [{string.Join(" | ", run.Toasts)}]: {run.Stderr}");
        Assert.Equal(["All set! Your items are ready. Coin +150"], run.Toasts);
        // The desktop's own start-up ran, signed in silently: terms, services, sync and recovery, then the game.
        string[] steps = ["Fetching the latest terms...", "Preparing online services...", "Syncing account data...", "Finalizing startup...", "Entering game..."];
        Assert.Equal(steps, run.Startup.Where(steps.Contains));
        Assert.Equal(1, server.PaidOrders(account));
        Assert.Empty(server.UnconsumedPurchases(account));
    }

    [Theory]
    [MemberData(nameof(FaultPoints))]
    public void Killed_at_a_fault_point_then_restarted(string point)
    {
        var (killed, _, _) = KillAndRestart(point, null, point);
        Assert.True(killed, $"the run never reached {point}");
    }

    [Fact]
    public void Killed_at_each_grant_of_the_recovery_pass_then_restarted()
    {
        var account = server.NewAccount();
        using var profile = new TempDir();
        // Paid, recorded, never submitted: the start-up pass settles it, and is killed there twice.
        Assert.True(PurchaseChildRunner.Run(server, account, profile.Path, "buy", TavloFaultPoints.AfterRecordPending).Killed);
        foreach (var point in new[] { TavloFaultPoints.RecoveryGrant, TavloFaultPoints.RewardApplied })
        {
            var killed = PurchaseChildRunner.Run(server, account, profile.Path, "start", point);
            Assert.True(killed.Killed, killed.Stderr);
        }
        var last = PurchaseChildRunner.Run(server, account, profile.Path, "start");
        Assert.Equal(StartCoins + PackCoins, last.Coins);
        Assert.Single(last.Toasts, t => t.Contains("Coin +150", StringComparison.Ordinal));
        Assert.Equal((0, 0), (last.Created, last.Pending));
        Assert.Equal(1, server.PaidOrders(account));
        Assert.Empty(server.UnconsumedPurchases(account));
        var again = PurchaseChildRunner.Run(server, account, profile.Path, "start");
        Assert.Equal(StartCoins + PackCoins, again.Coins);
        Assert.Empty(again.Toasts);
    }

    [Fact]
    public void Killed_at_random_moments()
    {
        var random = new Random(Environment.TickCount);
        var seed = random.Next();
        output.WriteLine("seed=" + seed.ToString(CultureInfo.InvariantCulture));
        random = new Random(seed);
        int kills = 0, paid = 0, grants = 0;
        for (var i = 0; i < RandomRuns; i++)
        {
            var (killed, p, gained) = KillAndRestart(null, TimeSpan.FromMilliseconds(random.Next(300, 1800)), "random#" + i.ToString(CultureInfo.InvariantCulture));
            if (killed) kills++;
            paid += p;
            grants += gained / PackCoins;
        }
        output.WriteLine($"runs={RandomRuns} kills={kills} paidOrders={paid} grants={grants} doubleGrants={grants - paid} lost={paid - grants}");
    }
}
