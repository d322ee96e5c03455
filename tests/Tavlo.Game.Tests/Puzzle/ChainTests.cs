using System.Numerics;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Tests.Puzzle;

public sealed class ChainTests
{
    private const int Red = 1, Green = 2, Blue = 3, Yellow = 4;

    private static PuzzleHarness Flower(int goal = 200)
    {
        var h = new PuzzleHarness();
        h.AddLevel(3, Levels.Json(Levels.Flower(), goal));
        h.StartLevel(3);
        return h;
    }

    [Fact]
    public void Worked_example_receiver_choice_transfer_times_and_the_twelve_tile_clear()
    {
        using var h = Flower();
        // Neighbours of (0,0): scan position 1 is (0,1), position 3 is (-1,0).
        var second = h.Put(-1, 0, (Green, 2), (Red, 5));
        var first = h.Put(0, 1, (Blue, 2), (Red, 3));
        h.SetHolder(PuzzleHarness.Runs((Yellow, 2), (Red, 4)));
        var dropped = h.Cell(0, 0).hexaColumn!;

        h.Drop(0, 0, 0);
        Assert.Equal(6, dropped.TileCount);
        Assert.Equal(BoardController.BOARD_STATE.PROCESSING, h.Board.currentState);
        // The first receiver is the dropped stack, taking from its first match in scan order.
        Assert.Equal([h.Cell(0, 1), h.Cell(-1, 0)], h.Cell(0, 0).nearCellList);
        Assert.Equal(dropped.Transform, first.hexaCellList[^1].Transform.Parent);

        // The last of the three tiles lands 0.6 s after the drop.
        Assert.InRange(h.FramesUntil(() => dropped.TopRunCount == 7), 35, 37);
        Assert.Equal(Blue, first.topColorID);
        Assert.Equal(2, first.TileCount);
        Assert.Equal(3, h.Played("column_jump"));

        // Refreshed lists: the earlier stack in play receives the dropped stack's seven reds over 0.8 s.
        Assert.Equal(second.Transform, dropped.hexaCellList[^1].Transform.Parent);
        Assert.InRange(h.FramesUntil(() => second.TopRunCount == 12), 47, 49);
        Assert.Equal(Yellow, dropped.topColorID);
        Assert.Equal(10, h.Played("column_jump"));

        // The twelve reds shrink one by one over 1.8 s; the goal counts all twelve when the first one vanishes.
        Assert.Equal(0, h.Generator.currentGoalNumber);
        Assert.InRange(h.FramesUntil(() => h.Generator.currentGoalNumber > 0), 8, 10);
        Assert.Equal(12, h.Generator.currentGoalNumber);
        Assert.Equal(1, h.Played("column_sell"));
        Assert.Equal(1, h.Board.clearHexaColumVfx1!.PlayCount);
        Assert.Equal(1, h.Board.flyingStar!.FlightCount);
        Assert.Equal(14, second.TileCount);
        Assert.InRange(h.FramesUntil(() => second.TileCount == 2), 98, 100);
        Assert.Equal(12, h.Played("column_sell"));
        Assert.Equal(Green, second.topColorID);
        Assert.Equal(0, h.Board.clearHexaColumVfx2!.PlayCount);

        // Nothing matches any more: the chain is over and the board idle, not lost.
        Assert.Equal(BoardController.BOARD_STATE.IDLE, h.Board.currentState);
        Assert.Equal(GameManager.GAME_STATE.PLAYING, h.Game.currentGameState);
        Assert.Equal([2, 2, 2], new[] { first.TileCount, dropped.TileCount, second.TileCount });
        Assert.Equal(Vector3.One, first.hexaCellList[0].Transform.LocalScale);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void A_top_run_of_ten_clears_and_nine_does_not(int neighbourReds, bool clears)
    {
        using var h = Flower();
        h.Put(1, 0, (Blue, 2), (Red, neighbourReds));
        h.SetHolder(PuzzleHarness.Runs((Green, 2), (Red, 4)));
        var dropped = h.Cell(0, 0).hexaColumn!;
        h.Drop(0, 0, 0);
        h.Host.StepSeconds(0.05f * neighbourReds + 0.5f);
        Assert.Equal(4 + neighbourReds, dropped.TopRunCount);
        Assert.Equal(clears, h.Board.CheckTopLayer(dropped));
        h.Host.StepSeconds(2f);
        Assert.Equal(clears ? 2 : 6 + neighbourReds, dropped.TileCount);
        Assert.Equal(clears ? 10 : 0, h.Generator.currentGoalNumber);
        Assert.Equal(BoardController.BOARD_STATE.IDLE, h.Board.currentState);
    }

    [Fact]
    public void A_clear_that_empties_its_stack_plays_the_second_effect_and_leaves_play()
    {
        using var h = Flower();
        var giver = h.Put(0, 1, (Red, 6));
        h.SetHolder(PuzzleHarness.Runs((Red, 4)));
        var dropped = h.Cell(0, 0).hexaColumn!;
        h.Drop(0, 0, 0);
        h.Host.StepSeconds(0.85f);
        // The giver gave its only run: it is empty and out of play.
        Assert.Equal(-1, giver.topColorID);
        Assert.DoesNotContain(giver, h.Board.hexaColumnsInMap);
        h.Host.StepSeconds(1.6f);
        Assert.Equal(0, dropped.TileCount);
        Assert.Equal(-1, dropped.topColorID);
        Assert.Equal(1, h.Board.clearHexaColumVfx2!.PlayCount);
        Assert.Empty(h.Board.hexaColumnsInMap);
        Assert.Equal(BoardController.BOARD_STATE.IDLE, h.Board.currentState);
    }

    [Fact]
    public void A_clear_that_leaves_tiles_shows_the_run_below_which_may_start_new_transfers()
    {
        using var h = Flower();
        h.Put(0, 1, (Red, 6));
        var blue = h.Put(1, 0, (Blue, 3));
        h.SetHolder(PuzzleHarness.Runs((Blue, 2), (Red, 4)));
        var dropped = h.Cell(0, 0).hexaColumn!;
        h.Drop(0, 0, 0);
        h.Host.StepSeconds(0.85f + 1.55f);
        Assert.Equal(Blue, dropped.topColorID);
        // After the clear the blue neighbour and the dropped stack list each other; the earlier one in play receives.
        h.Host.StepSeconds(1f);
        Assert.Equal(5, blue.TopRunCount);
        Assert.Equal(0, dropped.TileCount);
        Assert.Equal(0, h.Board.clearHexaColumVfx2!.PlayCount);
    }

    [Fact]
    public void Reaching_the_goal_mid_chain_wins_at_once()
    {
        using var h = Flower(goal: 10);
        h.Put(0, 1, (Red, 6));
        h.Put(1, 0, (Blue, 3));
        h.SetHolder(PuzzleHarness.Runs((Blue, 2), (Red, 4)));
        h.Drop(0, 0, 0);
        h.Host.StepSeconds(0.85f + 1.55f);
        Assert.Equal(GameManager.GAME_STATE.GAME_WIN, h.Game.currentGameState);
        Assert.Equal(6, h.Played("column_jump"));
        Assert.Equal(1, h.Played("win"));
        // The blue match is never resolved: no further tile flies and the board stays as the win left it.
        h.Host.StepSeconds(1f);
        Assert.Equal(6, h.Played("column_jump"));
        Assert.Equal(BoardController.BOARD_STATE.PROCESSING, h.Board.currentState);
        Assert.All(h.Generator.bottomCellList, c => Assert.Equal(0, c.hexaColumn!.TileCount));
        Assert.Empty(h.Holder.hexaColumnList);
    }

    [Fact]
    public void A_drop_without_a_matching_neighbour_ends_the_chain_at_once()
    {
        using var h = Flower();
        h.Put(0, 1, (Blue, 3));
        h.SetHolder(PuzzleHarness.Runs((Red, 4)));
        h.Drop(0, 0, 0);
        Assert.Equal(BoardController.BOARD_STATE.IDLE, h.Board.currentState);
        Assert.Empty(h.Cell(0, 0).nearCellList);
    }

    [Fact]
    public void Equal_match_counts_go_to_the_earlier_stack_in_play()
    {
        using var h = Flower();
        // Two red stacks that each see one red neighbour once the lists are refreshed: (1,0) and (-1,0) through the centre.
        var early = h.Put(1, 0, (Green, 2), (Red, 2));
        var late = h.Put(-1, 0, (Blue, 2), (Red, 2));
        h.SetHolder(PuzzleHarness.Runs((Yellow, 2), (Red, 2)));
        var dropped = h.Cell(0, 0).hexaColumn!;
        h.Drop(0, 0, 0);
        // Step 1: the dropped stack takes from (1,0), its first match in scan order.
        h.Host.StepSeconds(0.6f);
        Assert.Equal(4, dropped.TopRunCount);
        Assert.Equal(Green, early.topColorID);
        h.Host.StepSeconds(0.7f);
        // The dropped stack (one match: late) and late (one match: dropped) tie; late came earlier in play.
        Assert.Equal(6, late.TopRunCount);
        Assert.Equal(Yellow, dropped.topColorID);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, -180, 0, 0)]   // giver above the receiver, same column
    [InlineData(0, 0, -1, 0, 180, 0, 0)]   // giver below: the receiver is in the row above
    [InlineData(0, 0, 0, -1, 0, 0, -180)]  // giver to the left
    [InlineData(0, 0, 0, 1, 0, 0, 180)]    // giver to the right
    public void Flying_tiles_flip_by_where_the_giver_stands(int rr, int rc, int gr, int gc, float x, float y, float z)
    {
        using var h = Flower();
        var receiver = h.Cell(rr, rc).hexaColumn!;
        var giver = h.Cell(gr, gc).hexaColumn!;
        Assert.Equal(new Vector3(x, y, z), BoardController.FlipFor(receiver, giver));
    }

    [Fact]
    public void The_arc_rises_four_units_at_its_middle_and_ends_on_target()
    {
        var start = new Vector3(1.5f, 0.5f, 0);
        var level = new Vector3(0, 0.55f, 0);
        Assert.Equal(start, BoardController.SampleParabola(start, level, 4, 0));
        var top = BoardController.SampleParabola(start, level, 4, 0.5f);
        Assert.Equal(0.525f + 4f, top.Y, 3);
        Assert.Equal(0.75f, top.X, 3);
        Near(level, BoardController.SampleParabola(start, level, 4, 1));
        // With a height difference the lift is still straight up for a move along the ground.
        var high = new Vector3(0, 2.5f, 0);
        var mid = BoardController.SampleParabola(start, high, 4, 0.5f);
        Assert.Equal(1.5f + 4f, mid.Y, 3);
        // Straight up and down: no sideways direction, so no lift.
        Near(new Vector3(0, 1.25f, 0), BoardController.SampleParabola(Vector3.Zero, high, 4, 0.5f));
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
}
