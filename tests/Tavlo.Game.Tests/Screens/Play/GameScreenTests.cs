/*
 * Plays through the game screen: the start banner, the goal bar and the Hammer, Move and Shuffle
 * boosters with their prices, guides and modes. InPlay hands over a running level with a chosen
 * goal, coins and booster stock; the banner test builds its own harness because it needs the
 * moments before play. The booster tests tap the screen's buttons or press on the board, step
 * simulated time past the animations, then read the view, the holder and the counts kept by the
 * game manager.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Tests.Puzzle;
using static Tavlo.Game.Tests.Screens.Play.PlayFixture;
using Mode = Tavlo.Game.Screens.GameView.BOOSTER_STATE;
using State = Tavlo.Game.Puzzle.GameManager.GAME_STATE;

namespace Tavlo.Game.Tests.Screens.Play;

public sealed class GameScreenTests
{
    [Fact]
    public void The_start_banner_pops_in_holds_the_board_for_225_seconds_and_then_hands_it_to_play()
    {
        using var h = new PuzzleHarness();
        h.AddLevel(3, Levels.Json(Levels.Flower(), goal: 40));
        h.SetProgress(3);
        h.Game.LoadGame();
        h.Host.Step();
        h.Game.PlayGame();
        var banner = h.Ui().startGoalPanel!;
        Assert.Equal(("Level 3", "40"), (banner.levelTxt!.Value, banner.goalTxt!.Value));
        Assert.True(banner.isShow);
        Assert.Equal(0.15f, banner.rootTrans!.Transform.LocalScale.X, 3);
        Assert.Equal(State.READY, h.Game.currentGameState);

        // A press on a piece during the banner picks nothing, and the pause button waits for the level to begin
        // (a popup opened now would bring the waiting state back after play has started).
        h.Host.StepSeconds(0.6f);
        h.Host.Press(h.PointerOnPiece(h.Piece(2)));
        Assert.Null(h.Board.currentHexaColumn);
        h.Host.Release();
        h.TapButton(h.Scene.Screens.PauseButton);
        Assert.False(h.Ui().settingPopup!.isShow);

        // At 60 frames a second 2.2 s is 132 frames, and 40 is subtracted for those already run,
        // 36 of them in the 0.6 s wait.
        h.Host.Step(132 - 40); // 2.2 s in: the banner is shrinking, the board still waits
        Assert.Equal(State.READY, h.Game.currentGameState);
        Assert.True(banner.rootTrans.Transform.LocalScale.X < 1f);
        h.Host.StepSeconds(0.07f);
        Assert.Equal(State.PLAYING, h.Game.currentGameState);
        Assert.False(banner.isShow);
        Assert.Equal(0.5f, banner.rootTrans.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_goal_bar_shows_the_count_a_second_later_and_never_a_count_above_the_goal()
    {
        using var h = InPlay(goal: 40);
        var view = h.View;
        h.Generator.currentGoalNumber = 12;
        view.UpdateGoalBar();
        // The bar is written one second after UpdateGoalBar, so 0.95 s still shows the old text
        // and 1.02 s the new one, with 12 / 40 = 0.3 as the fill.
        h.Host.StepSeconds(0.95f);
        Assert.Equal("0/40", view.goalTxt!.Value);
        h.Host.StepSeconds(0.07f);
        Assert.Equal("12/40", view.goalTxt.Value);
        Assert.Equal(0.3f, view.goalValueBar!.FillAmount, 3);
        Assert.Equal(0.3f, view.currentGoalValue, 3);

        // Two refreshes within a second: each writes what is current at its own moment.
        h.Generator.currentGoalNumber = 20;
        view.UpdateGoalBar();
        h.Host.StepSeconds(0.5f);
        h.Generator.currentGoalNumber = 52;
        view.UpdateGoalBar();
        // At 1.02 s after the first refresh, its write finds 52, not the 20 that was current when
        // it was asked for, and shows it as 40/40. The bar fills to 1, but currentGoalValue stays
        // at 0.3 for a count above the goal; the second refresh then finds 30 and sets 0.75.
        h.Host.StepSeconds(0.52f);
        Assert.Equal("40/40", view.goalTxt.Value);
        Assert.Equal(1f, view.goalValueBar.FillAmount, 3);
        Assert.Equal(0.3f, view.currentGoalValue, 3);
        h.Generator.currentGoalNumber = 30;
        h.Host.StepSeconds(0.5f);
        Assert.Equal("30/40", view.goalTxt.Value);
        Assert.Equal(0.75f, view.currentGoalValue, 3);
    }

    /// <summary>
    /// The names double as the keys under which the counts are saved, so they must match the keys
    /// in Prefs exactly. In the helpers below any other name falls through to Shuffle.
    /// </summary>
    public static TheoryData<string> Boosters => new() { "Hammer", "Move", "Shuffle" };

    private static Button BoosterButton(PuzzleHarness h, string name) => name switch
    {
        "Hammer" => h.Scene.Screens.HammerButton,
        "Move" => h.Scene.Screens.MoveButton,
        _ => h.Scene.Screens.ShuffleButton,
    };

    private static int Count(PuzzleHarness h, string name) => name switch
    {
        "Hammer" => h.Game.hammerBoosterValue,
        "Move" => h.Game.moveBoosterValue,
        _ => h.Game.shuffleBoosterValue,
    };

    private static (GameObject badge, GameObject price) Tags(PuzzleHarness h, string name)
    {
        var v = h.View;
        var (label, price) = name switch
        {
            "Hammer" => (v.hammerCountTxt!, v.hammerPriceTag!),
            "Move" => (v.moveCountTxt!, v.movePriceTag!),
            _ => (v.shuffleCountTxt!, v.shufflePriceTag!),
        };
        // The badge is the parent object of the count text. The tests check it against the price
        // tag because the two take turns: the badge while some are left, the price at zero.
        return (label.Transform.Parent!.GameObject, price);
    }

    [Theory]
    [MemberData(nameof(Boosters))]
    public void With_none_left_a_booster_button_buys_one_for_50_coins_and_a_second_tap_uses_it(string booster)
    {
        using var h = InPlay(coins: 50, boosters: 0);
        var (badge, price) = Tags(h, booster);
        Assert.True(price.ActiveSelf);
        Assert.False(badge.ActiveSelf);

        h.TapButton(BoosterButton(h, booster));
        // The first tap only buys: the stock goes to 1 and is saved, and the mode stays NONE.
        Assert.Equal(0, h.Game.coinValue);
        Assert.Equal(1, Count(h, booster));
        Assert.Equal(1, h.Prefs.GetInt(booster));
        Assert.True(badge.ActiveSelf);
        Assert.False(price.ActiveSelf);
        Assert.Equal("1", badge.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(Mode.NONE, h.View.currentState);
        Assert.False(h.Ui().moreCoinPopup!.isShow);

        var before = h.Holder.hexaColumnList.ToList();
        h.TapButton(BoosterButton(h, booster));
        // Shuffle takes effect on the tap, so the stock is back to 0 and the price returns; the
        // other two only enter their mode and keep the one bought until it is used on the board.
        if (booster == "Shuffle")
        {
            Assert.Equal(0, h.Game.shuffleBoosterValue);
            Assert.DoesNotContain(h.Holder.hexaColumnList, before.Contains);
            Assert.True(price.ActiveSelf);
        }
        else
        {
            Assert.Equal(booster == "Hammer" ? Mode.HAMMER : Mode.MOVE, h.View.currentState);
            Assert.Equal(1, Count(h, booster));
        }
    }

    [Theory]
    [MemberData(nameof(Boosters))]
    public void With_none_left_and_49_coins_a_booster_button_opens_the_more_coins_popup_and_changes_nothing_else(string booster)
    {
        // 49 is one short of the price, the largest balance that must still be refused.
        using var h = InPlay(coins: 49, boosters: 0);
        var pieces = h.Holder.hexaColumnList.ToList();
        h.TapButton(BoosterButton(h, booster));
        Assert.True(h.Ui().moreCoinPopup!.isShow);
        Assert.Equal(49, h.Game.coinValue);
        Assert.Equal(0, Count(h, booster));
        Assert.Equal(Mode.NONE, h.View.currentState);
        Assert.Equal(pieces, h.Holder.hexaColumnList);
        Assert.True(Tags(h, booster).price.ActiveSelf);
    }

    [Fact]
    public void Hammer_mode_hides_the_screens_slides_the_guide_in_and_a_tap_on_a_stack_removes_it_and_spends_one()
    {
        using var h = InPlay();
        var stack = h.Put(1, 0, (Red, 2), (Blue, 3));
        var guide = h.View.hammerGuidePanel!.Transform;
        var rest = guide.LocalPosition;

        // A second tap while the screen fades out does not slide the panel twice.
        h.TapButton(h.Scene.Screens.HammerButton);
        h.TapButton(h.Scene.Screens.HammerButton);
        Assert.Equal(Mode.HAMMER, h.View.currentState);
        h.Host.StepSeconds(0.55f);
        // A repeated slide would put the panel 1100 units below its rest place instead of 550.
        Assert.Equal(rest.Y - 550, guide.LocalPosition.Y, 2);
        Assert.False(h.View.isShow);
        Assert.False(h.Ui().coinView!.isShow);
        Assert.Equal(3, h.Game.hammerBoosterValue);

        // Closing the guide is a way out that costs nothing: the count stays at 3, and the screen
        // and the coin bar come back.
        h.TapButton(h.Scene.Screens.HammerCloseButton);
        Assert.Equal(Mode.NONE, h.View.currentState);
        Assert.Equal(3, h.Game.hammerBoosterValue);
        h.Host.StepSeconds(0.55f);
        Assert.Equal(rest.Y, guide.LocalPosition.Y, 2);
        Assert.True(h.View.isShow);
        Assert.True(h.Ui().coinView!.isShow);

        h.TapButton(h.Scene.Screens.HammerButton);
        h.Host.StepSeconds(0.55f);
        // The stack is emptied, taken off the board's list and paid for within the tap; only the
        // guide's return and the screen need more time.
        h.Host.Tap(h.ScreenOf(h.Cell(1, 0).Transform.Position));
        Assert.Equal(0, stack.TileCount);
        Assert.DoesNotContain(stack, h.Board.hexaColumnsInMap);
        Assert.Equal(2, h.Game.hammerBoosterValue);
        Assert.Equal("2", h.View.hammerCountTxt!.Value);
        Assert.Equal(Mode.NONE, h.View.currentState);
        h.Host.StepSeconds(0.55f);
        Assert.Equal(rest.Y, guide.LocalPosition.Y, 2);
        Assert.True(h.View.isShow);
    }

    [Fact]
    public void The_move_guide_closes_without_spending_and_a_drop_elsewhere_spends_one()
    {
        using var h = InPlay();
        var stack = h.Put(1, 0, (Red, 2));
        var guide = h.View.moveGuidePanel!.Transform;
        var rest = guide.LocalPosition;
        h.TapButton(h.Scene.Screens.MoveButton);
        h.Host.StepSeconds(0.55f);
        Assert.Equal(rest.Y - 550, guide.LocalPosition.Y, 2);
        h.TapButton(h.Scene.Screens.MoveCloseButton);
        Assert.Equal(Mode.NONE, h.View.currentState);
        Assert.Equal(3, h.Game.moveBoosterValue);
        h.Host.StepSeconds(0.55f);
        Assert.Equal(rest.Y, guide.LocalPosition.Y, 2);

        h.TapButton(h.Scene.Screens.MoveButton);
        h.Host.StepSeconds(0.55f);
        // A move is a press on the stack, a drag and a release over another cell: the two tiles
        // from (1, 0) then lie at (-1, 0) and the count goes from 3 to 2.
        h.Host.Press(h.PointerOnPiece(stack));
        h.MoveTo(h.PointerOver(h.Cell(-1, 0)));
        h.Host.Release();
        Assert.Equal(2, h.Cell(-1, 0).hexaColumn!.TileCount);
        Assert.Equal(2, h.Game.moveBoosterValue);
        Assert.Equal(Mode.NONE, h.View.currentState);
    }

    [Fact]
    public void A_shuffle_after_a_drop_restores_a_full_holder_and_the_last_one_shows_the_price()
    {
        using var h = InPlay(boosters: 1);
        h.Drop(1, 0, 0);
        // The drop leaves two pieces of three, and the board gets 1.5 s to settle. Shuffle then
        // deals a full set of three rather than replacing just the two that were left.
        h.Host.StepSeconds(1.5f);
        Assert.Equal(2, h.Holder.hexaColumnList.Count);
        h.TapButton(h.Scene.Screens.ShuffleButton);
        Assert.Equal(3, h.Holder.hexaColumnList.Count);
        Assert.Equal(3, h.Holder.currentSlots);
        Assert.Equal(0, h.Game.shuffleBoosterValue);
        Assert.True(h.View.shufflePriceTag!.ActiveSelf);
        Assert.False(h.View.shuffleCountTxt!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hammer_aimed_while_the_winning_chain_runs_ends_with_the_win_and_leaves_the_coin_bar_for_the_reward()
    {
        using var h = InPlay(goal: 10);
        h.Put(0, 1, (Red, 6));
        h.SetHolder(PuzzleHarness.Runs((Red, 4)));
        // Four reds dropped beside six make ten, just the goal, so this one drop starts a chain
        // that wins the level.
        h.Drop(0, 0, 0);
        Assert.Equal(BoardController.BOARD_STATE.PROCESSING, h.Board.currentState);
        // The hammer is tapped while the board is still processing, so the win arrives with the
        // mode on; it has to clear the mode and the guide without spending the hammer.
        h.TapButton(h.Scene.Screens.HammerButton);
        Assert.Equal(Mode.HAMMER, h.View.currentState);
        h.FramesUntil(() => h.Game.currentGameState == State.GAME_WIN);
        Assert.Equal(Mode.NONE, h.View.currentState);
        Assert.False(h.View.IsGuideShown(Mode.HAMMER));
        Assert.Equal(3, h.Game.hammerBoosterValue);
        // 0.6 s is longer than the 0.55 s the other tests allow for the guide to slide, so a slide
        // back that ended by showing the game screen again would be caught here.
        h.Host.StepSeconds(0.6f);
        Assert.True(h.Ui().coinView!.isShow);
        Assert.False(h.View.isShow);
        Assert.True(h.View.hammerGuidePanel!.Transform.LocalPosition.Y > 400);
    }
}
