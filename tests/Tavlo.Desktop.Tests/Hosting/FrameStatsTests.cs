/*
 * Feeds known frame times in milliseconds to FrameStats and checks the median, 99th percentile,
 * rate and printed line.
 */
using Tavlo.Desktop.Hosting;

namespace Tavlo.Desktop.Tests.Hosting;

public class FrameStatsTests
{
    [Fact]
    public void Median_p99_and_rate_of_the_frames_run()
    {
        var stats = new FrameStats();
        // 1..100 ms in shuffled order: median 50.5, 99th percentile (nearest rank) 99.
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) stats.Add(ms);
        Assert.Equal(50.5, stats.Median, 6);
        Assert.Equal(99, stats.P99, 6);
        // The rate is frames over total time, not a mean of rates: 1 to 100 ms add up to 5050 ms,
        // giving about 19.8 fps.
        Assert.Equal(100 * 1000.0 / 5050, stats.Fps, 6);
        Assert.Equal("x: frames 100, frame time median 50.50 ms, p99 99.00 ms, 19.8 fps", stats.Format("x"));
    }

    [Fact]
    public void One_slow_frame_in_a_hundred_sets_the_p99_but_not_the_median()
    {
        var stats = new FrameStats();
        // By nearest rank, 100 frames put the p99 at rank 99, still a 4. The 101st frame moves it
        // to rank 100, the first of the two 40s.
        for (var i = 0; i < 99; i++) stats.Add(4);
        stats.Add(40);
        Assert.Equal(4, stats.Median);
        Assert.Equal(4, stats.P99);
        stats.Add(40);
        Assert.Equal(40, stats.P99);
    }
}
