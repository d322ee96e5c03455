/*
 * Checks how routines wait, nest, fail and get cleaned up when a headless host steps frames. A
 * component starts an iterator with StartRoutine, Step advances the clock, and the tests read what
 * the iterator recorded and the state of the returned routine. Time comes from the host's frame
 * time rather than the wall clock, so the expected moments can be worked out exactly. Both classes
 * use the shared current world and therefore sit in the World collection.
 */
using System.Collections;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;

namespace Tavlo.Engine.Tests.Core;

[Collection(WorldCollection.Name)]
public class RoutineTests
{
    private sealed class Host : Component { }

    private static (HeadlessHost, Host) Make()
    {
        // Frames of 0.1 s let the tests turn seconds into steps: 1 s is 10 frames.
        var h = new HeadlessHost(frameTime: 0.1f);
        var c = new GameObject("host").AddComponent<Host>();
        return (h, c);
    }

    /// <summary>
    /// Runs the callback in the frame in which the wait ends, so the callback can capture that
    /// moment.
    /// </summary>
    private static IEnumerator After(WaitInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        var (h, c) = Make();
        h.World.Time.TimeScale = 0.5f;
        float? gameDone = null, realDone = null;
        // Both callbacks record unscaled time. At scale 0.5, one game second takes 2 real seconds,
        // which the 25 steps (2.5 s) cover.
        c.StartRoutine(After(new WaitSeconds(1f), () => gameDone = h.World.Time.UnscaledTime));
        c.StartRoutine(After(new WaitRealSeconds(1f), () => realDone = h.World.Time.UnscaledTime));
        h.Step(25);
        Assert.Equal(1f, realDone!.Value, 3);
        Assert.Equal(2f, gameDone!.Value, 3);
    }

    [Fact]
    public void Frames_and_conditions()
    {
        var (h, c) = Make();
        var flag = false;
        long? framesAt = null, condAt = null;
        var start = h.World.Time.FrameCount;
        c.StartRoutine(After(new WaitFrames(3), () => framesAt = h.World.Time.FrameCount - start));
        c.StartRoutine(After(new WaitUntil(() => flag), () => condAt = h.World.Time.FrameCount - start));
        h.Step(5);
        Assert.Equal(3, framesAt);
        Assert.Null(condAt);
        // Set after frame 5, so the condition is first seen as true in frame 6.
        flag = true;
        h.Step();
        Assert.Equal(6, condAt);
    }

    [Fact]
    public void A_routine_waits_for_another()
    {
        var (h, c) = Make();
        var order = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitSeconds(0.5f);
            order.Add("inner");
        }
        IEnumerator Outer()
        {
            var inner = c.StartRoutine(Inner());
            yield return inner;
            order.Add("outer");
            yield return Inner(); // a nested iterator runs in place
            order.Add("outer2");
        }
        // Inner runs twice, first as a routine of its own and then in place, so the waits add up
        // to about 1 s of the 2 s stepped.
        var outer = c.StartRoutine(Outer());
        h.Step(20);
        Assert.Equal(new[] { "inner", "outer", "inner", "outer2" }, order);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        var (h, c) = Make();
        IEnumerator Bad()
        {
            // The yield moves the throw into a later Step, so it happens while the host is running
            // the routine and not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var r = c.StartRoutine(Bad());
        h.Step(2);
        Assert.True(r.IsDone);
        Assert.IsType<InvalidOperationException>(r.Error);
        Assert.True(h.Logger.Contains("boom", LogLevel.Error));
    }
}

[Collection(WorldCollection.Name)]
public class RoutineCleanupTests
{
    private sealed class Host : Component { }

    [Fact]
    public void Stopping_or_destroying_disposes_the_routine_so_finally_blocks_run()
    {
        var h = new HeadlessHost();
        var go = new GameObject("h");
        var c = go.AddComponent<Host>();
        var cleaned = new List<string>();
        IEnumerator Body(string id)
        {
            try { while (true) yield return null; }
            finally { cleaned.Add(id); }
        }
        IEnumerator Outer()
        {
            // Ending this routine has to unwind two iterators, the nested Body and Outer itself.
            try { yield return Body("inner"); }
            finally { cleaned.Add("outer"); }
        }
        var r = c.StartRoutine(Body("stopped"));
        c.StartRoutine(Outer());
        h.Step();
        // The finally block runs during StopRoutine, with no further frame needed.
        c.StopRoutine(r);
        Assert.Equal(new[] { "stopped" }, cleaned);
        go.Destroy();
        // The inner iterator is cleaned up before the outer one, and the routine stopped earlier
        // is not cleaned up twice.
        Assert.Equal(new[] { "stopped", "inner", "outer" }, cleaned);
    }
}
