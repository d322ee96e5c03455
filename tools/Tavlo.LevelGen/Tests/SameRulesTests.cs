using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Puzzle;
using Tavlo.LevelGen.Simulation;

namespace Tavlo.LevelGen.Tests;

/// <summary>
/// The generator's bot and the real game, given the same level, the same deal draws and the same choices, end
/// every drop with the same board, the same holder and the same goal count: the bot plays by the game's rules.
/// </summary>
public class SameRulesTests
{
    private static string LevelPath(int n)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavlo.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets", "levels", LevelFiles.FileName(n));
    }

    [Theory]
    [InlineData(3, 2UL, true)]      // easy deals
    [InlineData(40, 11UL, true)]    // hard deals
    [InlineData(120, 5UL, true)]    // locked cells
    [InlineData(170, 2UL, false)]   // a hard level lost: the board fills up

    public void The_bot_and_the_real_game_agree_drop_by_drop(int levelNumber, ulong seed, bool won)
    {
        var path = LevelPath(levelNumber);
        var level = LevelFiles.Parse(File.ReadAllBytes(path), path);

        var board = Simulation.Board.FromLevel(level);
        var sim = new Simulation.Game(board, new Rng(Rng.Mix(seed, 1)), (int)level.Difficulty);
        var bot = new GreedyBot(new Rng(Rng.Mix(seed, 2)));

        var assets = new MemoryAssetSource();
        assets.Add(LevelLoader.PathOf(levelNumber), File.ReadAllText(path));
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.FirstGameKey, 1);
        prefs.SetInt(GameManager.CurrentLevelKey, levelNumber);
        // No coins: locked cells stay locked, as the bot never buys one.
        prefs.SetInt(GameManager.CoinKey, 0);
        var host = new HeadlessHost(540, 960, 1, 1f / 60f, assets, prefs);
        var scene = GameEntry.Build(host.World, new GameOptions { EnterAtStart = false });
        // The same deal sequence as the simulation's; the board's effects draw from the world's own generator.
        scene.CellHolder.dealDraws = new Rng(Rng.Mix(seed, 1));
        scene.GameManager.LoadGame();
        host.Step();
        scene.GameManager.PlayGame();
        Assert.True(host.StepUntil(() => scene.GameManager.currentGameState == GameManager.GAME_STATE.PLAYING));
        var real = scene.BoardController;
        var cells = scene.BoardGenerator.bottomCellList;

        AssertSame("the first deal");
        var outcome = DropOutcome.Continue;
        var drops = 0;
        while (outcome == DropOutcome.Continue && drops < 400)
        {
            var (piece, cell) = bot.Choose(board, sim.Holder);
            outcome = sim.Drop(piece, cell);
            drops++;

            real.currentHexaColumn = scene.CellHolder.hexaColumnList[piece];
            real.currentHitBottomCell = cells[cell];
            real.PutColumnInHolder();
            Assert.True(host.StepUntil(() => real.currentState == BoardController.BOARD_STATE.IDLE
                                             || scene.GameManager.currentGameState != GameManager.GAME_STATE.PLAYING, 20000));
            var state = scene.GameManager.currentGameState;
            Assert.Equal(outcome switch
            {
                DropOutcome.Won => GameManager.GAME_STATE.GAME_WIN,
                DropOutcome.Lost => GameManager.GAME_STATE.GAME_OVER,
                _ => GameManager.GAME_STATE.PLAYING,
            }, state);
            Assert.Equal(board.CurrentGoalNumber, scene.BoardGenerator.currentGoalNumber);
            // A won board is taken away by the win sequence; up to then both boards must match.
            if (outcome != DropOutcome.Won) AssertSame($"drop {drops}");
        }
        Assert.Equal(won ? DropOutcome.Won : DropOutcome.Lost, outcome);
        Assert.True(drops > 5, $"only {drops} drops: too short a game to compare");

        void AssertSame(string when)
        {
            Assert.True(board.CurrentGoalNumber == scene.BoardGenerator.currentGoalNumber, $"{when}: goal count");
            var diffs = new List<string>();
            for (var i = 0; i < board.CellCount; i++)
            {
                var expected = string.Join(" ", board.Stacks[i].Runs.Select(r => $"{r.Color}x{r.Count}"));
                var actual = cells[i].hexaColumn!.currentHexaColumnData.ToString();
                if (expected != actual) diffs.Add($"cell {i} ({board.Row[i]},{board.Col[i]}) is [{actual}], the bot's board has [{expected}]");
            }
            Assert.True(diffs.Count == 0, $"{when}: " + string.Join("; ", diffs) + " | all: " + string.Join(", ", Enumerable.Range(0, board.CellCount).Select(i => $"{i}({board.Row[i]},{board.Col[i]})=[{cells[i].hexaColumn!.currentHexaColumnData}]/[{string.Join(" ", board.Stacks[i].Runs.Select(r => $"{r.Color}x{r.Count}"))}]")));
            var simPieces = sim.Holder.Pieces.Select(p => string.Join(" ", p.Select(r => $"{r.Color}x{r.Count}"))).ToList();
            var realPieces = scene.CellHolder.hexaColumnList.Select(p => p.currentHexaColumnData.ToString()).ToList();
            Assert.True(simPieces.SequenceEqual(realPieces), $"{when}: holder [{string.Join(" | ", realPieces)}], bot [{string.Join(" | ", simPieces)}]");
        }
    }
}
