using Orvane.Online;
using Tavlo.Engine.Storage;
using Tavlo.Game.Screens;
using Tavlo.Server.Operator;

namespace Tavlo.Game.Tests.Online.Grants;

/// <summary>Rewards an operator grants, and a ban, as the game meets them against the real server.</summary>
public sealed class OperatorGrantTests : IClassFixture<LiveServerFixture>
{
    private static readonly OperatorAction Ops = new("game-test", "compensation");
    private readonly LiveServerFixture live;

    public OperatorGrantTests(LiveServerFixture live) => this.live = live;

    private static string UserOf(OnlineDevice d) => d.Flow.jwtSession!.UserId!;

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
        Assert.True(next.StepUntil(() => next.Flow.operatorGrants!.Passes == 1, 10));
        Assert.Equal(1, next.Flow.operatorGrants!.Applied);
        Assert.Equal((400, hammers + 2), (next.Game.coinValue, next.Game.hammerBoosterValue));
        Assert.Equal(400, next.Prefs.Reopen().GetInt("Coin"));
        Assert.Equal("A gift from the team has arrived: Coinx300, Hammerx2", ToastNotification.instance?.Message);
        Assert.NotNull(Assert.Single(live.Server.Operator.ListGrants(UserOf(next))).AcknowledgedAt);
        Assert.Equal(grantId, live.Server.Operator.ListGrants(UserOf(next))[0].GrantId);
        // The cloud copy has it too, so another device of the player gets it by the merge, not by a second grant.
        Assert.True(next.StepUntil(() => next.CloudSave.GetSyncState() == CloudSaveService.SyncState.Synced, 10));

        using var third = new OnlineDevice(live, account, next.Prefs.Reopen());
        Assert.True(third.StepUntil(() => third.Flow.operatorGrants!.Passes == 1, 10));
        Assert.Equal((0, 400), (third.Flow.operatorGrants!.Applied, third.Game.coinValue));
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
        var network = new AckDroppingNetworkClient();
        MemoryPreferences durable;
        using (var lossy = new OnlineDevice(live, account, new MemoryPreferences(), coins: 100, network: network))
        {
            Assert.True(lossy.StepUntil(() => lossy.Flow.operatorGrants!.Passes == 1, 10));
            Assert.Equal(1, lossy.Flow.operatorGrants!.Applied);
            Assert.Equal(1, network.AcksDropped);
            durable = lossy.Prefs.Reopen();
        }
        var coins = durable.GetInt("Coin");
        Assert.Null(Assert.Single(live.Server.Operator.ListGrants(user)).AcknowledgedAt);

        using var next = new OnlineDevice(live, account, durable);
        Assert.True(next.StepUntil(() => next.Flow.operatorGrants!.Passes == 1, 10));
        Assert.Equal(0, next.Flow.operatorGrants!.Applied);
        Assert.Equal(coins, next.Game.coinValue);
        Assert.True(next.StepUntil(() => live.Server.Operator.ListGrants(user)[0].AcknowledgedAt is not null, 5), "the repeat acknowledgement did not arrive");
    }

    [Fact]
    public void A_banned_player_starting_the_game_is_stopped_on_the_loading_screen_with_the_ban_text()
    {
        var account = live.NewAccount();
        using var d = new OnlineDevice(live, account);
        live.Server.Operator.BanPlayer(UserOf(d), new OperatorAction("game-test", "cheating"));
        // The next start (an account switch restarts it from the loading screen, the player agreeing again) meets the refusal.
        d.Flow.SwitchAccount((_, _) => d.Prefs.SetString(LoginLegalConsentStore.AcceptedPolicySetIdKey, live.Server.PolicySetId));
        Assert.True(d.StepUntil(() => LoadingView.Instance is { IsErrorShown: true }, 15), "no error on the loading screen");
        Assert.Equal("This account has been suspended. If you think this is a mistake, please contact support.",
            LoadingView.Instance!.errorMessageText!.Value);
        Assert.False(d.Flow.CanUseOnlineFeatures);
    }

    /// <summary>The real transport, except that acknowledgements of grants never reach the server.</summary>
    private sealed class AckDroppingNetworkClient : INetworkClient
    {
        private readonly HttpNetworkClient inner = new();
        public int AcksDropped { get; private set; }

        public System.Collections.IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
        {
            if (!request.Url.EndsWith(GameServerApi.GrantsAckPath, StringComparison.Ordinal)) return inner.Send(request, callback);
            AcksDropped++;
            return Lost(callback);
        }

        private static System.Collections.IEnumerator Lost(Action<NetworkResponse>? callback)
        {
            yield return null;
            callback?.Invoke(new NetworkResponse { Success = false, StatusCode = 0, Body = "", ErrorMessage = "The operation has timed out." });
        }
    }
}
