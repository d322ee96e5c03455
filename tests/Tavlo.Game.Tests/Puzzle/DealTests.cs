/*
 * Checks how holder pieces are dealt by repeating the expected random draws beside the real ones.
 * Merge, RandomPiece and Derived form a small model of the deal; a test gives the game and the
 * model equally seeded generators and compares the resulting runs. This works only while both make
 * the same draws in the same order, so one extra or missing draw shifts everything after it. The
 * remaining tests cover the timing of the pieces' appearance, the copy rate over many deals, and
 * how level difficulty sets the probability.
 */
using Tavlo.Engine.Core;
using Tavlo.Game.Puzzle;

namespace Tavlo.Game.Tests.Puzzle;

/// <summary>Deals, checked against the documented draw order with a generator seeded the same way.</summary>
public sealed class DealTests
{
    /// <summary>
    /// Joins only runs that touch: (3,2),(3,4) becomes (3,6), while (1,2),(2,3),(1,4) stays three
    /// runs because colour 2 separates the ones.
    /// </summary>
    private static List<ColumnData> Merge(IEnumerable<ColumnData> raw)
    {
        var merged = new List<ColumnData>();
        foreach (var run in raw)
        {
            if (merged.Count > 0 && merged[^1].colorID == run.colorID)
                merged[^1] = new ColumnData(run.colorID, merged[^1].columnValue + run.columnValue);
            else merged.Add(run);
        }
        return merged;
    }

    /// <summary>
    /// The upper bound of Range is exclusive: colours are 1 to 8, the first count 2 or 3, the
    /// second 2 to 4. The four draws stay in separate statements to fix their order.
    /// </summary>
    private static List<ColumnData> RandomPiece(Rng rng)
    {
        var c1 = rng.Range(1, 9);
        var n1 = rng.Range(2, 4);
        var c2 = rng.Range(1, 9);
        var n2 = rng.Range(2, 5);
        return Merge([new ColumnData(c1, n1), new ColumnData(c2, n2)]);
    }

    /// <summary>
    /// Each source run decides its count first and then its colour, each with its own chance p of
    /// copying. A copy uses one draw and a fresh value uses two, so the number of draws varies with
    /// the outcome.
    /// </summary>
    private static List<ColumnData> Derived(Rng rng, IEnumerable<ColumnData> source, float p)
    {
        var raw = new List<ColumnData>();
        foreach (var run in source)
        {
            var count = rng.Value <= p ? run.columnValue : rng.Range(1, 7);
            // Copied counts are clamped too: 7 becomes 4 and 1 becomes 2. Of the fresh values 1 to
            // 6, half end as 4, since 4, 5 and 6 all map there.
            count = count <= 2 ? 2 : count == 3 ? 3 : 4;
            var colour = rng.Value <= p ? run.colorID : rng.Range(1, 9);
            raw.Add(new ColumnData(colour, count));
        }
        return Merge(raw);
    }

    /// <summary>
    /// Copies the runs of each piece in holder order, so whole deals can be compared as nested
    /// lists.
    /// </summary>
    private static List<List<ColumnData>> HolderRuns(PuzzleHarness h) =>
        h.Holder.hexaColumnList.Select(p => p.currentHexaColumnData.columnDataList.ToList()).ToList();

    private static PuzzleHarness Started(int difficulty = 0)
    {
        var h = new PuzzleHarness();
        h.AddLevel(2, Levels.Json(Levels.Rect(2, 2), difficulty: difficulty));
        h.StartLevel(2);
        return h;
    }

    [Fact]
    public void The_first_deal_draws_colour_count_colour_count_per_slot_and_appears_at_0_015_and_03_s()
    {
        using var h = Started();
        // The seed goes in after the level has started, so draws made during the start cannot
        // shift the sequence.
        h.World.Random = new Rng(99);
        var expected = new Rng(99);
        // Taken before the deal because the start of the level may already have played this sound;
        // only the increase of three is checked.
        var spawned = h.Played("column_spawn");
        h.Holder.ShuffleHolder();
        Assert.Equal(Enumerable.Range(0, 3).Select(_ => RandomPiece(expected)).ToList(), HolderRuns(h));
        // The pieces and their runs exist at once, but they stay inactive until frames are
        // stepped.
        Assert.All(h.Holder.hexaColumnList, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.Equal(new[] { -3f, 0f, 3f }, h.Holder.hexaColumnList.Select(p => p.Transform.LocalPosition.X));

        h.Host.Step();
        Assert.Equal([true, false, false], h.Holder.hexaColumnList.Select(p => p.GameObject.ActiveSelf));
        Assert.Equal(0.5f, h.Holder.hexaColumnList[0].Transform.LocalScale.X, 1);
        h.Host.StepSeconds(0.15f);
        Assert.Equal([true, true, false], h.Holder.hexaColumnList.Select(p => p.GameObject.ActiveSelf));
        // One frame plus 0.15 s and 0.16 s passes the 0.3 s mark, when the third piece appears.
        h.Host.StepSeconds(0.16f);
        Assert.All(h.Holder.hexaColumnList, p => Assert.True(p.GameObject.ActiveSelf));
        Assert.Equal(spawned + 3, h.Played("column_spawn"));
        h.Host.StepSeconds(0.2f);
        Assert.All(h.Holder.hexaColumnList, p => Assert.Equal(1f, p.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void Two_draws_of_one_colour_make_one_run_of_the_summed_count()
    {
        using var h = Started();
        // Find a seed whose first slot draws the same colour twice.
        var seed = Enumerable.Range(1, 10000).First(s =>
        {
            // Replays the opening draws of a deal: colour, count, colour. The count is thrown away
            // but must be drawn, or the second colour would come from the wrong position.
            var r = new Rng(s);
            var c1 = r.Range(1, 9); r.Range(2, 4);
            return c1 == r.Range(1, 9);
        });
        h.World.Random = new Rng(seed);
        h.Holder.ShuffleHolder();
        var first = h.Holder.hexaColumnList[0];
        Assert.Single(first.currentHexaColumnData.columnDataList);
        Assert.Equal(first.TileCount, first.currentHexaColumnData.columnDataList[0].columnValue);
        Assert.InRange(first.TileCount, 4, 6);
    }

    /// <summary>
    /// The cases cover each way of choosing a source: 0 gives three random pieces, 2 gives two
    /// derived pieces and a random one, and 5 picks a stack at random for every slot.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_next_deal_derives_from_the_stacks_in_play(int inPlay)
    {
        using var h = Started();
        var cells = h.Generator.bottomCellList;
        ColumnData[][] sources =
        [
            [new(3, 7), new(5, 1)],  // counts outside 2..4 are clamped
            [new(1, 2), new(2, 3), new(1, 4)],
            [new(6, 3)],
            [new(7, 2), new(8, 2)],
            [new(4, 4)],
        ];
        for (var i = 0; i < inPlay; i++)
            h.Put(cells[i * 3].row, cells[i * 3].column, sources[i].Select(r => (r.colorID, r.columnValue)).ToArray());

        h.Holder.ClearCellHolder();
        h.World.Random = new Rng(7);
        var rng = new Rng(7);
        h.Holder.CreateNextPiece();

        // The stacks are read in the board's own order of play, which is what slot numbers and
        // drawn indexes refer to.
        var map = h.Board.hexaColumnsInMap.Select(s => s.currentHexaColumnData.columnDataList.ToList()).ToList();
        var expected = new List<List<ColumnData>>();
        for (var i = 0; i < 3; i++)
        {
            // Below four stacks, slot i uses stack i without an index draw. From four on, an index
            // is drawn before the runs, and the same stack may serve several slots.
            if (i >= inPlay) expected.Add(RandomPiece(rng));
            else if (inPlay < 4) expected.Add(Derived(rng, map[i], 0.75f));
            else expected.Add(Derived(rng, map[rng.Range(0, inPlay)], 0.75f));
        }
        Assert.Equal(expected, HolderRuns(h));
        // Only derived pieces are checked. Two neighbouring runs of 4 can merge into 8, so the
        // upper limit lies above the clamp.
        foreach (var piece in HolderRuns(h).Take(Math.Min(inPlay, 3)))
            Assert.All(piece, run => Assert.InRange(run.columnValue, 2, 8));
    }

    [Fact]
    public void Derived_runs_copy_the_board_often_on_easy_levels_and_rarely_on_hard_ones_and_stay_within_2_to_4()
    {
        double CopyRate(int difficulty)
        {
            using var h = Started(difficulty);
            // With a single one-run stack in play, the first slot must derive from it and can hold
            // only one run.
            var source = h.Put(0, 0, (3, 7));
            var copies = 0;
            var runs = 0;
            for (var deal = 0; deal < 300; deal++)
            {
                h.Holder.ClearCellHolder();
                h.Holder.CreateNextPiece();
                var derived = h.Holder.hexaColumnList[0].currentHexaColumnData.columnDataList;
                Assert.Single(derived);
                Assert.InRange(derived[0].columnValue, 2, 4);
                runs++;
                // The source count of 7 arrives as 4 after clamping. Fresh draws that happen to
                // give colour 3 and count 4 are counted as well.
                if (derived[0].colorID == 3 && derived[0].columnValue == 4) copies++;
            }
            // Hundreds of deals must leave the source stack itself unchanged.
            Assert.Equal(7, source.TileCount);
            return copies / (double)runs;
        }
        // Copied or drawn alike: count 4 with p + (1 − p)/2, colour 3 with p + (1 − p)/8: 0.68 on easy, 0.21 on hard.
        Assert.InRange(CopyRate(0), 0.59, 0.78);
        // Over 300 deals the standard error is about 0.027 on easy and 0.024 on hard, so the
        // limits lie more than three errors from the expected rates.
        Assert.InRange(CopyRate(2), 0.14, 0.29);
    }

    [Fact]
    public void Difficulty_maps_to_the_deal_probability_and_an_unknown_value_keeps_the_previous_one()
    {
        using var h = new PuzzleHarness();
        h.AddLevel(2, Levels.Json(Levels.Rect(1, 1), difficulty: 7));
        h.AddLevel(3, Levels.Json(Levels.Rect(1, 1), difficulty: 2));
        h.AddLevel(4, Levels.Json(Levels.Rect(1, 1), difficulty: 7));
        h.AddLevel(5, Levels.Json(Levels.Rect(1, 1), difficulty: 1));
        h.StartLevel(2);
        Assert.Equal((CellHolder.DIFFICULT_LEVEL.EASY, 0.75f), (h.Holder.currentDifficult, h.Holder.ProbabilityValue));
        // The order of levels matters: level 4 has the unknown value 7 and follows a hard level,
        // so it must stay at 0.25 and not return to the initial 0.75.
        foreach (var (level, difficulty, p) in new[] { (3, CellHolder.DIFFICULT_LEVEL.HARD, 0.25f), (4, CellHolder.DIFFICULT_LEVEL.HARD, 0.25f), (5, CellHolder.DIFFICULT_LEVEL.MEDIUM, 0.5f) })
        {
            h.Game.levelIndex = level;
            h.Game.BackToHome();
            h.Game.PlayGame();
            Assert.Equal((difficulty, p), (h.Holder.currentDifficult, h.Holder.ProbabilityValue));
        }
    }
}
