/*
 * Plays levels to a win or a loss and checks what the popups then show, pay, charge and restore.
 * Win and Lose bring the board to its end through real drops, and the tests then tap the real
 * buttons. Waits matter: the game state changes before the popup is shown, and the popups animate
 * before the checks that follow. Coins, lives, boosters, cloud saves and purchase calls are read
 * from the harness, so each test can show both what changed and what stayed as it was.
 */
using Orvane.Online;
using Tavlo.Game.Tests.Puzzle;
using static Tavlo.Game.Tests.Screens.Play.PlayFixture;
using State = Tavlo.Game.Puzzle.GameManager.GAME_STATE;

namespace Tavlo.Game.Tests.Screens.Play;

public sealed class WinLoseTests
{
    /// <summary>
    /// Reaches the goal with one drop: six red tiles at (0, 1) and four dropped at (0, 0) make ten.
    /// The level must therefore have a goal of 10, as set by the caller. It returns once the state
    /// is GAME_WIN, which may be before the popup shows.
    /// </summary>
    private static void Win(PuzzleHarness h)
    {
        h.Put(0, 1, (Red, 6));
        h.SetHolder(PuzzleHarness.Runs((Red, 4)));
        h.Drop(0, 0, 0);
        h.FramesUntil(() => h.Game.currentGameState == State.GAME_WIN);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(20, 100)]
    public void The_win_popup_pays_five_coins_per_level_once_however_often_next_is_tapped(int level, int reward)
    {
        using var h = InPlay(coins: 10, level: level, goal: 10);
        // The next level must exist before the win, because the end of the test expects the Next
        // button to have loaded it.
        h.AddLevel(level + 1, Levels.Json(Levels.Flower(), goal: 30));
        Win(h);
        var popup = h.Ui().popupWin!;
        h.FramesUntil(() => popup.isShow);
        Assert.Equal(("LEVEL " + level, "10", reward.ToString()),
            (popup.currentLevelTxt!.Value, popup.goalTxt!.Value, popup.rewardNonAdsTxt!.Value));
        Assert.Equal(State.GAME_WIN, h.Game.currentGameState);

        // The frame pops in (linear) and the content fades in between 0.6 and 1.1 s.
        Assert.InRange(popup.rootTrans!.Transform.LocalScale.X, 0.35f, 0.42f);
        // Times add up from the first frame shown: 0.125 s, then 0.525 s with the content still
        // invisible, 0.825 s about 45 percent into its fade, and 1.125 s with the fade complete.
        h.Host.StepSeconds(0.125f);
        Assert.InRange(popup.rootTrans.Transform.LocalScale.X, 0.62f, 0.78f);
        h.Host.StepSeconds(0.4f);
        Assert.Equal(0f, popup.contentGroup!.Alpha);
        h.Host.StepSeconds(0.3f);
        Assert.InRange(popup.contentGroup.Alpha, 0.3f, 0.7f);
        h.Host.StepSeconds(0.3f);
        Assert.Equal(1f, popup.contentGroup.Alpha);

        // "Goal" and "Reward" line up, each behind an icon of the same size.
        Tavlo.Engine.UI.UiSystem.Of(h.World).LayoutNow();
        var captions = new[] { "GoalWell/GoalCaption", "RewardWell/RewardCaption" }
            .Select(path => popup.contentGroup!.Transform.Find(path)!.GameObject.GetComponent<Tavlo.Engine.UI.RectTransform>()!.Rect).ToArray();
        var icons = new[] { "GoalWell/GoalStar", "RewardWell/RewardIcon" }
            .Select(path => popup.contentGroup!.Transform.Find(path)!.GameObject.GetComponent<Tavlo.Engine.UI.RectTransform>()!.Rect).ToArray();
        Assert.Equal(captions[0].X, captions[1].X, 2);
        Assert.Equal((icons[0].X, icons[0].Width), (icons[1].X, icons[1].Width));
        Assert.True(icons[1].Right <= captions[1].X);

        var next = h.Scene.Screens.NextButton;
        var bar = h.Ui().coinView!;
        // Both taps come with no time step between them. At level 1 the balance must be 10 + 5 =
        // 15, not 20, so the second tap pays nothing.
        h.TapButton(next);
        h.TapButton(next);
        Assert.Equal(10 + reward, h.Game.coinValue);
        // The bar counts the reward in as its coins land, not at the tap.
        Assert.Equal("10", bar.coinTxt!.Value);
        h.Host.StepSeconds(1f);
        Assert.Equal((10 + reward).ToString(), bar.coinTxt.Value);
        // Reads the balance from reopened preferences, which shows that it was stored and not only
        // held in memory.
        Assert.Equal(10 + reward, h.Prefs.Reopen().GetInt("Coin"));
        Assert.False(next.Interactable);
        // One save of each kind, in this order, also shows that the second tap saved nothing more.
        Assert.Equal(["level_progress", "level_completion_reward"], h.Online.CloudSavesNow);
        // Counted from the taps, the win state still holds at 1.4 s and the next level is ready at
        // 1.5 s, when the button works again.
        h.Host.StepSeconds(0.4f);
        Assert.Equal(State.GAME_WIN, h.Game.currentGameState);
        h.Host.StepSeconds(0.1f);
        Assert.Equal(State.READY, h.Game.currentGameState);
        Assert.True(next.Interactable);
        Assert.Equal("Level " + (level + 1), h.View.levelTxt!.Value);
    }

    /// <summary>Fills every cell but the centre with stacks of colours that never match, then drops the last piece.</summary>
    private static void Lose(PuzzleHarness h)
    {
        // The six neighbours get colours 2 to 7 with three tiles each, and the last piece has
        // colour 1. Nothing can merge, so the drop into the centre fills the seventh and last cell
        // and ends the game.
        var colour = 2;
        foreach (var (row, col) in Levels.Neighbours(0, 0)) h.Put(row, col, (colour++, 3));
        h.SetHolder(PuzzleHarness.Runs((1, 2)));
        h.Drop(0, 0, 0);
        Assert.Equal(State.GAME_OVER, h.Game.currentGameState);
        h.FramesUntil(() => h.Ui().popupLose!.isShow);
        // The popup counts as shown before its buttons are ready to be used, so callers get it
        // only after this wait.
        h.Host.StepSeconds(1.2f);
    }

    [Fact]
    public void The_coin_revive_needs_100_coins_then_clears_the_first_three_stacks_in_board_order_and_deals_three()
    {
        using var h = InPlay(coins: 99, boosters: 2);
        Lose(h);
        var popup = h.Ui().popupLose!;
        // Remembers the stacks in board order before the revive, because the check is on which
        // three are cleared, not just on how many.
        var order = h.Generator.bottomCellList.Where(c => c.hexaColumn!.TileCount > 0).ToList();
        Assert.Equal(7, order.Count);
        var lives = h.Game.livesManager!.lives;

        // Short of the price, continue leads to more coins, over the lose popup, and revives nothing.
        h.TapButton(h.Scene.Screens.ReviveButton);
        var moreCoin = h.Ui().moreCoinPopup!;
        Assert.True(moreCoin.isShow);
        Assert.True(popup.isShow);
        Assert.All(order, c => Assert.True(c.hexaColumn!.TileCount > 0));
        Assert.Equal(99, h.Game.coinValue);
        moreCoin.HideView();
        // The coin popup lies over the lose popup and must be gone before the revive button can be
        // tapped again.
        h.Host.StepSeconds(0.3f);
        Assert.Equal(State.GAME_OVER, h.Game.currentGameState);
        Assert.True(popup.isShow);

        // Exactly the price is enough, and it leaves a balance of 0.
        h.Game.coinValue = 100;
        // A copy is needed, since the holder's own list changes with the revive. Comparing with it
        // proves that all three pieces are new.
        var oldPieces = h.Holder.hexaColumnList.ToList();
        h.TapButton(h.Scene.Screens.ReviveButton);
        Assert.Equal(State.PLAYING, h.Game.currentGameState);
        Assert.Equal(0, h.Game.coinValue);
        Assert.All(order.Take(3), c => Assert.Equal(0, c.hexaColumn!.TileCount));
        Assert.All(order.Skip(3), c => Assert.True(c.hexaColumn!.TileCount > 0));
        // Seven stacks less three cleared leave four.
        Assert.Equal(4, h.Board.hexaColumnsInMap.Count);
        Assert.Equal(3, h.Holder.hexaColumnList.Count);
        Assert.DoesNotContain(h.Holder.hexaColumnList, oldPieces.Contains);
        Assert.Equal(3, h.Game.hammerExplosionVfx!.PlayCount);
        Assert.Equal(3, h.Played("hammer"));
        // The revive plays the hammer effect and sound three times but takes no hammer from the
        // player: the counts stay at the 2 given at the start.
        Assert.Equal((2, 2, 2), (h.Game.hammerBoosterValue, h.Game.moveBoosterValue, h.Game.shuffleBoosterValue));
        Assert.Equal(lives, h.Game.livesManager.lives);
        h.Host.StepSeconds(0.25f);
        Assert.False(popup.isShow);

        // The board plays on: a freed cell takes a piece.
        h.Drop(1, order[0].row, order[0].column);
        Assert.True(order[0].hexaColumn!.TileCount > 0);
    }

    [Fact]
    public void A_revive_on_a_board_with_two_stacks_clears_both()
    {
        using var h = new PuzzleHarness();
        // The whole board is two cells, so the dropped blue piece fills it and loses the level
        // with fewer stacks than the three a revive clears.
        h.AddLevel(9, Levels.Json(new[] { (0, 0), (2, 0) }));
        h.StartLevel(9);
        h.Put(0, 0, (Red, 2));
        h.SetHolder(PuzzleHarness.Runs((Blue, 2)));
        h.Drop(0, 2, 0);
        h.FramesUntil(() => h.Ui().popupLose!.isShow);
        h.Host.StepSeconds(1.2f);
        h.TapButton(h.Scene.Screens.ReviveButton);
        Assert.Equal(State.PLAYING, h.Game.currentGameState);
        Assert.Empty(h.Board.hexaColumnsInMap);
        Assert.All(h.Generator.bottomCellList, c => Assert.Equal(0, c.hexaColumn!.TileCount));
        // One hammer per stack actually cleared, so two and not three.
        Assert.Equal(2, h.Played("hammer"));
    }

    [Fact]
    public void Giving_up_with_the_last_life_leaves_none_and_goes_home()
    {
        using var h = InPlay();
        // Lives are used up to the last one before the loss, so that giving up takes it and the
        // count reaches 0.
        var lives = h.Game.livesManager!;
        while (lives.lives > 1) lives.ConsumeLife();
        Lose(h);
        h.TapButton(h.Scene.Screens.GiveUpButton);
        Assert.Equal(0, lives.lives);
        Assert.Equal(State.HOME, h.Game.currentGameState);
        // The board is emptied with the tap itself, while the popup needs up to 0.3 s to leave.
        Assert.Empty(h.Generator.bottomCellList);
        h.Host.StepSeconds(0.3f);
        Assert.False(h.Ui().popupLose!.isShow);
        Assert.True(h.Ui().homeView!.isShow);
        Assert.Equal("0", h.Ui().coinView!.heartTxt!.Value);
    }

    [Fact]
    public void Giving_up_shows_its_cost_of_a_life_only_when_it_takes_one()
    {
        using var h = InPlay();
        Lose(h);
        var cost = h.Ui().popupLose!.giveUpCost;
        Assert.Equal(2, cost.Length);
        Assert.All(cost, part => Assert.True(part.ActiveInHierarchy));
        h.Ui().popupLose!.HideView();
        h.Host.StepSeconds(0.3f);

        var lives = h.Game.livesManager!;
        lives.GiveInifinite(30);
        // InitView runs again after the unlimited lives are granted, so that the popup is set up
        // from the new state before it is shown.
        h.Ui().popupLose!.InitView();
        h.Ui().popupLose!.ShowView();
        h.Host.StepSeconds(1.2f);
        Assert.All(cost, part => Assert.False(part.ActiveInHierarchy));
        h.TapButton(h.Scene.Screens.GiveUpButton);
        // The count is still five, so giving up cost nothing, and the player goes home as usual.
        Assert.Equal((5, State.HOME), (lives.lives, h.Game.currentGameState));
    }

    /// <summary>
    /// The reward key holds both kind and amount: coin_2560 appears as 2560 beside the coin icon,
    /// and hammer_5 as ×5 beside the hammer. A price in the store's own format is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("coin_2560", "", "2560", "coin", "$2.99")]
    [InlineData("hammer_5", "3,49 €", "×5", "hammer", "3,49 €")]
    public void The_special_offer_shows_its_contents_from_the_catalogue_and_its_price(string rewardKey, string storePrice,
        string contents, string icon, string price)
    {
        using var h = InPlay();
        // The catalogue and the price must be in place before the level is lost, as the popup is
        // filled by the time Lose returns.
        RechargeProductCatalog.SetInstance(new RechargeProductCatalog(
        [
            new RechargeProductDefinition { Key = "special_offer", ProductId = "com.quintaro.special_offer", RewardKey = rewardKey, SlotId = 1, Enabled = true },
        ]));
        h.Online.LocalizedPrice = storePrice;
        Lose(h);
        var popup = h.Ui().popupLose!;
        Assert.Equal((contents, icon, price),
            (popup.specialOfferContentsTxt!.Value, popup.specialOfferContentsIcon!.Sprite!.Name, popup.specialOfferPriceTxt!.Value));
        Assert.True(popup.specialOfferContentsIcon.GameObject.ActiveInHierarchy);

        // A price that arrives later (the store answering) goes through the same label.
        popup.SetSpecialOfferPrice("$1.49");
        Assert.Equal("$1.49", popup.specialOfferPriceTxt.Value);
    }

    [Fact]
    public void The_special_offer_starts_the_purchase_of_its_pack_and_the_popup_stays_open()
    {
        using var h = InPlay();
        RechargeProductCatalog.SetInstance(new RechargeProductCatalog(
        [
            new RechargeProductDefinition { Key = "special_offer", ProductId = "com.quintaro.gp1999", RewardKey = "coin_2560", SlotId = 1, Enabled = true },
        ]));
        Lose(h);
        // Drops the calls made while starting and losing the level, so the list holds only what
        // the tap causes.
        h.Online.Calls.Clear();
        h.TapButton(h.Scene.Screens.SpecialOfferButton);
        Assert.Equal(["StartPurchase:special_offer"], h.Online.Calls);
        // Starting a purchase grants nothing yet: the popup stays and the game remains over.
        Assert.True(h.Ui().popupLose!.isShow);
        Assert.Equal(State.GAME_OVER, h.Game.currentGameState);
    }
}
