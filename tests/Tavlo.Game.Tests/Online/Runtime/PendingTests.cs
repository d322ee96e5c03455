/*
 * Checks when a routine waiting on a Pending<T> gets past its yield, and which result it then
 * reads. Await notes the frame before and after the wait as strings in a list, and all three tests
 * compare that list. They differ in how the Pending is made: by Wait from a callback, by Of from a
 * routine that can be stopped, or by Run from a body. Frames advance only through host.Step, so
 * each number in an expected string follows from the steps taken so far in that test.
 */
using System.Collections;
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;

namespace Tavlo.Game.Tests.Online.Runtime;

/// <summary>Waiting on an answer as a polling routine did: no frame when it is there, the frame after when it comes.</summary>
public sealed class PendingTests
{
    private sealed class Runner : Component;

    private readonly HeadlessHost host = new();
    private readonly Runner runner;

    public PendingTests() => runner = new GameObject("Runner", world: host.World).AddComponent<Runner>();

    private IEnumerator Await<T>(Pending<T> pending, List<string> seen)
    {
        seen.Add("before@" + host.World.Time.FrameCount);
        yield return pending;
        seen.Add($"after@{host.World.Time.FrameCount}={pending.Result}");
    }

    [Fact]
    public void An_answer_given_before_the_wait_costs_no_frame_and_a_later_one_resumes_the_frame_after_it()
    {
        var seen = new List<string>();
        // The callback answers inside Wait, before any routine looks at it. No Step lies between
        // StartRoutine and the assertion, so both entries must be written during StartRoutine
        // itself.
        var ready = Pending<int>.Wait(done => done(7));
        runner.StartRoutine(Await(ready, seen));
        Assert.Equal(["before@0", "after@0=7"], seen);

        seen.Clear();
        Action<int>? answer = null;
        var later = Pending<int>.Wait(done => answer = done);
        runner.StartRoutine(Await(later, seen));
        // The answer comes after frame 3 has run, so the earliest frame in which the waiting
        // routine can go on is 4.
        host.Step(3);
        Assert.Equal(["before@0"], seen);
        answer!(5);
        answer(6); // only the first answer counts
        host.Step();
        Assert.Equal(["before@0", "after@4=5"], seen);
        Assert.True(later.IsDone);
    }

    [Fact]
    public void A_request_whose_routine_ends_without_an_answer_ends_the_wait_with_no_result()
    {
        var seen = new List<string>();
        Routine? request = null;
        // Forever never gives an answer, so only the end of the routine handed to Of can finish
        // this wait.
        var call = Pending<string>.Of(_ => request = runner.StartRoutine(Forever()));
        runner.StartRoutine(Await(call, seen));
        host.Step(2);
        Assert.Single(seen);
        runner.StopRoutine(request);
        host.Step();
        // A null result adds nothing to the interpolated string, hence the bare "after@3=".
        Assert.Equal(["before@0", "after@3="], seen);
        Assert.Null(call.Result);

        // Never started (its host was missing): the answer it gave at once is there.
        var refused = Pending<string>.Of(done => { done("refused"); return null; });
        Assert.True(refused.IsDone);
        Assert.Equal("refused", refused.Result);
    }

    [Fact]
    public void A_body_runs_inside_the_waiting_routine_and_one_that_gives_no_answer_ends_with_the_default()
    {
        var seen = new List<string>();
        // Two empty frames and then the answer: the body ends in frame 2, and the waiting routine
        // goes on in that same frame.
        var body = Pending<bool>.Run(done => Answering(done, frames: 2));
        runner.StartRoutine(Await(body, seen));
        host.Step(2);
        Assert.Equal(["before@0", "after@2=True"], seen);

        seen.Clear();
        var silent = Pending<bool>.Run(_ => Answering(null, frames: 1));
        runner.StartRoutine(Await(silent, seen));
        host.Step();
        // The host is the same, so counting goes on from frame 2; the body ends one frame later
        // and leaves false, the default of bool.
        Assert.Equal(["before@2", "after@3=False"], seen);
        Assert.True(silent.IsDone);
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private static IEnumerator Answering(Action<bool>? done, int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
        done?.Invoke(true);
    }
}
