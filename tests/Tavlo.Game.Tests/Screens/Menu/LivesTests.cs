/*
 * Checks the lives economy as the player meets it on the home screen: buying a life with coins,
 * the captions of the refill popup, starting a level with no lives left and going on to the shop.
 * Each test builds the scene with MenuFixture.AtHome, changes lives through the game's
 * livesManager, taps real buttons and then compares coins, lives, popup visibility and game state.
 */
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Puzzle;
using Tavlo.Game.Tests.Screens.Play;

namespace Tavlo.Game.Tests.Screens.Menu;

public sealed class LivesTests
{
    /// <summary>
    /// InitView runs before ShowView so that the popup is set up for the current lives when it
    /// appears.
    /// </summary>
    private static PopupRefillLives OpenRefill(PuzzleHarness h)
    {
        var refill = h.Ui().fillLivesPopup!;
        refill.InitView();
        refill.ShowView();
        return refill;
    }

    /// <summary>
    /// The price is the boundary: 150 coins buy a life and leave 0, while 149 buy nothing and stay
    /// 149.
    /// </summary>
    [Theory]
    [InlineData(150, 0, true)]
    [InlineData(149, 149, false)]
    public void Buying_a_life_takes_150_coins_or_leads_to_the_more_coins_popup(int coins, int coinsAfter, bool bought)
    {
        using var h = MenuFixture.AtHome(coins);
        var lives = h.Game.livesManager!;
        // With full lives there would be nothing to buy, so one is used up first.
        Assert.True(lives.ConsumeLife());
        var before = lives.lives;
        var refill = OpenRefill(h);
        h.Tap(refill, "RefillButton");
        Assert.Equal(coinsAfter, h.Game.coinValue);
        Assert.Equal(coinsAfter.ToString(), h.Ui().coinView!.coinTxt!.Value);
        Assert.Equal(before + (bought ? 1 : 0), lives.lives);
        // Checked before time advances: the more coins popup opens on the tap itself, while the
        // refill popup gets 0.3 seconds to close.
        Assert.Equal(!bought, h.Ui().moreCoinPopup!.isShow);
        h.Host.StepSeconds(0.3f);
        Assert.False(refill.isShow);
        // After a purchase the game is back at HOME; otherwise the more coins popup still holds it
        // in SHOW_POPUP.
        Assert.Equal(bought ? GameManager.GAME_STATE.HOME : GameManager.GAME_STATE.SHOW_POPUP, h.Game.currentGameState);
    }

    [Fact]
    public void With_full_or_infinite_lives_the_refill_popup_says_so_and_offers_nothing_to_buy()
    {
        using var h = MenuFixture.AtHome(500);
        var lives = h.Game.livesManager!;
        var refill = OpenRefill(h);
        Assert.Equal((PopupRefillLives.LivesState.Full, PopupRefillLives.FullCaption, "Full", false),
            (refill.Shown, refill.captionTxt!.Value, refill.textTime!.Value, refill.buyButton!.Interactable));
        // The button is not interactable, so the tap must neither close the popup nor take coins.
        h.Tap(refill, "RefillButton");
        Assert.True(refill.isShow);
        Assert.Equal(500, h.Game.coinValue);

        // A life lost while it is open makes one buyable; unlimited lives take that away again.
        lives.ConsumeLife();
        h.Host.Step();
        Assert.Equal((PopupRefillLives.LivesState.Recovering, PopupRefillLives.RecoveringCaption, true),
            (refill.Shown, refill.captionTxt.Value, refill.buyButton.Interactable));
        // The argument is in minutes: 90 gives 1 hour 30, and after one step the countdown already
        // reads 01:29 and some seconds.
        lives.GiveInifinite(90);
        h.Host.Step();
        Assert.Equal((PopupRefillLives.LivesState.Infinite, PopupRefillLives.InfiniteCaption, false),
            (refill.Shown, refill.captionTxt.Value, refill.buyButton.Interactable));
        Assert.StartsWith("01:29:", refill.textTime.Value);
        Assert.Equal("∞", refill.heartTxt!.Value);
        h.Tap(refill, "RefillButton");
        Assert.Equal(500, h.Game.coinValue);
        Assert.Equal("", h.Toast());
    }

    [Fact]
    public void Play_with_no_lives_opens_the_refill_popup_instead_of_a_level()
    {
        using var h = MenuFixture.AtHome();
        // Uses up whatever the player starts with, so the test does not depend on the maximum.
        var lives = h.Game.livesManager!;
        while (lives.lives > 0) lives.ConsumeLife();
        h.TapButton(h.Scene.Screens.PlayButton);
        Assert.True(h.Ui().fillLivesPopup!.isShow);
        Assert.Equal(GameManager.GAME_STATE.SHOW_POPUP, h.Game.currentGameState);
        // An empty cell list shows that no level was built behind the popup.
        Assert.Empty(h.Generator.bottomCellList);
        // Closing it goes back home and shows the coin bar again.
        h.Tap(h.Ui().fillLivesPopup!, "CloseButton");
        Assert.Equal(GameManager.GAME_STATE.HOME, h.Game.currentGameState);
        h.Host.StepSeconds(0.3f);
        Assert.True(h.Ui().coinView!.isShow);
    }

    [Fact]
    public void The_more_coins_popup_opens_the_shop_as_it_stands()
    {
        using var h = MenuFixture.AtHome();
        var label = h.Shop().CoinCells().GetChild(2).Find("TextAmount")!.GameObject.GetComponent<Tavlo.Engine.UI.Text>()!;
        // A marker that InitView of the shop would overwrite with the catalogue's amount. It
        // survives below, so the shop was shown without being refreshed.
        label.Value = "stale";
        var more = h.Ui().moreCoinPopup!;
        more.ShowView();
        h.TapButton(more.openShopBtn!);
        h.Host.StepSeconds(0.3f);
        Assert.False(more.isShow);
        Assert.True(h.Shop().isShow);
        Assert.Equal("stale", label.Value);
        Assert.Equal(GameManager.GAME_STATE.HOME, h.Game.currentGameState);
    }
}
