/*
 * Checks the text table of the online layer and the order in which a change of player state
 * reaches the screens. The table tests cover lookup by key, a text for each key constant, the
 * named fallbacks and the reward names. The refresh test uses RecordingScreens, a component that
 * logs the calls it gets, and adds and destroys scene objects to show when a refresh is passed on.
 * Shared state is reset before and after each test case, as xUnit creates one instance per case.
 */
using System.Reflection;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Tests.Online.Runtime;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.UI;

public sealed class TavloOnlineTextTests : IDisposable
{
    public TavloOnlineTextTests() => RuntimeTestState.Reset();
    public void Dispose() => RuntimeTestState.Reset();

    /// <summary>
    /// An unknown key comes back unchanged, so a typing error shows up on screen. Matching is
    /// exact: other case or a leading space makes a key unknown. A known key may have an empty
    /// text, and null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("login.title", "Sign in")]
    [InlineData("loading.error", "Connection failed. Please check your network and try again.")]
    [InlineData("payment.recovery_query_failed", "We couldn't check previous purchases just now. Please try again later.")]
    [InlineData("gift_code.redeemed", "Redeemed successfully: ")]
    [InlineData("login.description", "")]
    [InlineData("login.titel", "login.titel")]
    [InlineData("LOGIN.TITLE", "LOGIN.TITLE")]
    [InlineData(" login.title", " login.title")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetGivesTheTextTheKeyItselfOrNothing(string? key, string expected) =>
        Assert.Equal(expected, TavloOnlineText.Get(key));

    [Fact]
    public void EveryKeyConstantHasATableText()
    {
        // GetRawConstantValue throws for a field that is not a constant, so each public static
        // field of the key class has to be a const string.
        var keys = typeof(TavloOnlineTextKey).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Get returns the key itself when the table lacks it, so equality here means a missing
        // entry.
        foreach (var key in keys)
            Assert.True(TavloOnlineText.Get(key) != key, $"no text for {key}");
        // Just one key may have an empty text; a second blank entry fails here.
        Assert.Equal(1, keys.Count(k => TavloOnlineText.Get(k) == ""));
    }

    [Fact]
    public void NamedFallbacksRepeatTheirTableTexts()
    {
        Assert.Equal(TavloOnlineText.LoadingPreparing, TavloOnlineText.Get("loading.initializing"));
        Assert.Equal(TavloOnlineText.LoadingFailed, TavloOnlineText.Get("loading.error"));
        Assert.Equal(TavloOnlineText.LoginFailed, TavloOnlineText.Get("login.failed"));
        Assert.Equal(TavloOnlineText.RecoveryCompleted, TavloOnlineText.Get("payment.recovery_completed"));
        Assert.Equal(TavloOnlineText.PurchaseRewardPending, TavloOnlineText.Get("payment.reward_pending"));
        Assert.Equal(TavloOnlineText.GiftCodeRedeemed, TavloOnlineText.Get("gift_code.redeemed"));
    }

    /// <summary>
    /// Ids 1 to 5 have names of their own; the rows on either side, -1, 0 and 6, fall back to
    /// "Reward".
    /// </summary>
    [Theory]
    [InlineData(0, "Reward")]
    [InlineData(1, "Coin")]
    [InlineData(2, "Hammer")]
    [InlineData(3, "Move")]
    [InlineData(4, "Shuffle")]
    [InlineData(5, "Infinite Lives")]
    [InlineData(6, "Reward")]
    [InlineData(-1, "Reward")]
    public void RewardNames(int itemId, string expected) => Assert.Equal(expected, TavloOnlineText.GetRewardName(itemId));

    // The screens are found in the scene, so a test registry is a component like the real one.
    public sealed class RecordingScreens : Component, ITavloPlayerStateScreens
    {
        /// <summary>
        /// Held in a local by the test, so it can still be read after the component is destroyed.
        /// </summary>
        public List<string> calls = new();
        public string name = "";
        public void RefreshCoinBar() => calls.Add(name + ":coin");
        public void RefreshHomeView() => calls.Add(name + ":home");
        public void RefreshGameView() => calls.Add(name + ":game");
        public void RefreshShopView() => calls.Add(name + ":shop");
    }

    [Fact]
    public void RefreshPlayerStateDoesNothingBeforeTheGameSceneExistsThenRefreshesInOrder()
    {
        // Creates the world before any object is added; at this point it has neither screens nor a
        // GameManager, and the refresh must cope with that.
        _ = new HeadlessHost();
        TavloOnlineUi.RefreshPlayerState();

        var screens = new GameObject("Screens").AddComponent<RecordingScreens>();
        screens.name = "a";
        var calls = screens.calls;
        // The screens alone are not enough: without a GameManager no call is passed on.
        TavloOnlineUi.RefreshPlayerState();
        Assert.Empty(calls);

        var game = new GameObject("GameManager").AddComponent<GameManager>();
        TavloOnlineUi.RefreshPlayerState();
        Assert.Equal(["a:coin", "a:home", "a:game", "a:shop"], calls);

        game.GameObject.Destroy();
        calls.Clear();
        TavloOnlineUi.RefreshPlayerState();
        Assert.Empty(calls);
        // A GameManager is back, so the empty list at the end can only come from the missing
        // screens.
        _ = new GameObject("GameManager").AddComponent<GameManager>();

        // A screen registry torn down with its scene is no longer refreshed.
        screens.GameObject.Destroy();
        Assert.Null(TavloOnlineUi.Screens);
        TavloOnlineUi.RefreshPlayerState();
        Assert.Empty(calls);
    }
}
