/*
 * Exercises the save cache directly, without a server or database. A load takes a ticket from
 * BeginLoad before it reads and hands it back to Loaded with what it read, while a save reports
 * its value through Committed. The tests play these calls in a fixed order, then in bulk against
 * the size bound, then from several threads at once. A miss is accepted wherever staleness is
 * checked; what fails is a hit with an outdated value.
 */
using Tavlo.Server.GameData;

namespace Tavlo.Server.Tests;

/// <summary>The save cache: bounded, evicting, and never holding a value older than the last commit.</summary>
public sealed class SaveCacheTests
{
    [Fact]
    public void A_load_that_read_before_a_commit_cannot_put_its_old_value_in()
    {
        // The sizes are 1,048,576 and 1,024 characters, so the same sequence runs with ample room
        // and with very little.
        foreach (var cacheSize in new long[] { 1 << 20, 64 * 16 })
        {
            var cache = new SaveCache(cacheSize);
            var ticket = cache.BeginLoad("u", "k");
            // A save commits (possibly too big to be cached) while the load's old read is on its way.
            cache.Committed("u", "k", new string('n', 100), 2, 2);
            cache.Loaded(ticket, "u", "k", "old", 1, 1);
            Assert.False(cache.TryGet("u", "k", out var entry) && entry.Value == "old", $"cache of {cacheSize}: stale value cached");

            // Also when the cache had evicted the key in between.
            var cache2 = new SaveCache(cacheSize);
            cache2.Committed("u", "k", "v1", 1, 1);
            var ticket2 = cache2.BeginLoad("u", "k");
            // The filler values alone come to 2,000 × 6 = 12,000 characters, far over the small
            // bound of 1,024, so "u" is pushed out there after its ticket was taken.
            for (var i = 0; i < 2000; i++)
                cache2.Committed("other" + i, "k", "filler", 1, 1);
            cache2.Committed("u", "k", "v2", 2, 2);
            cache2.Loaded(ticket2, "u", "k", "v1", 1, 1);
            Assert.False(cache2.TryGet("u", "k", out var entry2) && entry2.Value == "v1");
        }
    }

    [Fact]
    public void The_cache_stays_within_its_bound_and_evicts_the_oldest()
    {
        var cache = new SaveCache(10_000);
        for (var i = 0; i < 5_000; i++)
            cache.Committed("u" + i, "k", new string('x', 50), i, 1);
        // 5,000 values of 50 characters make 250,000, so at most 200 can be held. The lower limit
        // of 1 rules out a cache that keeps within its bound by holding nothing.
        Assert.InRange(cache.HeldChars, 1, 10_000);
        Assert.True(cache.TryGet("u4999", "k", out _));
        Assert.False(cache.TryGet("u0", "k", out _));

        // Empty answers ("no copy") count against the bound too.
        for (var i = 0; i < 5_000; i++)
            cache.Loaded(cache.BeginLoad("n" + i, "k"), "n" + i, "k", null, 0, 0);
        Assert.InRange(cache.HeldChars, 1, 10_000);
    }

    [Fact]
    public async Task Under_concurrent_loads_commits_and_eviction_every_cached_value_is_the_last_committed()
    {
        var cache = new SaveCache(4_000);
        const int keys = 40;
        var database = new string?[keys];
        // One lock object per key, so writers of different keys do not wait for each other.
        var writing = new object[keys].Select(_ => new object()).ToArray();
        using var stop = new CancellationTokenSource();

        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(() =>
        {
            var random = new Random(r);
            while (!stop.IsCancellationRequested)
            {
                var k = random.Next(keys);
                var ticket = cache.BeginLoad("u", "k" + k);
                var value = Volatile.Read(ref database[k]);
                // Giving up the thread in about a quarter of the rounds widens the gap between
                // read and Loaded, where a commit can slip in.
                if (random.Next(4) == 0)
                    Thread.Yield();
                // Revision and time are passed as 0, so they give no hint of the value's age.
                cache.Loaded(ticket, "u", "k" + k, value, 0, 0);
            }
        })).ToArray();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            var random = new Random(100 + w);
            for (var n = 0; n < 20_000; n++)
            {
                var k = random.Next(keys);
                // Storing and reporting must be one step per key. Without the lock, writer A could
                // store before B but report after it, and the cache would rightly end on a value
                // the array no longer holds.
                lock (writing[k])
                {
                    // Commit, then tell the cache, as the save writer does.
                    var value = $"{w}:{n}:" + new string('v', random.Next(40));
                    Volatile.Write(ref database[k], value);
                    cache.Committed("u", "k" + k, value, n, n);
                }
            }
        })).ToArray();
        await Task.WhenAll(writers);
        stop.Cancel();
        // Readers must have ended too before the comparison, since a late Loaded could still
        // change the cache.
        await Task.WhenAll(readers);

        Assert.InRange(cache.HeldChars, 0, 4_000);
        for (var k = 0; k < keys; k++)
        {
            if (cache.TryGet("u", "k" + k, out var entry))
                Assert.Equal(database[k], entry.Value);
        }
    }
}
