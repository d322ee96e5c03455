/*
 * Checks that a batch of preference writes is all or nothing. Writes show through the batch at
 * once, reach the store and its disk copy only on Commit, and are dropped when the batch is
 * disposed without one. The theories run on three kinds of store: Create makes one, Flushed gives
 * it a known start, and Reopen reads what a restart would find. Other tests count flushes through
 * SaveCount, and the last one goes through a World, whose Preferences is the batch while one is
 * open.
 */
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Tavlo.Engine.Tests.Storage;

public sealed class PreferencesBatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case finds another's
    /// prefs.json.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A wrapper store as the game's own wrappers are: it passes everything on and flushes the inner store.</summary>
    private sealed class Wrapped(MemoryPreferences inner) : ForwardingPreferences(inner)
    {
        /// <summary>
        /// Lets Reopen reach the memory store, which alone knows what was flushed.
        /// </summary>
        public MemoryPreferences Inner => inner;
        public override void Save() => inner.Save();
    }

    /// <summary>
    /// Names and not stores, because Create needs the instance's own directory, which a static
    /// member cannot reach.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "memory", "file", "wrapped" };

    /// <summary>
    /// The file kind must use the same path as Reopen, or the reread would find an empty store.
    /// </summary>
    private IPreferences Create(string kind) => kind switch
    {
        "memory" => new MemoryPreferences(),
        "file" => new FilePreferences(_dir.File("prefs.json")),
        _ => new Wrapped(new MemoryPreferences()),
    };

    // What a restarted program would read: only what was flushed.
    private IPreferences Reopen(IPreferences prefs) => prefs switch
    {
        MemoryPreferences memory => memory.Reopen(),
        Wrapped wrapped => wrapped.Inner.Reopen(),
        _ => new FilePreferences(_dir.File("prefs.json")),
    };

    /// <summary>
    /// The common start: Coin is there to be changed, Ledger to be replaced and Old to be deleted.
    /// Without the Save, Reopen would see none of them.
    /// </summary>
    private static void Flushed(IPreferences prefs)
    {
        prefs.SetInt("Coin", 40);
        prefs.SetString("Ledger", "[]");
        prefs.SetInt("Old", 1);
        prefs.Save();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_committed_batch_writes_everything_with_one_flush_and_shows_its_writes_before(string kind)
    {
        var prefs = Create(kind);
        Flushed(prefs);
        using (var batch = prefs.BeginBatch())
        {
            batch.SetInt("Coin", 190);
            // Must not flush: the disk is still expected to hold 40 further down.
            batch.Save();
            batch.SetString("Ledger", "[\"order-1\"]");
            batch.SetFloat("Volume", 0.5f);
            batch.DeleteKey("Old");

            // Seen through the batch, held from the store and from the disk.
            Assert.Equal((190, "[\"order-1\"]", false), (batch.GetInt("Coin"), batch.GetString("Ledger"), batch.HasKey("Old")));
            Assert.Equal((40, "[]", true), (prefs.GetInt("Coin"), prefs.GetString("Ledger"), prefs.HasKey("Old")));
            Assert.Equal(40, Reopen(prefs).GetInt("Coin"));
            // A read of another type through the batch takes the default, as the stores do.
            Assert.Equal(-1, batch.GetInt("Ledger", -1));
            Assert.Equal("[]", prefs.GetString("Ledger"));

            // Applies the writes and flushes them too, since the test reopens the store without a
            // Save of its own.
            batch.Commit();
        }
        var reopened = Reopen(prefs);
        Assert.Equal((190, "[\"order-1\"]", 0.5f, false),
            (reopened.GetInt("Coin"), reopened.GetString("Ledger"), reopened.GetFloat("Volume"), reopened.HasKey("Old")));
        Assert.Equal(190, prefs.GetInt("Coin"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_exception_before_the_commit_loses_nothing_already_on_disk_and_writes_nothing_of_the_batch(string kind)
    {
        var prefs = Create(kind);
        Flushed(prefs);
        // The cast picks the Action overload: a lambda that ends in a throw would also convert to
        // a delegate that returns a value.
        var failure = Assert.Throws<InvalidOperationException>((Action)(() =>
        {
            // Disposed as the exception leaves the lambda, and that is what drops the batch.
            using var batch = prefs.BeginBatch();
            batch.SetInt("Coin", 190);
            // Held like any other write: Old must still be in the store afterwards.
            batch.DeleteAll();
            batch.SetString("Ledger", "[\"order-1\"]");
            batch.Save();
            throw new InvalidOperationException("crash between the grant and its ledger entry");
        }));
        Assert.Contains("crash", failure.Message, StringComparison.Ordinal);

        // Nothing of it in the store, and a later flush of the store writes none of it either.
        Assert.Equal((40, "[]", true), (prefs.GetInt("Coin"), prefs.GetString("Ledger"), prefs.HasKey("Old")));
        prefs.SetInt("Other", 3);
        // If the batch had leaked into the store's memory, this flush would put it on disk; Coin
        // must stay 40 while Other arrives.
        prefs.Save();
        var reopened = Reopen(prefs);
        Assert.Equal((40, "[]", true, 3), (reopened.GetInt("Coin"), reopened.GetString("Ledger"), reopened.HasKey("Old"), reopened.GetInt("Other")));
    }

    [Fact]
    public void A_save_inside_is_held_and_the_commit_flushes_once()
    {
        var prefs = new MemoryPreferences();
        using var batch = prefs.BeginBatch();
        batch.SetInt("Coin", 1);
        batch.Save();
        batch.SetInt("Coin", 2);
        batch.Save();
        Assert.Equal(0, prefs.SaveCount);
        batch.Commit();
        Assert.Equal(1, prefs.SaveCount);
        Assert.Equal(2, prefs.Reopen().GetInt("Coin"));
        Assert.False(batch.IsOpen);
        // Ended, it passes straight through, so a component that kept it goes on working.
        batch.SetInt("Coin", 3);
        batch.Save();
        Assert.Equal((3, 2), (prefs.Reopen().GetInt("Coin"), prefs.SaveCount));
        // Writes still pass through an ended batch, but a second commit is refused.
        Assert.Throws<InvalidOperationException>(batch.Commit);
    }

    [Fact]
    public void A_joined_batch_writes_with_the_outer_one_and_one_left_uncommitted_spoils_it()
    {
        var prefs = new MemoryPreferences();
        using (var outer = prefs.BeginBatch())
        {
            using (var inner = outer.BeginBatch())
            {
                Assert.False(inner.IsOutermost);
                inner.SetInt("Coin", 5);
                inner.Commit();
            }
            // The inner commit wrote nothing yet; the outer one writes both.
            Assert.False(prefs.HasKey("Coin"));
            Assert.Equal(5, outer.GetInt("Coin"));
            outer.SetInt("Hammer", 2);
            outer.Commit();
        }
        // One flush carried both values, though two batches were committed.
        Assert.Equal((5, 2, 1), (prefs.Reopen().GetInt("Coin"), prefs.Reopen().GetInt("Hammer"), prefs.SaveCount));

        using (var outer = prefs.BeginBatch())
        {
            outer.SetInt("Coin", 50);
            using (var inner = outer.BeginBatch())
                inner.SetInt("Hammer", 9); // a failed step: no commit
            var dropped = 0;
            // Added after the inner batch has already spoiled this one, and still called. The
            // count is 1 before the using block ends, so the failing Commit itself runs it.
            outer.AfterDrop(this, () => dropped++);
            Assert.Throws<InvalidOperationException>(outer.Commit);
            Assert.Equal(1, dropped);
        }
        // Neither 50 nor 9 got through, and the flush count is still 1.
        Assert.Equal((5, 2, 1), (prefs.GetInt("Coin"), prefs.GetInt("Hammer"), prefs.SaveCount));
    }

    [Fact]
    public void Listeners_hear_once_after_the_flush_or_once_of_the_drop()
    {
        var prefs = new MemoryPreferences();
        var heard = new List<string>();
        var listener = new object();
        using (var batch = prefs.BeginBatch())
        {
            for (var i = 0; i < 3; i++)
            {
                batch.SetInt("Coin", i);
                // Registered three times for the same listener but heard once. The text is built
                // when the callback runs, so "flushes 1, coin 2" shows that the last value was in
                // the store and flushed by then.
                batch.AfterCommit(listener, () => heard.Add($"committed, flushes {prefs.SaveCount}, coin {prefs.GetInt("Coin")}"));
                batch.AfterDrop(listener, () => heard.Add("dropped"));
            }
            Assert.Empty(heard);
            batch.Commit();
        }
        Assert.Equal(["committed, flushes 1, coin 2"], heard);

        heard.Clear();
        // Ends with no commit, so disposal alone must call the drop callback and leave the other
        // silent.
        using (var batch = prefs.BeginBatch())
        {
            batch.AfterCommit(listener, () => heard.Add("committed"));
            batch.AfterDrop(listener, () => heard.Add("dropped"));
        }
        Assert.Equal(["dropped"], heard);
    }

    [Fact]
    public void The_worlds_batch_takes_every_write_made_through_the_world_and_gives_its_store_back()
    {
        var path = _dir.File("prefs.json");
        var store = new FilePreferences(path);
        var world = new World(new WorldServices { Preferences = store });
        Flushed(store);

        Assert.Throws<InvalidOperationException>((Action)(() =>
        {
            using var batch = world.BeginPreferencesBatch();
            // Code that knows only the world now writes into the batch without being told of it.
            Assert.Same(batch, world.Preferences);
            world.Preferences.SetInt("Coin", 190);
            world.Preferences.Save();
            throw new InvalidOperationException("crash");
        }));
        // The store is back in place even though an exception ended the batch.
        Assert.Same(store, world.Preferences);
        Assert.Equal(40, new FilePreferences(path).GetInt("Coin"));

        using (var batch = world.BeginPreferencesBatch())
        {
            world.Preferences.SetInt("Coin", 190);
            // A step that begins its own batch joins this one.
            using (var step = world.BeginPreferencesBatch())
            {
                // The joined step does not take the outer batch's place in the world.
                Assert.Same(batch, world.Preferences);
                world.Preferences.SetString("Ledger", "[\"order-1\"]");
                step.Commit();
            }
            // The step has committed, yet the disk keeps 40 until the outer commit. A new
            // FilePreferences on the path reads the file itself and not the memory of store.
            Assert.Equal(40, new FilePreferences(path).GetInt("Coin"));
            batch.Commit();
        }
        Assert.Same(store, world.Preferences);
        var reread = new FilePreferences(path);
        Assert.Equal((190, "[\"order-1\"]"), (reread.GetInt("Coin"), reread.GetString("Ledger")));
    }
}
