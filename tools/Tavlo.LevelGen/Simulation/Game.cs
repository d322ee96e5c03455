using Tavlo.Game.Puzzle;
using Tavlo.Game.Puzzle.Rules;
namespace Tavlo.LevelGen.Simulation;

public enum DropOutcome
{
    Continue,
    Won,
    Lost,
}

/// <summary>
/// One level in play: the board, the holder and the drop of a holder piece with the chain it starts.
/// The player drops only between chains, as a careful player or the bot does.
/// </summary>
public sealed class Game
{
    public Board Board { get; }
    public Holder Holder { get; }
    public int Drops { get; private set; }
    public ChainStats Stats { get; } = new();

    public Game(Board board, IDraws dealRng, int difficulty)
    {
        Board = board;
        Holder = new Holder(dealRng, difficulty);
    }

    public DropOutcome Drop(int pieceIndex, int cell)
    {
        if (!Board.IsFreeForDrop(cell)) throw new InvalidOperationException($"cell {cell} cannot take a piece");
        var piece = Holder.Pieces[pieceIndex];
        Board.Stacks[cell].CopyFrom(piece);
        Board.InPlay.Add(cell);
        Holder.OnPiecePlaced(pieceIndex, Board);
        Drops++;

        Board.GetNearCells(cell);
        if (Resolution.Run(Board, Stats) == ChainOutcome.Won) return DropOutcome.Won;
        return IsLost() ? DropOutcome.Lost : DropOutcome.Continue;
    }

    /// <summary>
    /// Lost when every open cell holds tiles. Locked cells count as closed: the player here holds no
    /// coins, so a locked cell cannot be bought and a board full up to its locks has no move left.
    /// </summary>
    public bool IsLost() => Board.FilledCellCount() >= Board.OpenCellCount;
}

public readonly record struct PlayRecord(bool Won, int Drops, int TilesCleared);

public static class Playthrough
{
    /// <summary>Safety stop for a game that neither wins nor fills up; counted as not won.</summary>
    public const int MaxDrops = 5000;

    /// <summary>
    /// Plays one game with the greedy bot. Deals and the bot's tie-breaks use separate generators, both
    /// derived from the seed, so a given seed always plays the same game.
    /// </summary>
    public static PlayRecord Play(MapDataLevelConfigSO level, ulong seed, int? goalOverride = null) =>
        Play(BoardLayout.FromLevel(level), (int)level.Difficulty, goalOverride ?? level.Goals[0].Target, seed);

    public static PlayRecord Play(BoardLayout layout, int difficulty, int goal, ulong seed)
    {
        var board = new Board(layout, goal);
        var game = new Game(board, new Rng(Rng.Mix(seed, 1)), difficulty);
        var bot = new GreedyBot(new Rng(Rng.Mix(seed, 2)));
        while (game.Drops < MaxDrops)
        {
            var (piece, cell) = bot.Choose(board, game.Holder);
            switch (game.Drop(piece, cell))
            {
                case DropOutcome.Won: return new PlayRecord(true, game.Drops, board.CurrentGoalNumber);
                case DropOutcome.Lost: return new PlayRecord(false, game.Drops, board.CurrentGoalNumber);
            }
        }
        return new PlayRecord(false, game.Drops, board.CurrentGoalNumber);
    }
}
