/*
 * Checks how level files are parsed, which file a level number leads to, and what plays when a
 * file is missing or broken. Parsing is tested directly through LevelLoader, and the consequences
 * through a harness that starts the level and exposes the generator, the labels and the log. The
 * number the player sees and the number of the board actually played are separate values, and
 * several tests set them apart on purpose. The last test reads the real files from the
 * repository's assets folder, so it depends on being run from somewhere below the solution.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Tests.Puzzle;

public sealed class LevelTests
{
    /// <summary>
    /// The values are chosen so that a field skipped by the parser would be noticed. The five cells
    /// carry five different states, of which just one may lock.
    /// </summary>
    private const string FullRecord = """
    {
      "LevelMode": 1, "Time": 90, "Moves": 30, "PreCreatedHex": 2, "FlipTime": 0.3, "TutorialSteps": 1,
      "Goals": [ { "Type": 4, "Target": 10 }, { "Type": 2, "Target": 5 } ],
      "CellsForTutorial": [ { "x": 0, "y": 1 } ],
      "Difficulty": 1,
      "Thresholds": [ { "HexCount": 10, "MaxTypesInStack": 2, "MaxTypes": 4, "HalfHexProbability": 50, "Difficulty": 2 } ],
      "LevelData": {
        "Cells": [
          { "Row": 0, "Col": 0, "Types": [1, 2], "Cost": 3, "CoinCost": 4, "NeighbourSortPriority": 1, "RequiredType": 8, "State": -1 },
          { "Row": 0, "Col": 1, "State": 2 },
          { "Row": 1, "Col": 0, "State": 3 },
          { "Row": -1, "Col": 0, "State": 1 },
          { "Row": 0, "Col": -1, "State": 10 }
        ],
        "Pieces": [ { "Types": [4, 4] } ]
      }
    }
    """;

    [Fact]
    public void Every_field_of_a_full_record_is_read_and_only_state_1_locks_a_cell()
    {
        Assert.True(LevelLoader.TryParse(FullRecord, out var level, out var error), error);
        Assert.Equal(EnumModeGameplayOfMap.BoardClear, level!.LevelMode);
        Assert.Equal((90, 30, 2, 0.3f, 1), (level.Time, level.Moves, level.PreCreatedHex, level.FlipTime, level.TutorialSteps));
        // Goal types and tile colours are numbered differently: 4 means red in a goal but blue
        // among the tile types, where 1, 2, 4 and 8 read as red, green, blue and yellow.
        Assert.Equal(EnumMapTypeOfGoal.Red, level.Goals[0].Type);
        Assert.Equal(10, level.Goals[0].Target);
        Assert.Equal(new Vector2Int(0, 1), level.CellsForTutorial[0]);
        Assert.Equal(EnumConfigDiffTypeOfMap.Medium, level.Difficulty);
        Assert.Equal(50, level.Thresholds[0].HalfHexProbability);
        var cell = level.LevelData.Cells[0];
        Assert.Equal([EnumHexaColorType.Red, EnumHexaColorType.Green], cell.Types);
        Assert.Equal((3, 4, 1, EnumHexaColorType.Yellow, EnumStateOfBottomCell.Dead), (cell.Cost, cell.CoinCost, cell.NeighbourSortPriority, cell.RequiredType, cell.State));
        Assert.Equal([EnumHexaColorType.Blue, EnumHexaColorType.Blue], level.LevelData.Pieces[0].Types);

        using var h = new PuzzleHarness();
        h.AddLevel(12, FullRecord);
        h.StartLevel(12);
        // Cells keep the order of the record. The fourth has state 1 and is locked; states -1, 2,
        // 3 and 10 leave a cell open.
        Assert.Equal([false, false, false, true, false], h.Generator.bottomCellList.Select(c => c.isLock));
        Assert.Equal(5, h.Generator.currentMapSlots);
        // Only the first goal sets the target: 10, not 5 and not the sum of 15.
        Assert.Equal(10, h.Generator.goalNumber);
        Assert.Equal(12, h.Generator.playedLevelNumber);
        Assert.Equal(CellHolder.DIFFICULT_LEVEL.MEDIUM, h.Holder.currentDifficult);
        // Nothing is pre-placed: every stack starts empty.
        Assert.All(h.Generator.bottomCellList, c => Assert.Equal(0, c.hexaColumn!.TileCount));

        // The first goal names red, yet cleared tiles of any colour count.
        h.Put(0, 1, (3, 6));
        // Six tiles of colour 3 are on the board and four more are dropped beside them, which
        // makes exactly the 10 needed although the goal names red.
        h.SetHolder(PuzzleHarness.Runs((3, 4)));
        h.Drop(0, 0, 0);
        h.FramesUntil(() => h.Game.currentGameState == GameManager.GAME_STATE.GAME_WIN);
        Assert.Equal(10, h.Generator.currentGoalNumber);
    }

    /// <summary>
    /// Numbers below 1 play level 1 and numbers up to 174 play themselves. Beyond that the last 87
    /// levels repeat as 88 + (n - 175) % 87: 261 gives 88 + 86 = 174, 262 starts again at 88, and
    /// 100000 gives 88 + 36 = 124.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(174, 174)]
    [InlineData(175, 88)]
    [InlineData(261, 174)]
    [InlineData(262, 88)]
    [InlineData(100000, 88 + (100000 - 175) % 87)]
    public void Level_numbers_without_a_file_play_a_shipped_level(int levelIndex, int shipped)
    {
        Assert.Equal(shipped, LevelLoader.ShippedLevelFor(levelIndex, 174));
    }

    [Fact]
    public void A_level_past_the_last_plays_a_shipped_board_and_shows_its_own_number()
    {
        using var h = new PuzzleHarness();
        // The goal of 88 marks this file, so the goal number confirms that its content was loaded
        // and not just its number reported.
        h.AddLevel(88, Levels.Json(Levels.Flower(), goal: 88));
        h.StartLevel(175);
        Assert.Equal(175, h.Game.levelIndex);
        Assert.Equal(88, h.Generator.playedLevelNumber);
        Assert.Equal(88, h.Generator.goalNumber);
        Assert.Equal("Level 175", h.View.levelTxt!.Value);
        Assert.Equal("Level 175", h.Scene.UIManager.startGoalPanel!.levelTxt!.Value);
        Assert.False(h.Host.Logger.Contains("cannot be read", LogLevel.Error));
    }

    /// <summary>
    /// The first two cases and the last fail while the record is being read; the others are valid
    /// JSON that breaks one rule each, so the logged reason shows which check caught it.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not a level record")]
    [InlineData("[]", "not a level record")]
    [InlineData("{\"Goals\":[{\"Target\":5}]}", "no cells")]
    [InlineData("{\"Goals\":[],\"LevelData\":{\"Cells\":[{\"Row\":0,\"Col\":0}]}}", "no goal")]
    [InlineData("{\"Goals\":[{\"Target\":0}],\"LevelData\":{\"Cells\":[{\"Row\":0,\"Col\":0}]}}", "not positive")]
    [InlineData("{\"Goals\":[{\"Target\":5}],\"LevelData\":{\"Cells\":[{\"Row\":0,\"Col\":0},{\"Row\":0,\"Col\":0}]}}", "listed twice")]
    [InlineData("{\"Goals\":[{\"Target\":5}],\"LevelData\":{\"Cells\":[{\"Row\":\"a\",\"Col\":0}]}}", "not a level record")]
    public void A_broken_file_is_logged_by_name_and_the_previous_level_plays_instead(string text, string reason)
    {
        using var h = new PuzzleHarness();
        h.AddLevel(4, Levels.Json(Levels.Rect(1, 1), goal: 44));
        h.AddLevel(5, text);
        h.StartLevel(5);
        Assert.True(h.Host.Logger.Contains("Level file levels/map_5 cannot be read: ", LogLevel.Error));
        Assert.True(h.Host.Logger.Contains(reason, LogLevel.Error));
        // The board and goal come from level 4, while the progress and the label stay at 5, so the
        // player does not lose a level to a bad file.
        Assert.Equal(4, h.Generator.playedLevelNumber);
        Assert.Equal(44, h.Generator.goalNumber);
        Assert.Equal(5, h.Game.levelIndex);
        Assert.Equal("Level 5", h.View.levelTxt!.Value);
    }

    [Fact]
    public void With_no_readable_level_file_the_built_in_board_plays()
    {
        using var h = new PuzzleHarness();
        // Starting at 3, the search goes down one level at a time: 3 is missing, 2 is unreadable,
        // 1 is missing. Each step is logged, and then the built-in board of 19 cells plays under
        // number 0.
        h.AddLevel(2, "garbage");
        h.StartLevel(3);
        Assert.True(h.Host.Logger.Contains("Level file levels/map_3 is missing.", LogLevel.Error));
        Assert.True(h.Host.Logger.Contains("Level file levels/map_2 cannot be read", LogLevel.Error));
        Assert.True(h.Host.Logger.Contains("Level file levels/map_1 is missing.", LogLevel.Error));
        Assert.Equal(0, h.Generator.playedLevelNumber);
        Assert.Equal(19, h.Generator.bottomCellList.Count);
        Assert.Equal(3, h.Holder.hexaColumnList.Count);
        h.Drop(1, 0, 0);
        Assert.True(h.Cell(0, 0).hexaColumn!.TileCount > 0);
    }

    [Fact]
    public void All_shipped_levels_load_and_build()
    {
        // Climbs from the test output folder until the solution file is found. At the top of the
        // drive GetDirectoryName returns null, which ends the loop and fails the assertion below.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Tavlo.slnx"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var assets = new FileAssetSource(Path.Combine(root!, "assets"));
        var rows = new HashSet<int>();
        for (var n = 1; n <= BoardGenerator.maxCountOfMapFile; n++)
        {
            var level = LevelLoader.TryLoad(assets, LevelLoader.PathOf(n), out var error);
            Assert.True(level != null, $"levels/map_{n}: {error ?? "missing"}");
            // Rows and columns must stay within three steps of the centre, in either direction.
            Assert.All(level!.LevelData.Cells, c => Assert.InRange(Math.Abs(c.Col), 0, 3));
            var height = level.LevelData.Cells.Max(c => Math.Abs(c.Row));
            Assert.InRange(height, 0, 3);
            Assert.Contains(level.LevelData.Cells, c => c.State != EnumStateOfBottomCell.RV);
            rows.Add(height);
        }
        // Ties the constant to the files: adding a level without raising maxCountOfMapFile fails
        // here, and a missing one fails in the loop above.
        Assert.False(assets.Exists(LevelLoader.PathOf(BoardGenerator.maxCountOfMapFile + 1)));

        // And every one builds a board in the scene.
        using var h = new PuzzleHarness();
        var world = h.World;
        // The harness's own assets are replaced before the game loads, so the boards below are
        // built from the real files.
        world.Assets = assets;
        h.SetProgress(1);
        h.Game.LoadGame();
        for (var n = 1; n <= BoardGenerator.maxCountOfMapFile; n++)
        {
            h.Game.levelIndex = n;
            h.Game.PlayGame();
            // A file that failed to load would be replaced by a lower level, so equality with n
            // proves that no fallback took place.
            Assert.Equal(n, h.Generator.playedLevelNumber);
            Assert.Equal(h.Generator.currentMapSlots, h.Generator.bottomCellList.Count);
            // Going home clears the board before the next round, so cells do not pile up and the
            // slot count can be compared each time.
            h.Game.BackToHome();
        }
        // The missing and unreadable messages both begin with these words, so one search covers
        // both.
        Assert.False(h.Host.Logger.Contains("Level file", LogLevel.Error));
    }
}
