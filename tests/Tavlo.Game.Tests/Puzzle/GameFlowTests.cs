/*
 * Drives the game through its main flow on a simulated clock: loading progress, home screen, start
 * banner, play, win, reward and next level, plus test mode, a scene reload and the arc
 * demonstration. Time moves when a test steps the host, so a timed event is pinned by asserting
 * the old state just before its moment and the new state just after. Progress is checked at two
 * levels: the value held in Prefs, and the flushes counted by SaveCount or read back through
 * Reopen. Tests that need a win call WinLevel, which must run on a level that has already started
 * and has a goal of ten or less.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Tests.Puzzle;

public sealed class GameFlowTests
{
    private const int Red = 1;

    /// <summary>
    /// Turns a button's rectangle into the pointer position at its middle, so taps follow the
    /// layout instead of fixed coordinates.
    /// </summary>
    private static Vector2 Centre(Tavlo.Engine.UI.Button button)
    {
        var r = button.RectTransform.Rect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void First_start_writes_the_starting_progress_without_flushing()
    {
        using var h = new PuzzleHarness();
        // Baseline for the last assertion: the starting values must be readable from Prefs while
        // the save count stays where it was.
        var saves = h.Prefs.SaveCount;
        h.Game.LoadGameData();
        Assert.Equal((1, 50, 1, 1, 1), (h.Game.levelIndex, h.Game.coinValue, h.Game.hammerBoosterValue, h.Game.moveBoosterValue, h.Game.shuffleBoosterValue));
        // The fallback of -1 differs from every expected value, so a key that was never written
        // fails here instead of passing by accident.
        foreach (var (key, value) in new[] { ("FirstGame", 1), ("Coin", 50), ("Hammer", 1), ("Move", 1), ("Shuffle", 1), ("CurrentLevel", 1) })
            Assert.Equal(value, h.Prefs.GetInt(key, -1));
        Assert.Equal(saves, h.Prefs.SaveCount);
    }

    [Fact]
    public void A_later_start_restores_the_stored_values_including_zero_boosters()
    {
        using var h = new PuzzleHarness();
        // This flag marks the progress as already begun, which keeps the starting values from
        // being applied. "Move" is deliberately left unset below, and must load as 0, not as the
        // starting 1.
        h.Prefs.SetInt("FirstGame", 1);
        h.Prefs.SetInt("Coin", 7);
        h.Prefs.SetInt("CurrentLevel", 42);
        h.Prefs.SetInt("Hammer", 0);
        h.Prefs.SetInt("Shuffle", 4);
        h.Game.LoadGameData();
        Assert.Equal((42, 7, 0, 0, 4), (h.Game.levelIndex, h.Game.coinValue, h.Game.hammerBoosterValue, h.Game.moveBoosterValue, h.Game.shuffleBoosterValue));
    }

    [Fact]
    public void The_program_starts_on_the_home_screen_and_the_play_button_starts_the_level()
    {
        using var h = new PuzzleHarness(enter: true);
        h.AddLevel(1, Levels.Json(Levels.Flower()));
        h.Host.StepSeconds(0.2f);
        var ui = h.Scene.UIManager;
        Assert.Equal(GameManager.GAME_STATE.HOME, h.Game.currentGameState);
        Assert.True(ui.homeView!.isShow);
        Assert.True(ui.coinView!.lifeContent!.GameObject.ActiveSelf);
        Assert.Equal("Level 1", ui.homeView.currentLevelTxt!.Value);
        // The pool is filled before any level starts, so its count equals the scene's initial
        // number of cells and not the seven cells of the flower level.
        Assert.Equal(GameScene_Pools.Cells, h.Game.poolManager!.bottomCellPools.Count);

        h.Host.Tap(Centre(h.Scene.Screens.PlayButton));
        Assert.Equal(GameManager.GAME_STATE.READY, h.Game.currentGameState);
        Assert.Equal(7, h.Generator.bottomCellList.Count);
        Assert.Equal(3, h.Holder.hexaColumnList.Count);
        Assert.False(ui.coinView.lifeContent.GameObject.ActiveSelf);
        Assert.True(ui.coinView.coinContent!.GameObject.ActiveSelf);
        Assert.Equal("Level 1", ui.gameView!.levelTxt!.Value);
        Assert.Equal("0/200", ui.gameView.goalTxt!.Value);
        Assert.Equal("200", ui.startGoalPanel!.goalTxt!.Value);
        // The home view is still closing right after the tap, so its flag is read after a short
        // wait, while the level itself is set up at once.
        h.Host.StepSeconds(0.2f);
        Assert.False(ui.homeView.isShow);
        // The start banner hands over to play 2.25 s after the start.
        h.Host.StepSeconds(2.0f);
        // 0.2 + 2.0 = 2.2 s since the tap, just short of the 2.25 s handover; the next 0.1 s
        // crosses it.
        Assert.Equal(GameManager.GAME_STATE.READY, h.Game.currentGameState);
        h.Host.StepSeconds(0.1f);
        Assert.Equal(GameManager.GAME_STATE.PLAYING, h.Game.currentGameState);
        Assert.False(ui.startGoalPanel.isShow);
    }

    [Fact]
    public void Coins_are_credited_only_for_positive_amounts_and_a_credit_flushes_and_shows_a_toast()
    {
        using var h = new PuzzleHarness();
        h.SetProgress(1, coins: 20);
        h.Game.LoadGameData();
        // Taken before the refused amounts, so it serves two checks: zero and negative credits do
        // not flush, and the whole test ends exactly one flush higher.
        var saves = h.Prefs.SaveCount;
        h.Game.AddCoin(0);
        h.Game.AddCoin(-5);
        Assert.Equal(20, h.Game.coinValue);
        // Inactive objects are searched too, so even a toast created and then hidden would fail
        // this.
        Assert.Null(h.World.FindComponent<ToastNotification>(includeInactive: true));
        Assert.Equal(saves, h.Prefs.SaveCount);

        h.Game.developerKeysEnabled = true;
        h.Host.PressKey(Key.G);
        Assert.Equal(1020, h.Game.coinValue);
        Assert.Equal(1020, h.Prefs.Reopen().GetInt("Coin"));
        Assert.Equal("Coin +1000", ToastNotification.instance!.Message);
        Assert.Equal(1, h.Played("coin_fly"));
        h.Host.StepSeconds(0.8f);
        Assert.Equal(1, h.Played("coin_collect"));

        // An overdraft is kept as a spend but never shown below 0; the next credit pays it off first.
        h.Game.SubCoin(1100);
        // 1020 - 1100 is -80, yet both the game and the stored value read 0.
        Assert.Equal((0, 0), (h.Game.coinValue, h.Prefs.GetInt("Coin")));
        h.Game.AddHammerBooster(-1);
        // The one extra flush belongs to the 1000 coin credit; neither the spend nor the negative
        // hammer amount adds another.
        Assert.Equal(saves + 1, h.Prefs.SaveCount);
    }

    [Fact]
    public void The_developer_keys_add_coins_and_take_a_life_only_when_turned_on()
    {
        foreach (bool? enabled in new bool?[] { true, false, null })
        {
            using var h = new PuzzleHarness();
            // Null: the game as built by default, which a player gets.
            if (enabled is { } on) h.Game.developerKeysEnabled = on;
            // A fresh harness has no stored progress, so loading gives the starting 50 coins; G
            // then makes 1050 when the keys are on.
            h.Game.LoadGame();
            var lives = h.Game.livesManager!.lives;
            h.Host.PressKey(Key.G);
            h.Host.PressKey(Key.C);
            var expectOn = enabled == true;
            Assert.Equal(expectOn ? 1050 : 50, h.Game.coinValue);
            Assert.Equal(expectOn ? lives - 1 : lives, h.Game.livesManager.lives);
            Assert.Equal(expectOn, h.Host.Logger.Contains("A life was consumed and the player can continue!"));
        }
    }

    /// <summary>
    /// Wins through real play: the four dropped reds and the six beside them join into a run of
    /// ten, which is long enough to clear and counts 10 towards the goal. It returns on the frame
    /// the state becomes GAME_WIN, so callers measure later delays from the win itself.
    /// </summary>
    private static void WinLevel(PuzzleHarness h)
    {
        h.Put(0, 1, (Red, 6));
        h.SetHolder(PuzzleHarness.Runs((Red, 4)));
        h.Drop(0, 0, 0);
        h.FramesUntil(() => h.Game.currentGameState == GameManager.GAME_STATE.GAME_WIN);
    }

    [Fact]
    public void Winning_shows_the_popup_after_two_seconds_then_advances_saves_and_requests_a_cloud_save()
    {
        using var h = new PuzzleHarness();
        h.AddLevel(7, Levels.Json(Levels.Flower(), goal: 10));
        h.AddLevel(8, Levels.Json(Levels.Rect(1, 1), goal: 10));
        h.StartLevel(7);
        var saves = h.Prefs.SaveCount;
        WinLevel(h);
        var popup = h.Scene.UIManager.popupWin!;
        Assert.Equal(1, h.Game.confetiVfx!.PlayCount);
        Assert.Empty(h.Holder.hexaColumnList);
        // 1.95 s is just before the popup: the level has not advanced and the board is still
        // turning. The next 0.1 s passes the two second mark.
        h.Host.StepSeconds(1.95f);
        Assert.False(popup.isShow);
        Assert.Equal(7, h.Game.levelIndex);
        Assert.NotEqual(Quaternion.Identity, h.Board.Transform.LocalRotation);
        h.Host.StepSeconds(0.1f);
        Assert.True(popup.isShow);
        // The spin is over and the board is back in the pools.
        Assert.Empty(h.Generator.bottomCellList);
        Assert.Equal(Quaternion.Identity, h.Board.Transform.LocalRotation);
        Assert.Equal("LEVEL 7", popup.currentLevelTxt!.Value);
        Assert.Equal("35", popup.rewardNonAdsTxt!.Value);
        Assert.Equal(8, h.Game.levelIndex);
        Assert.Equal(8, h.Prefs.Reopen().GetInt("CurrentLevel"));
        Assert.True(h.Prefs.SaveCount > saves);
        Assert.Equal(["level_progress"], h.Online.CloudSavesNow);

        // Next: the reward once, then the next level 1.5 s later.
        var coins = h.Game.coinValue;
        // The button is tapped twice on purpose: the second tap must neither pay another 35 nor
        // request another cloud save.
        h.Host.Tap(Centre(h.Scene.Screens.NextButton));
        h.Host.Tap(Centre(h.Scene.Screens.NextButton));
        Assert.Equal(coins + 35, h.Game.coinValue);
        Assert.Equal(["level_progress", "level_completion_reward"], h.Online.CloudSavesNow);
        // Brackets the 1.5 s delay: still GAME_WIN at 1.45 s, READY at 1.55 s.
        h.Host.StepSeconds(1.45f);
        Assert.Equal(GameManager.GAME_STATE.GAME_WIN, h.Game.currentGameState);
        h.Host.StepSeconds(0.1f);
        Assert.Equal(GameManager.GAME_STATE.READY, h.Game.currentGameState);
        // Level 8 is a rectangle of nine cells and level 7 a flower of seven, so the count proves
        // which board was built.
        Assert.Equal(9, h.Generator.bottomCellList.Count);
        Assert.Equal("Level 8", h.View.levelTxt!.Value);
        Assert.Equal(0, h.Generator.currentGoalNumber);
        Assert.Equal(BoardController.BOARD_STATE.IDLE, h.Board.currentState);
        // The button has to accept taps again by now, or the win of the next level could not be
        // left through it.
        Assert.True(h.Scene.Screens.NextButton.Interactable);
    }

    [Fact]
    public void Test_mode_starts_its_level_at_once_and_keeps_the_progress()
    {
        using var h = new PuzzleHarness(levelTest: 5);
        h.AddLevel(5, Levels.Json(Levels.Flower(), goal: 10));
        // Stored progress at level 3 differs from the tested level 5, so a test run that overwrote
        // it would show.
        h.Prefs.SetInt("FirstGame", 1);
        h.Prefs.SetInt("CurrentLevel", 3);
        h.Game.LoadTestLevel();
        Assert.Equal(GameManager.GAME_STATE.READY, h.Game.currentGameState);
        Assert.Equal(5, h.Game.levelIndex);
        Assert.Equal(7, h.Generator.bottomCellList.Count);
        Assert.False(h.Scene.UIManager.homeView!.isShow);
        // Waits out the 2.25 s start banner, so the drop in WinLevel happens during play.
        h.Host.StepSeconds(2.3f);
        WinLevel(h);
        h.Host.StepSeconds(2.1f);
        Assert.True(h.Scene.UIManager.popupWin!.isShow);
        // In a normal win the index would be 6 by now; here it stays at 5, the stored level stays
        // at 3 and no cloud save is requested.
        Assert.Equal(5, h.Game.levelIndex);
        Assert.Equal(3, h.Prefs.GetInt("CurrentLevel"));
        Assert.Empty(h.Online.CloudSavesNow);
    }

    [Fact]
    public void The_level_option_skips_the_home_screen()
    {
        // Builds the game through GameEntry directly, because the option itself is under test; the
        // level must be in the asset source before Build, which starts it immediately.
        var assets = new MemoryAssetSource();
        assets.Add("levels/map_12", Levels.Json(Levels.Flower()));
        var host = new Tavlo.Engine.Hosting.HeadlessHost(540, 960, 1, 1f / 60f, assets);
        var scene = GameEntry.Build(host.World, new GameOptions { LevelTest = 12 });
        Assert.True(scene.GameManager.isTestMode);
        Assert.Equal(12, scene.GameManager.levelTest);
        Assert.Equal(GameManager.GAME_STATE.READY, scene.GameManager.currentGameState);
        Assert.Equal(7, scene.BoardGenerator.bottomCellList.Count);
        host.StepSeconds(0.5f);
        Assert.False(scene.UIManager.homeView!.isShow);
        Assert.True(scene.UIManager.gameView!.isShow);
        Assert.Equal("Level 12", scene.UIManager.gameView.levelTxt!.Value);
    }

    [Fact]
    public void A_scene_reload_builds_and_enters_the_game_again_with_one_audio_manager()
    {
        using var h = new PuzzleHarness(enter: true);
        var first = h.Game;
        h.World.ReloadScene();
        // One frame has to run after the reload before the new scene is read; the harness still
        // refers to the old one, hence GameEntry.Current.
        h.Host.Step();
        var scene = GameEntry.Current!;
        Assert.NotSame(first, scene.GameManager);
        Assert.Same(scene.GameManager, GameManager.instance);
        Assert.True(first.IsDestroyed);
        Assert.Equal(GameManager.GAME_STATE.HOME, scene.GameManager.currentGameState);
        var managers = new List<AudioManager>();
        // Inactive managers are included, so a disabled duplicate left by the reload would be
        // counted as well.
        h.World.FindComponents(managers, includeInactive: true);
        Assert.Single(managers);
        Assert.Single(h.World.Roots, r => r.Name == "GameCanvas");
    }

    [Fact]
    public void The_arc_demonstration_flies_each_object_to_the_target_in_turn()
    {
        using var h = new PuzzleHarness();
        var demo = new GameObject("Demo", world: h.World).AddComponent<ParabolicMovement>();
        var target = new GameObject("Target", world: h.World).Transform;
        target.Position = new Vector3(4, 0, 0);
        demo.hexa2 = target;
        for (var i = 0; i < 2; i++) demo.hexaList.Add(new GameObject("Hexa" + i, world: h.World).Transform);
        h.Host.PressKey(Key.Space);
        // Halfway through its flight the first object is well above the ground. At 1.05 s it has
        // landed while the second is still on its way, and by 1.25 s the second has landed too.
        h.Host.StepSeconds(0.5f);
        Assert.True(demo.hexaList[0].Position.Y > 2f, demo.hexaList[0].Position.ToString());
        h.Host.StepSeconds(0.55f);
        Assert.True(Vector3.Distance(target.Position, demo.hexaList[0].Position) < 1e-3f);
        Assert.True(Vector3.Distance(target.Position, demo.hexaList[1].Position) > 0.1f);
        h.Host.StepSeconds(0.2f);
        Assert.True(Vector3.Distance(target.Position, demo.hexaList[1].Position) < 1e-3f);
    }

    [Fact]
    public void Replay_and_next_level_both_start_the_level_the_win_advanced_to()
    {
        using var h = new PuzzleHarness();
        h.AddLevel(7, Levels.Json(Levels.Flower(), goal: 10));
        h.AddLevel(8, Levels.Json(Levels.Rect(1, 1)));
        h.StartLevel(7);
        WinLevel(h);
        // The level index advances when the popup appears, two seconds after the win, so Replay is
        // called after that and starts level 8 with its nine cells, not level 7 again.
        h.Host.StepSeconds(2.1f);
        h.Game.Replay();
        Assert.Equal(8, h.Game.levelIndex);
        Assert.Equal(9, h.Generator.bottomCellList.Count);
        Assert.Equal(GameManager.GAME_STATE.READY, h.Game.currentGameState);
    }
}

internal static class GameScene_Pools
{
    /// <summary>
    /// Refers to the scene's own constant, so the pool check follows any change to the initial cell
    /// count.
    /// </summary>
    public const int Cells = Tavlo.Game.Scene.GameScene.InitialBottomCells;
}
