using Orvane.Online;
using Tavlo.Engine.Storage;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;
using Tavlo.Server.Operator;

namespace Tavlo.Game.Tests.Online.Grants;

/// <summary>Rewards an operator grants, and a ban, as the game meets them against the real server.</summary>
public sealed class OperatorGrantTests : IClassFixture<LiveServerFixture>
{
    private static readonly OperatorAction Ops = new("game-test", "compensation");
    private readonly LiveServerFixture live;

    public OperatorGrantTests(LiveServerFixture live) => this.live = live;

    private static string UserOf(OnlineDevice d) => d.Flow.Session!.UserId!;

    private static void Tap(OnlineDevice d, Tavlo.Engine.UI.Button button)
    {
        Tavlo.Engine.UI.UiSystem.Of(d.World).LayoutNow();
        d.Host.Tap(Tavlo.Game.Tests.Screens.Play.PlayFixture.Centre(button.RectTransform));
        d.Host.Step();
    }

    [Fact]
    public void A_grant_is_applied_once_with_a_toast_and_acknowledged_so_the_next_start_finds_nothing()
    {
        var account = live.NewAccount();
        MemoryPreferences durable;
        string grantId;
        using (var first = new OnlineDevice(live, account, coins: 100))
        {
            var user = UserOf(first);
            // Granted while the player is away: the next start brings it.
            grantId = live.Server.Operator.GrantToPlayer(user, """{"coin":300,"hammer":2}""", Ops).GrantId;
            durable = first.Prefs.Reopen();
        }

        using var next = new OnlineDevice(live, account, durable);
        var hammers = durable.GetInt("Hammer");
        Assert.True(next.StepUntil(() => next.Flow.World.OperatorGrants()!.Passes == 1, 10));
        Assert.Equal(1, next.Flow.World.OperatorGrants()!.Applied);
        Assert.Equal((400, hammers + 2), (next.Game.coinValue, next.Game.hammerBoosterValue));
        Assert.Equal(400, next.Prefs.Reopen().GetInt("Coin"));
        Assert.Equal("A gift from the team has arrived: Coinx300, Hammerx2", ToastNotification.instance?.Message);
        Assert.NotNull(Assert.Single(live.Server.Operator.ListGrants(UserOf(next))).AcknowledgedAt);
        Assert.Equal(grantId, live.Server.Operator.ListGrants(UserOf(next))[0].GrantId);
        // The cloud copy has it too, so another device of the player gets it by the merge, not by a second grant.
        Assert.True(next.StepUntil(() => next.CloudSave.GetSyncState() == CloudSaveService.SyncState.Synced, 10));

        using var third = new OnlineDevice(live, account, next.Prefs.Reopen());
        Assert.True(third.StepUntil(() => third.Flow.World.OperatorGrants()!.Passes == 1, 10));
        Assert.Equal((0, 400), (third.Flow.World.OperatorGrants()!.Applied, third.Game.coinValue));
    }

    [Fact]
    public void A_grant_whose_acknowledgement_never_arrived_is_not_applied_again_at_the_next_start()
    {
        var account = live.NewAccount();
        string user;
        using (var first = new OnlineDevice(live, account, coins: 100))
        {
            user = UserOf(first);
        }
        live.Server.Operator.GrantToPlayer(user, """{"coin":50}""", Ops);

        // The acknowledgement is lost on the way (a kill after the grant's write is the same state on disk).
        var network = new LossyNetworkClient(GameServerApi.GrantsAckPath);
        MemoryPreferences durable;
        using (var lossy = new OnlineDevice(live, account, new MemoryPreferences(), coins: 100, network: network))
        {
            Assert.True(lossy.StepUntil(() => lossy.Flow.World.OperatorGrants()!.Passes == 1, 10));
            Assert.Equal(1, lossy.Flow.World.OperatorGrants()!.Applied);
            Assert.Equal(1, network.Lost);
            durable = lossy.Prefs.Reopen();
        }
        var coins = durable.GetInt("Coin");
        Assert.Null(Assert.Single(live.Server.Operator.ListGrants(user)).AcknowledgedAt);

        using var next = new OnlineDevice(live, account, durable);
        Assert.True(next.StepUntil(() => next.Flow.World.OperatorGrants()!.Passes == 1, 10));
        Assert.Equal(0, next.Flow.World.OperatorGrants()!.Applied);
        Assert.Equal(coins, next.Game.coinValue);
        Assert.True(next.StepUntil(() => live.Server.Operator.ListGrants(user)[0].AcknowledgedAt is not null, 5), "the repeat acknowledgement did not arrive");
    }

    // A fresh profile of the account reads what the cloud copy holds for the player.
    private int CoinsSeenByANewDevice(string account)
    {
        using var fresh = new OnlineDevice(live, account, coins: 100);
        Assert.True(fresh.StepUntil(() => fresh.Flow.World.OperatorGrants()!.Passes == 1, 10));
        Assert.Equal(0, fresh.Flow.World.OperatorGrants()!.Applied);
        return fresh.Game.coinValue;
    }

    [Fact]
    public void Of_two_devices_starting_together_only_the_one_that_claimed_the_grant_applies_it_and_the_cloud_copy_holds_it_once()
    {
        var account = live.NewAccount();
        string user;
        using (var setup = new OnlineDevice(live, account, coins: 100))
            user = UserOf(setup);
        live.Server.Operator.GrantToPlayer(user, """{"coin":300}""", Ops);

        // The phone applies the grant and uploads; its acknowledgement is still on the way when the tablet starts.
        var phoneNetwork = new LossyNetworkClient(GameServerApi.GrantsAckPath);
        MemoryPreferences phoneDisk;
        using (var phone = new OnlineDevice(live, account, new MemoryPreferences(), coins: 100, network: phoneNetwork))
        {
            Assert.True(phone.StepUntil(() => phone.Flow.World.OperatorGrants()!.Passes == 1, 10));
            Assert.Equal((1, 400), (phone.Flow.World.OperatorGrants()!.Applied, phone.Game.coinValue));
            Assert.True(phone.StepUntil(() => phone.CloudSave.GetSyncState() == CloudSaveService.SyncState.Synced, 10));
            phoneDisk = phone.Prefs.Reopen();
        }
        Assert.Null(Assert.Single(live.Server.Operator.ListGrants(user)).AcknowledgedAt);

        using (var tablet = new OnlineDevice(live, account, new MemoryPreferences(), coins: 100))
        {
            Assert.True(tablet.StepUntil(() => tablet.Flow.World.OperatorGrants()!.Passes == 1, 10));
            Assert.Equal(0, tablet.Flow.World.OperatorGrants()!.Applied);
            // It has the coins all the same, through the phone's cloud copy.
            Assert.Equal(400, tablet.Game.coinValue);
            tablet.Quit();
        }

        // The phone's next start acknowledges without applying again.
        using (var phone = new OnlineDevice(live, account, phoneDisk))
        {
            Assert.True(phone.StepUntil(() => live.Server.Operator.ListGrants(user)[0].AcknowledgedAt is not null, 10), "no acknowledgement");
            Assert.Equal((0, 400), (phone.Flow.World.OperatorGrants()!.Applied, phone.Game.coinValue));
            phone.Quit();
        }
        Assert.Equal(400, CoinsSeenByANewDevice(account));
    }

    [Fact]
    public void A_device_killed_after_claiming_gets_the_grant_at_its_next_start_and_no_other_device_gets_it_meanwhile()
    {
        var account = live.NewAccount();
        string user;
        using (var setup = new OnlineDevice(live, account, coins: 100))
            user = UserOf(setup);
        live.Server.Operator.GrantToPlayer(user, """{"coin":300}""", Ops);

        // The server hands the grant to the phone, which dies before the answer arrives: nothing applied, nothing written.
        var dying = new LossyNetworkClient("/api/v1/grants/", reachesServer: true);
        MemoryPreferences phoneDisk;
        using (var phone = new OnlineDevice(live, account, new MemoryPreferences(), coins: 100, network: dying))
        {
            Assert.True(phone.StepUntil(() => dying.Lost == 1, 10));
            Assert.Equal(0, phone.Flow.World.OperatorGrants()!.Applied);
            phoneDisk = phone.Prefs.Reopen();
        }
        Assert.Equal(100, phoneDisk.GetInt("Coin"));

        using (var tablet = new OnlineDevice(live, account, new MemoryPreferences(), coins: 100))
        {
            Assert.True(tablet.StepUntil(() => tablet.Flow.World.OperatorGrants()!.Passes == 1, 10));
            Assert.Equal((0, 100), (tablet.Flow.World.OperatorGrants()!.Applied, tablet.Game.coinValue));
            tablet.Quit();
        }

        using (var phone = new OnlineDevice(live, account, phoneDisk))
        {
            Assert.True(phone.StepUntil(() => phone.Flow.World.OperatorGrants()!.Passes == 1, 10));
            Assert.Equal((1, 400), (phone.Flow.World.OperatorGrants()!.Applied, phone.Game.coinValue));
            Assert.True(phone.StepUntil(() => live.Server.Operator.ListGrants(user)[0].AcknowledgedAt is not null, 10), "no acknowledgement");
            Assert.True(phone.StepUntil(() => phone.CloudSave.GetSyncState() == CloudSaveService.SyncState.Synced, 10));
        }
        Assert.Equal(400, CoinsSeenByANewDevice(account));
    }

    [Fact]
    public void A_banned_player_starting_the_game_is_stopped_on_the_loading_screen_with_the_ban_and_no_network_hint()
    {
        var account = live.NewAccount();
        // A standalone game, whose error panel offers to play offline.
        using var d = new OnlineDevice(live, account, offerPlayOffline: true);
        live.Server.Operator.BanPlayer(UserOf(d), new OperatorAction("game-test", "cheating"));
        // The next start (an account switch restarts it from the loading screen, the player agreeing again) meets the refusal.
        d.Flow.SwitchAccount((_, _) => d.Prefs.SetString(LoginLegalConsentStore.AcceptedPolicySetIdKey, live.Server.PolicySetId));
        Assert.True(d.StepUntil(() => LoadingView.Instance is { IsErrorShown: true }, 15), "no error on the loading screen");
        var view = LoadingView.Instance!;
        Assert.Equal(("Account suspended", "This account has been suspended. If you think this is a mistake, please contact support."),
            (view.errorTitleText!.Value, view.errorMessageText!.Value));
        Assert.Equal("Account suspended", view.StatusText);
        Assert.False(view.errorTipText!.GameObject.ActiveInHierarchy, "a tip is shown: " + view.errorTipText.Value);
        Assert.True(view.retryButton!.GameObject.ActiveInHierarchy && view.playOfflineButton!.GameObject.ActiveInHierarchy);
        Assert.False(d.Flow.CanUseOnlineFeatures);

        // Retry meets the same refusal and says the same; playing offline still works.
        Tap(d, view.retryButton);
        Assert.True(d.StepUntil(() => LoadingView.Instance is { IsErrorShown: true }, 15), "no error after Retry");
        Assert.Equal("Account suspended", LoadingView.Instance!.errorTitleText!.Value);
        Tap(d, LoadingView.Instance.playOfflineButton!);
        Assert.True(d.StepUntil(() => d.Flow.IsBootstrapCompleted && GameManager.instance is { IsDestroyed: false, gameDataLoaded: true }, 15),
            "playing offline did not reach the game");
        Assert.False(d.Flow.CanUseOnlineFeatures);
    }

    /// <summary>
    /// The real transport, except that the answers of requests whose path contains <paramref name="pathPart"/> never
    /// come back: either the request never arrives, or (<paramref name="reachesServer"/>) the server does the work and
    /// the answer is lost, which is also what a kill right after sending looks like from the server.
    /// </summary>
    private sealed class LossyNetworkClient(string pathPart, bool reachesServer = false) : INetworkClient
    {
        private readonly HttpNetworkClient inner = new();
        public int Lost { get; private set; }

        public System.Collections.IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
        {
            if (!request.Url.Contains(pathPart, StringComparison.Ordinal)) return inner.Send(request, callback);
            Lost++;
            return Lose(request, callback);
        }

        private System.Collections.IEnumerator Lose(NetworkRequest request, Action<NetworkResponse>? callback)
        {
            if (reachesServer)
            {
                var answered = false;
                yield return inner.Send(request, _ => answered = true);
                Assert.True(answered);
            }
            yield return null;
            callback?.Invoke(new NetworkResponse { Success = false, StatusCode = 0, Body = "", ErrorMessage = "The operation has timed out." });
        }
    }
}
