using System.Text.Json.Nodes;
using Orvane.Online;
using Tavlo.Engine.Storage;
using Tavlo.Game.Screens;
using Tavlo.Engine.UI;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.GiftCode;

public sealed class GiftCodeTests : IClassFixture<LiveServerFixture>
{
    private readonly LiveServerFixture live;

    public GiftCodeTests(LiveServerFixture live) => this.live = live;

    /// <summary>
    /// Registers a fresh code with the server, `T` and ten upper-case characters such as
    /// T3F9A01BC2D. By default it has 100 uses and no expiry, so a refusal in a test comes from
    /// what that test set up.
    /// </summary>
    private string NewCode(string reward, int uses = 100, DateTimeOffset? expires = null)
    {
        var code = "T" + Guid.NewGuid().ToString("N")[..10].ToUpperInvariant();
        live.Server.Operator.AddGiftCode(code, reward, uses, expires);
        return code;
    }

    /// <summary>Types the code into the popup and presses Use Code; returns the tip line once the redemption ended.</summary>
    private static string Claim(OnlineDevice d, string typed)
    {
        // The popup is found through the static instance and not through `d`, so it must have been
        // opened on that same device first.
        var view = TavloGiftCodeView.instance ?? throw new InvalidOperationException("popup not open");
        view.giftCodeInput!.Text = typed;
        view.OnClickClaim();
        // A blank code starts no request, so the wait is over at once and the tip can be read
        // directly.
        Assert.True(d.StepUntil(() => !view.isRedeeming, 15), "the redemption did not end");
        return view.tipText!.Value;
    }

    private static void OpenFromHome(OnlineDevice d)
    {
        // Fires the button's click event directly, without a simulated tap, then steps two frames
        // for the popup to appear.
        var button = d.Game.uiManager!.homeView!.Transform.Find("Frame/" + GiftCodeEntry.HomeButtonName)!.GameObject.GetComponent<Button>()!;
        button.OnClick.Invoke();
        d.Step(2);
        Assert.True(TavloGiftCodeView.IsOpen);
    }

    [Fact]
    public void A_code_typed_in_any_case_gives_its_rewards_once_with_a_summary_and_the_refusals_read_as_sentences()
    {
        var account = live.NewAccount();
        using var d = new OnlineDevice(live, account, coins: 500);
        var code = NewCode("""{"coin":100,"hammer":2}""");
        OpenFromHome(d);
        var view = TavloGiftCodeView.instance!;
        Assert.Equal("Enter redeem code:", view.tipText!.Value);
        Assert.Equal("Use Code", view.claimButton!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
        // Only the coins have a set start value, so the hammers are compared with what the device
        // began with.
        var hammers = d.Game.hammerBoosterValue;

        // Checking state: both controls off until the answer.
        view.giftCodeInput!.Text = "  " + code.ToLowerInvariant() + " ";
        // Clicked directly, because Claim would wait until the checking state had passed.
        view.OnClickClaim();
        Assert.Equal("Checking code...", view.tipText.Value);
        Assert.False(view.claimButton.Interactable);
        // Closing is ignored while a code is being checked, so the answer still finds its popup.
        view.OnClickClose();
        Assert.True(TavloGiftCodeView.IsOpen);
        Assert.True(d.StepUntil(() => !view.isRedeeming, 15));

        Assert.Equal("Redeemed successfully: Coinx100, Hammerx2", view.tipText.Value);
        // 500 coins at the start and 100 from the code make 600.
        Assert.Equal((600, hammers + 2), (d.Game.coinValue, d.Game.hammerBoosterValue));
        // The reopened preferences show what was stored, so a grant that lived only in memory
        // would fail here.
        Assert.Equal((600, hammers + 2), (d.Prefs.Reopen().GetInt("Coin"), d.Prefs.Reopen().GetInt("Hammer")));
        Assert.Equal("", view.giftCodeInput.Text);
        Assert.Empty(GiftCodePendingStore.All());
        // The code never appears whole in the log.
        Assert.DoesNotContain(d.Host.Logger.Lines, l => l.Message.Contains(code, StringComparison.OrdinalIgnoreCase));

        // Refusals: each as a sentence, nothing granted, the typed code kept.
        Assert.Equal("This code has already been used on your account.", Claim(d, code));
        Assert.Equal(code, view.giftCodeInput.Text);
        Assert.Equal("This code doesn't exist. Please check it and try again.", Claim(d, "NO-SUCH-CODE"));
        // The code expired five seconds before it was made, so the test needn't wait.
        Assert.Equal("This code has expired.", Claim(d, NewCode("""{"coin":5}""", expires: DateTimeOffset.UtcNow.AddSeconds(-5))));
        // One use in all: the other account takes it, so this account is refused for a used-up
        // code and not for a repeat of its own.
        var single = NewCode("""{"coin":5}""", uses: 1);
        using (var other = new OnlineDevice(live, live.NewAccount()))
        {
            OpenFromHome(other);
            Assert.StartsWith("Redeemed successfully: ", Claim(other, single));
        }
        // The first account once more, started from its stored state. It still has 600 coins after
        // the refusals below.
        using var again = new OnlineDevice(live, account, d.Prefs.Reopen());
        OpenFromHome(again);
        Assert.Equal("This code has been used up.", Claim(again, single));
        Assert.Equal("Please enter a redeem code", Claim(again, "   "));
        Assert.Equal(600, again.Game.coinValue);
        // The reward went up to the cloud copy as well.
        Assert.True(again.CloudSave.GetSyncState() == CloudSaveService.SyncState.Synced);
    }

    [Fact]
    public void After_too_many_wrong_codes_even_a_right_one_is_refused_with_a_sentence_and_grants_nothing()
    {
        using var d = new OnlineDevice(live, live.NewAccount(), coins: 100);
        var code = NewCode("""{"coin":50}""");
        OpenFromHome(d);
        // Ten different wrong codes, WRONG-0 to WRONG-9, each get the ordinary refusal; the
        // eleventh try meets the limit although its code is good.
        for (var i = 0; i < 10; i++)
            Assert.Equal("This code doesn't exist. Please check it and try again.", Claim(d, "WRONG-" + i));
        Assert.Equal("Too many wrong codes. Please wait a few minutes and try again.", Claim(d, code));
        Assert.Equal(100, d.Game.coinValue);
        Assert.Empty(GiftCodePendingStore.All());
    }

    [Fact]
    public void A_reply_kept_before_a_crash_is_applied_once_at_the_next_start()
    {
        var account = live.NewAccount();
        var code = NewCode("""{"coin":250,"infinite_lives":30}""");
        MemoryPreferences durable;
        using (var d = new OnlineDevice(live, account, coins: 100))
        {
            OpenFromHome(d);
            // The answer arrives, then the program dies before the grant: what is on disk is the kept answer.
            var view = TavloGiftCodeView.instance!;
            view.rewardAdapter = new RefusingAdapter();
            Claim(d, code);
            durable = d.Prefs.Reopen();
            Assert.Equal(100, durable.GetInt("Coin"));
            Assert.Contains("\"answered\":true", durable.GetString(GiftCodePendingStore.Key));
        }

        using var next = new OnlineDevice(live, account, durable);
        Assert.True(next.StepUntil(() => next.Flow.World.GiftCodeRedemption()!.RepliesReapplied == 1, 5));
        Assert.Equal(350, next.Game.coinValue);
        Assert.True(next.Game.livesManager!.HasInfiniteLives);
        Assert.Equal(350, next.Prefs.Reopen().GetInt("Coin"));
        Assert.Empty(GiftCodePendingStore.All());
        Assert.StartsWith("Your earlier gift-code rewards have arrived: Coinx250", (ToastNotification.instance?.Message ?? ""));

        // A third start finds nothing left to apply.
        using var third = new OnlineDevice(live, account, next.Prefs.Reopen());
        third.Step(30);
        Assert.Equal(0, third.Flow.World.GiftCodeRedemption()!.RepliesReapplied);
        Assert.Equal(350, third.Game.coinValue);
    }

    [Fact]
    public void A_lost_reply_is_asked_for_again_with_the_same_request_id_and_gives_the_reward_once()
    {
        var account = live.NewAccount();
        var code = NewCode("""{"coin":40}""");
        var network = new LosingNetworkClient();
        MemoryPreferences durable;
        using (var d = new OnlineDevice(live, account, coins: 10, network: network))
        {
            OpenFromHome(d);
            network.LoseNextRedeemReply = true;
            Assert.Equal("Couldn't reach the server. Please check your connection and try again.", Claim(d, code));
            Assert.Equal(10, d.Game.coinValue);
            var attempt = Assert.Single(GiftCodePendingStore.All());
            Assert.False(attempt.answered);
            // A retry by hand sends the same id and gets the first result, not "already used".
            Assert.Equal("Redeemed successfully: Coinx40", Claim(d, code));
            Assert.Equal(50, d.Game.coinValue);
            var ids = network.RedeemBodies.Select(b => JsonNode.Parse(b)!["request_id"]!.GetValue<string>()).Distinct().ToList();
            Assert.Single(ids);
            Assert.Equal(attempt.request_id, ids[0]);

            // Lost again, and the program ends: the next start asks once more and grants nothing twice.
            var second = NewCode("""{"coin":7}""");
            network.LoseNextRedeemReply = true;
            Claim(d, second);
            durable = d.Prefs.Reopen();
        }
        using var next = new OnlineDevice(live, account, durable);
        Assert.True(next.StepUntil(() => next.Flow.World.GiftCodeRedemption()!.RepliesReapplied == 1, 10));
        Assert.Equal(57, next.Game.coinValue);
        Assert.Empty(GiftCodePendingStore.All());
    }

    [Fact]
    public void Expired_session_renews_once_and_the_code_is_sent_twice_with_one_grant()
    {
        var account = live.NewAccount();
        var code = NewCode("""{"move":3}""");
        var network = new LosingNetworkClient();
        using var d = new OnlineDevice(live, account, network: network);
        OpenFromHome(d);
        var moves = d.Game.moveBoosterValue;
        // The server no longer knows the session: the first request meets 401, the gate signs in again.
        d.Flow.Session!.Token = "expired.session.token";
        Assert.Equal("Redeemed successfully: Movex3", Claim(d, code));
        Assert.Equal(2, network.RedeemBodies.Count);
        Assert.Equal(moves + 3, d.Game.moveBoosterValue);
    }

    [Fact]
    public void An_account_that_signs_in_again_after_a_switch_gets_its_open_attempt_finished_at_once()
    {
        var accountA = live.NewAccount();
        var accountB = live.NewAccount();
        var code = NewCode("""{"coin":40}""");
        var network = new LosingNetworkClient();
        using var d = new OnlineDevice(live, accountB, coins: 10, network: network);
        OpenFromHome(d);
        network.LoseNextRedeemReply = true;
        Claim(d, code);
        Assert.False(Assert.Single(GiftCodePendingStore.All()).answered);
        TavloGiftCodeView.CloseView();

        // Another account's sign-in leaves B's attempt alone.
        Assert.True(d.SwitchTo(accountA, live));
        d.Step(30);
        Assert.Equal(0, d.Flow.World.GiftCodeRedemption()!.RepliesReapplied);
        Assert.Single(GiftCodePendingStore.All());

        // B's own sign-in finishes it without waiting for the next start.
        Assert.True(d.SwitchTo(accountB, live));
        Assert.True(d.StepUntil(() => d.Flow.World.GiftCodeRedemption()!.RepliesReapplied == 1, 10));
        Assert.Equal(50, d.Game.coinValue);
        Assert.Empty(GiftCodePendingStore.All());
    }

    [Fact]
    public void A_resumed_attempt_and_the_same_code_typed_while_it_is_on_the_way_give_the_reward_once()
    {
        var account = live.NewAccount();
        var code = NewCode("""{"coin":40}""");
        MemoryPreferences durable;
        var first = new LosingNetworkClient();
        using (var d = new OnlineDevice(live, account, coins: 10, network: first))
        {
            OpenFromHome(d);
            // The server commits, a proxy answers 502: the attempt stays open for the next start.
            first.LoseNextRedeemReply = true;
            first.LostReplyStatus = 502;
            Claim(d, code);
            Assert.Equal(10, d.Game.coinValue);
            Assert.False(Assert.Single(GiftCodePendingStore.All()).answered);
            durable = d.Prefs.Reopen();
        }

        // The next start sends the attempt again, slowly; meanwhile the player types the same code.
        var network = new LosingNetworkClient { DelayNextRedeemSeconds = 3 };
        using var next = new OnlineDevice(live, account, durable, network: network);
        Assert.True(next.StepUntil(() => network.RedeemBodies.Count == 1, 10), "the start did not resume the attempt");
        OpenFromHome(next);
        var tip = Claim(next, code);
        Assert.True(next.StepUntil(() => network.RedeemRepliesDelivered == network.RedeemBodies.Count
            && next.Flow.World.GiftCodeRedemption()!.SendsInFlight == 0, 10));
        next.Step(30);

        Assert.Equal("Redeemed successfully: Coinx40", tip);
        Assert.Equal(50, next.Game.coinValue);
        Assert.Equal(50, next.Prefs.Reopen().GetInt("Coin"));
        Assert.Empty(GiftCodePendingStore.All());
        // One send for the attempt at a time: the popup waited for the resumed request instead of sending its own.
        Assert.Single(network.RedeemBodies);
        Assert.Equal(1, live.Server.Operator.ListGiftCodes().Single(c => c.Code == code).UsedCount);

        // A later start finds nothing to apply, and the server's copy carries the reward once.
        using var third = new OnlineDevice(live, account, next.Prefs.Reopen());
        third.Step(30);
        Assert.Equal(50, third.Game.coinValue);
    }

    [Fact]
    public void A_resumed_attempt_refused_by_the_rate_limiter_stays_open_and_pays_once_later()
    {
        var account = live.NewAccount();
        var code = NewCode("""{"coin":40}""");
        MemoryPreferences durable;
        var first = new LosingNetworkClient { LoseNextRedeemReply = true };
        using (var d = new OnlineDevice(live, account, coins: 10, network: first))
        {
            OpenFromHome(d);
            Claim(d, code); // committed by the server, the reply lost
            durable = d.Prefs.Reopen();
        }

        // The next start resends it and a limiter in front of the server refuses it: that is no answer to the attempt.
        var limited = new LosingNetworkClient { RateLimitNextRedeem = true };
        using (var next = new OnlineDevice(live, account, durable, network: limited))
        {
            Assert.True(next.StepUntil(() => limited.RedeemRepliesDelivered == 1, 10), "the start did not resume the attempt");
            next.Step(30);
            Assert.Equal(10, next.Game.coinValue);
            Assert.False(Assert.Single(GiftCodePendingStore.All()).answered);
            Assert.Equal("Too many tries at once. Please wait a moment and try again.",
                GiftCodeRedeemService.PlayerText(ServiceResult<RedeemResponseData>.Fail("too_many_requests", 429)));
            durable = next.Prefs.Reopen();
        }

        using var third = new OnlineDevice(live, account, durable);
        Assert.True(third.StepUntil(() => third.Game.coinValue == 50, 10), $"coins {third.Game.coinValue}");
        third.Step(30);
        Assert.Equal(50, third.Game.coinValue);
        Assert.Empty(GiftCodePendingStore.All());
    }

    [Fact]
    public void A_second_answer_to_an_applied_request_is_neither_kept_nor_applied_again()
    {
        var account = live.NewAccount();
        var code = NewCode("""{"coin":30}""");
        var network = new LosingNetworkClient();
        MemoryPreferences durable;
        using (var d = new OnlineDevice(live, account, coins: 10, network: network))
        {
            OpenFromHome(d);
            Assert.Equal("Redeemed successfully: Coinx30", Claim(d, code));
            var requestId = JsonNode.Parse(Assert.Single(network.RedeemBodies))!["request_id"]!.GetValue<string>();
            // The ledger entry reached the disk with the coins.
            Assert.Equal(40, d.Prefs.Reopen().GetInt("Coin"));
            Assert.True(GiftCodeAppliedLedger.Contains(d.Prefs.Reopen(), requestId));

            // A slower duplicate of the same request answers after the grant.
            var user = GiftCodeRedemption.CurrentUserId();
            GiftCodePendingStore.Answer(code, user, requestId, """{"coin":30}""");
            Assert.Empty(GiftCodePendingStore.All());
            var rewards = new List<GiftCodeRewardItem> { new(1, 30) };
            Assert.Equal(GiftCodeApplyResult.AlreadyApplied, GiftCodeRedeemService.ApplyAll(code, user, rewards, new TavloGiftCodeRewardAdapter()));
            Assert.Equal(40, d.Game.coinValue);
            durable = d.Prefs.Reopen();
        }
        using var next = new OnlineDevice(live, account, durable);
        next.Step(30);
        Assert.Equal(0, next.Flow.World.GiftCodeRedemption()!.RepliesReapplied);
        Assert.Equal(40, next.Game.coinValue);
    }

    /// <summary>Answers every item as not applicable, as a crash before the grant would leave it.</summary>
    private sealed class RefusingAdapter : IGiftCodeRewardAdapter
    {
        private readonly TavloGiftCodeRewardAdapter inner = new();
        public bool TryResolveNamedReward(string rewardKey, int amount, out GiftCodeRewardItem? rewardItem) => inner.TryResolveNamedReward(rewardKey, amount, out rewardItem);
        public bool TryResolveItemReward(int itemId, int amount, out GiftCodeRewardItem? rewardItem) => inner.TryResolveItemReward(itemId, amount, out rewardItem);
        /// <summary>
        /// Names and items still resolve through the real adapter, so the answer is understood as
        /// usual; only the grant itself is turned down.
        /// </summary>
        public bool ApplyReward(GiftCodeRewardItem rewardItem) => false;
        public string GetRewardDisplayName(int itemId) => inner.GetRewardDisplayName(itemId);
        public void OnRewardsApplied(List<GiftCodeRewardItem> rewards) { }
    }
}

/// <summary>
/// The real transport, which can drop the reply of the next redemption after the server has answered it (as a
/// time-out, or as a proxy's 502), and can hold the next redemption back before it leaves.
/// </summary>
public sealed class LosingNetworkClient : INetworkClient
{
    private readonly HttpNetworkClient inner = new();
    public bool LoseNextRedeemReply { get; set; }
    /// <summary>The status the lost reply reads as: 0 for a time-out, 502 for a proxy that lost the server's answer.</summary>
    public long LostReplyStatus { get; set; }
    public double DelayNextRedeemSeconds { get; set; }
    /// <summary>The next redemption is refused before it reaches the server, as a rate limiter in front of it does.</summary>
    public bool RateLimitNextRedeem { get; set; }
    public List<string> RedeemBodies { get; } = new();
    public int RedeemRepliesDelivered { get; private set; }

    public System.Collections.IEnumerator Send(NetworkRequest request, Action<NetworkResponse>? callback)
    {
        if (!request.Url.EndsWith(GameServerApi.RedeemPath, StringComparison.Ordinal)) return inner.Send(request, callback);
        RedeemBodies.Add(request.Body);
        if (RateLimitNextRedeem)
        {
            RateLimitNextRedeem = false;
            RedeemRepliesDelivered++;
            callback?.Invoke(new NetworkResponse { Success = false, StatusCode = 429, ErrorMessage = "HTTP/1.1 429 Too Many Requests",
                Body = """{"code":42900,"message":"too_many_requests","data":null}""" });
            return Array.Empty<object>().GetEnumerator();
        }
        var delay = DelayNextRedeemSeconds;
        DelayNextRedeemSeconds = 0;
        Action<NetworkResponse> deliver = r =>
        {
            RedeemRepliesDelivered++;
            callback?.Invoke(r);
        };
        if (LoseNextRedeemReply)
        {
            LoseNextRedeemReply = false;
            var status = LostReplyStatus;
            deliver = _ =>
            {
                RedeemRepliesDelivered++;
                callback?.Invoke(new NetworkResponse { Success = false, StatusCode = status, Body = status == 0 ? "" : "<html>Bad Gateway</html>",
                    ErrorMessage = status == 0 ? "The operation has timed out." : "HTTP/1.1 502 Bad Gateway" });
            };
        }
        return delay > 0 ? Delayed(delay, inner.Send(request, deliver)) : inner.Send(request, deliver);
    }

    private static System.Collections.IEnumerator Delayed(double seconds, System.Collections.IEnumerator send)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) yield return null;
        yield return send;
    }
}
