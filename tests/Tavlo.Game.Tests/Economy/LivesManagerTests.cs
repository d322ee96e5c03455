/*
 * Checks how LivesManager counts, stores and regains lives, using in-memory preferences and a
 * clock that the test moves. A test builds a headless host, puts a manager into its scene, then
 * steps frames or advances the clock and compares the manager's values with what was stored. A
 * restart is played by destroying the manager, moving the clock and starting a new one on a new
 * host; the preferences and clock stay the same, so only stored state carries over. Whole
 * 30-minute periods bring lives back up to the maximum, while a grant of infinite lives runs on
 * its own start time and minutes.
 */
using System.Globalization;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Tests.Online.Runtime;

namespace Tavlo.Game.Tests.Economy;

public sealed class LivesManagerTests : IDisposable
{
    /// <summary>
    /// Shared by the hosts that NewHost builds without preferences of their own, which is what lets
    /// a restarted manager find the earlier state.
    /// </summary>
    private readonly MemoryPreferences prefs = new();
    private readonly FakeClock clock = new(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Replaced during a test for another frame time or a restart. Do that before Start, which
    /// steps whatever host this field holds.
    /// </summary>
    private HeadlessHost host;

    public LivesManagerTests()
    {
        // xUnit creates a new instance of this class for each test case, so this reset and the one
        // in Dispose enclose a single case. It runs before the host is built, so the host starts
        // from the reset state.
        RuntimeTestState.Reset();
        host = NewHost();
    }

    public void Dispose() => RuntimeTestState.Reset();

    private HeadlessHost NewHost(float frameTime = 1f / 60f, IPreferences? preferences = null) =>
        new(frameTime: frameTime, preferences: preferences ?? prefs, clock: clock);

    /// <summary>Adds the manager to the scene and runs its first frame.</summary>
    private LivesManager Start(Action<LivesManager>? configure = null)
    {
        var go = new GameObject("LivesManager");
        // Kept inactive until configure has run, so the scene settings are in place before the
        // manager wakes up and reads them.
        go.SetActive(false);
        var lives = go.AddComponent<LivesManager>();
        configure?.Invoke(lives);
        go.SetActive(true);
        host.Step();
        return lives;
    }

    /// <summary>Stores the state as the manager does when the program closes, then starts again later.</summary>
    private LivesManager Reopen(LivesManager lives, TimeSpan away, float frameTime = 1f / 60f)
    {
        // The manager must close before the clock moves, so the time away lies between its last
        // write and the next load. A negative time sets the clock back. The old manager is gone
        // afterwards, so callers must go on with the returned one.
        lives.GameObject.Destroy();
        clock.Advance(away);
        // The frame time of the previous host is not carried over: without an argument the new one
        // runs at 1/60 second.
        host = NewHost(frameTime);
        return Start();
    }

    private static void Consume(LivesManager lives, int count)
    {
        // Asserts every call, so count must not exceed the lives that are left, unless infinite
        // lives are running.
        for (var i = 0; i < count; i++) Assert.True(lives.ConsumeLife());
    }

    [Fact]
    public void FirstStartIsFullWithNothingStoredBeforeTheFirstSave()
    {
        // Doesn't use Start, because that runs a frame, and here the values must be right before
        // the first frame while the preferences are still untouched.
        var go = new GameObject("LivesManager");
        var lives = go.AddComponent<LivesManager>();
        Assert.Equal(5, lives.lives);
        Assert.Equal(5, lives.MaxLives);
        Assert.False(prefs.HasKey(LivesManager.LivesKey));
        Assert.Equal("Full", lives.RemainingTimeString);
        Assert.Equal("5", lives.LivesText);

        host.Step();
        Assert.Equal(5, prefs.GetInt(LivesManager.LivesKey));
        Assert.Equal("Full", lives.RemainingTimeString);
    }

    [Fact]
    public void LosingTheFirstLifeStartsA30MinuteCountdownThatGivesItBack()
    {
        // One frame is one second here, so the step counts below read as seconds.
        host = NewHost(frameTime: 1f);
        var lives = Start();
        var livesChanged = 0;
        lives.OnLivesChanged += () => livesChanged++;

        Assert.True(lives.ConsumeLife());
        Assert.Equal(4, lives.lives);
        Assert.Equal(1, livesChanged);
        Assert.Equal("30:00", lives.RemainingTimeString);
        // The stored start is the moment the first life was lost, in ticks as invariant text; the
        // remaining time is worked out from it.
        Assert.Equal(clock.Now.Ticks.ToString(CultureInfo.InvariantCulture), prefs.GetString(LivesManager.LivesRecoveryTimeKey));
        Assert.Equal(4, prefs.GetInt(LivesManager.LivesKey));

        host.Step();
        Assert.Equal("29:59", lives.RemainingTimeString);
        // 1 + 1798 seconds leave one of the 1800. The two steps after that go just past the end,
        // to 1801, and the fifth life returns.
        host.Step(1798);
        Assert.Equal("00:01", lives.RemainingTimeString);
        Assert.Equal(4, lives.lives);
        host.Step(2);
        Assert.Equal(5, lives.lives);
        Assert.Equal("Full", lives.RemainingTimeString);
        Assert.Equal(5, prefs.GetInt(LivesManager.LivesKey));
    }

    [Fact]
    public void LivesComeBackWhileTheProgramIsClosed()
    {
        var lives = Start();
        Consume(lives, 3);
        Assert.Equal(2, lives.lives);

        // 65 minutes hold two whole periods, so 2 lives become 4, and 5 minutes count towards the
        // next. That leaves 25:00, and the first frame takes it just below, which is cut down to
        // 24:59.
        lives = Reopen(lives, TimeSpan.FromMinutes(65));

        Assert.Equal(4, lives.lives);
        Assert.InRange(lives.SecondsToNextLife, 25 * 60 - 1, 25 * 60);
        Assert.Equal("24:59", lives.RemainingTimeString);
        Assert.Equal(4, prefs.GetInt(LivesManager.LivesKey));
    }

    /// <summary>
    /// A catch-up moves the start on by whole periods, so the time already waited towards the next life survives a
    /// pause and resume and a restart of the program right after it.
    /// </summary>
    [Fact]
    public void TheTimeToTheNextLifeSurvivesPauseResumeAndRestartAfterACatchUp()
    {
        var lives = Start();
        Consume(lives, 3);
        lives = Reopen(lives, TimeSpan.FromMinutes(65));
        Assert.Equal(4, lives.lives);
        Assert.Equal("24:59", lives.RemainingTimeString);

        host.World.SetPaused(true);
        // From here only Advance moves the clock, so the pause lasts exactly 0.2 seconds.
        host.ClockFollowsFrames = false;
        clock.Advance(TimeSpan.FromSeconds(0.2));
        host.World.SetPaused(false);
        Assert.Equal(4, lives.lives);
        Assert.InRange(lives.SecondsToNextLife, 25 * 60 - 1, 25 * 60);

        // 5 minutes were already waited before the catch-up, so 10 more leave 15 of the 30. Had
        // the catch-up restarted the period, about 20 would be left.
        clock.Advance(TimeSpan.FromMinutes(10));
        lives = Reopen(lives, TimeSpan.Zero);
        Assert.Equal(4, lives.lives);
        Assert.InRange(lives.SecondsToNextLife, 15 * 60 - 1, 15 * 60);
        // The stored start is the end of the last whole period, not the moment of the catch-up.
        var start = new DateTime(long.Parse(prefs.GetString(LivesManager.LivesRecoveryTimeKey, ""), CultureInfo.InvariantCulture));
        Assert.InRange((clock.Now - start).TotalSeconds, 15 * 60, 15 * 60 + 2);
    }

    [Fact]
    public void LongAbsenceFillsUpAndStops()
    {
        var lives = Start();
        Consume(lives, 5);
        Assert.False(lives.ConsumeLife());
        Assert.Equal(0, lives.lives);

        // Three days are 144 periods, yet the count stops at the maximum of 5 and no countdown
        // remains.
        lives = Reopen(lives, TimeSpan.FromDays(3));
        Assert.Equal(5, lives.lives);
        Assert.Equal("Full", lives.RemainingTimeString);
    }

    [Fact]
    public void StoredLivesAboveTheMaximumLoadAsTheMaximum()
    {
        prefs.SetInt(LivesManager.MaxLivesKey, 5);
        prefs.SetInt(LivesManager.LivesKey, 9);
        prefs.SetString(LivesManager.LivesRecoveryTimeKey, clock.Now.Ticks.ToString(CultureInfo.InvariantCulture));
        var lives = Start();
        Assert.Equal(5, lives.lives);
        Assert.Equal("Full", lives.RemainingTimeString);
    }

    [Fact]
    public void ConsumeWithNoLivesLeftChangesNothing()
    {
        var lives = Start();
        Consume(lives, 5);
        // Taken after the five real losses, so the refused call alone is measured: it must neither
        // save nor raise the event.
        var saves = prefs.SaveCount;
        var changed = 0;
        lives.OnLivesChanged += () => changed++;
        Assert.False(lives.ConsumeLife());
        Assert.Equal(0, lives.lives);
        Assert.Equal(0, changed);
        Assert.Equal(saves, prefs.SaveCount);
    }

    [Fact]
    public void InfiniteLivesFillUpProtectAndRunOut()
    {
        var flow = new FakeRuntimeFlow();
        host = NewHost(frameTime: 1f);
        // Registered before the grant, because CloudSavesNow must hold exactly the one request
        // which the grant makes.
        flow.Register();
        var lives = Start();
        Consume(lives, 4);

        // The grant also fills up: one life was left after four losses, and it becomes 5.
        lives.GiveInifinite(30);
        Assert.Equal(5, lives.lives);
        Assert.True(lives.HasInfiniteLives);
        Assert.Equal("∞", lives.LivesText);
        Assert.Equal("30:00", lives.RemainingTimeString);
        Assert.Equal(["infinite_lives_granted"], flow.CloudSavesNow);
        Assert.Equal(30, prefs.GetInt(LivesManager.InfiniteLivesMinutesKey));

        host.Step();
        Assert.Equal("29:59", lives.RemainingTimeString);
        // During the period the call succeeds without taking a life.
        Assert.True(lives.ConsumeLife());
        Assert.Equal(5, lives.lives);

        // With the earlier step this makes 1801 seconds, one more than the 30 minutes granted. The
        // lives stay full, so no countdown follows.
        host.Step(1800);
        Assert.False(lives.HasInfiniteLives);
        Assert.Equal("5", lives.LivesText);
        Assert.Equal("Full", lives.RemainingTimeString);
    }

    [Fact]
    public void ASecondGrantExtendsTheRunningPeriod()
    {
        // A quarter second is exact in binary, so four frames add up to exactly one second.
        host = NewHost(frameTime: 0.25f);
        var lives = Start();
        lives.GiveInifinite(30);
        var start = prefs.GetString(LivesManager.InfiniteLivesStartTimeKey);
        host.Step(2);
        // The minutes are added to the stored 30 and the start stays as it was: 90 minutes less
        // the one second run since the first grant is 5399 seconds, or 01:29:59.
        lives.GiveInifinite(60);
        host.Step(2);
        Assert.Equal("01:29:59", lives.RemainingTimeString);
        Assert.Equal(start, prefs.GetString(LivesManager.InfiniteLivesStartTimeKey));
        Assert.Equal(90, prefs.GetInt(LivesManager.InfiniteLivesMinutesKey));
    }

    [Fact]
    public void HugeGrantsSaturateInsteadOfWrapping()
    {
        var lives = Start();
        lives.GiveInifinite(int.MaxValue - 10);
        // The plain sum would overflow an int and turn negative, ending the period at once. It is
        // held at int.MaxValue instead, and after a year away, 525,600 minutes, the period is
        // still running.
        lives.GiveInifinite(int.MaxValue);
        Assert.Equal(int.MaxValue, prefs.GetInt(LivesManager.InfiniteLivesMinutesKey));
        lives = Reopen(lives, TimeSpan.FromDays(365));
        Assert.True(lives.HasInfiniteLives);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void GrantsOfNoMinutesDoNothing(int minutes)
    {
        var lives = Start();
        // One life is lost first, so a grant that wrongly filled up would show as 5 instead of 4.
        lives.ConsumeLife();
        lives.GiveInifinite(minutes);
        Assert.False(lives.HasInfiniteLives);
        Assert.Equal(4, lives.lives);
    }

    [Fact]
    public void InfiniteLivesKeepRunningWhileClosedAndDoNotRegenerate()
    {
        var lives = Start();
        Consume(lives, 1);
        lives.GiveInifinite(30);
        // 10 of the 30 minutes pass while closed, and the first frame takes the remaining 20:00
        // just below, hence 19:59. Another 25 minutes make 35, past the end.
        lives = Reopen(lives, TimeSpan.FromMinutes(10));
        Assert.True(lives.HasInfiniteLives);
        Assert.Equal("19:59", lives.RemainingTimeString);

        lives = Reopen(lives, TimeSpan.FromMinutes(25));
        Assert.False(lives.HasInfiniteLives);
        Assert.Equal("5", lives.LivesText);
        Assert.Equal("Full", lives.RemainingTimeString);
    }

    [Fact]
    public void PauseStopsTheCountdownAndResumeCatchesUpWithTheClock()
    {
        var lives = Start();
        lives.ConsumeLife();
        host.World.SetPaused(true);
        Assert.False(lives.IsCounting);
        host.ClockFollowsFrames = false;
        // While paused, frames don't lower the shown time, which stays at the full period.
        host.Step(10);
        Assert.Equal("30:00", lives.RemainingTimeString);

        clock.Advance(TimeSpan.FromMinutes(31));
        // Resuming catches up at once from the clock, without a frame in between: 31 minutes hold
        // one whole period, enough for the missing life.
        host.World.SetPaused(false);
        Assert.True(lives.IsCounting);
        Assert.Equal(5, lives.lives);
        Assert.Equal("Full", lives.RemainingTimeString);
    }

    [Fact]
    public void AClockSetBackNeverStretchesTheWaitBeyondOnePeriod()
    {
        var lives = Start();
        lives.ConsumeLife();
        lives.GiveInifinite(20);
        // The stored start now lies six hours ahead. Subtracting it directly would give more than
        // six hours of infinite lives; the remainder is held to the 20 minutes granted.
        lives = Reopen(lives, TimeSpan.FromHours(-6));
        Assert.True(lives.HasInfiniteLives);
        Assert.InRange(lives.RemainingSecondsWithInfiniteLives, 19 * 60, 20 * 60);

        // Destroyed before the preferences are edited, because closing stores the manager's state
        // and would overwrite the values set below.
        lives.GameObject.Destroy();
        prefs.SetInt(LivesManager.InfiniteLivesMinutesKey, 0);
        prefs.SetInt(LivesManager.LivesKey, 3);
        // A recovery start nine hours ahead must likewise mean a wait of at most one period, with
        // the 3 stored lives kept.
        prefs.SetString(LivesManager.LivesRecoveryTimeKey, (clock.Now + TimeSpan.FromHours(9)).Ticks.ToString(CultureInfo.InvariantCulture));
        host = NewHost();
        lives = Start();
        Assert.Equal(3, lives.lives);
        Assert.InRange(lives.SecondsToNextLife, 29 * 60, 30 * 60);
    }

    [Fact]
    public void AnUnreadableStartTimeKeepsTheLivesAndCountsFromNow()
    {
        prefs.SetInt(LivesManager.LivesKey, 3);
        prefs.SetString(LivesManager.LivesRecoveryTimeKey, "yesterday");
        prefs.SetInt(LivesManager.InfiniteLivesMinutesKey, 60);
        // This one does parse as a number, but negative ticks are no valid DateTime, so the 60
        // stored minutes must not take effect.
        prefs.SetString(LivesManager.InfiniteLivesStartTimeKey, "-5");
        // Read before Start, whose frame moves the clock; the rewritten start must be the moment
        // of loading, not the end of that frame.
        var createdAt = clock.Now;
        var lives = Start();
        Assert.Equal(3, lives.lives);
        Assert.False(lives.HasInfiniteLives);
        Assert.Equal("29:59", lives.RemainingTimeString);
        Assert.True(host.Logger.Contains("LivesRecoveryTime", LogLevel.Warning));
        // The next save writes a valid time again.
        Assert.Equal(createdAt.Ticks.ToString(CultureInfo.InvariantCulture), prefs.GetString(LivesManager.LivesRecoveryTimeKey));
    }

    [Fact]
    public void ExtraLifeSlotsStartTheCountdownFromFull()
    {
        var lives = Start();
        lives.AddLifeSlots(1);
        Assert.Equal(6, lives.MaxLives);
        Assert.Equal(5, lives.lives);
        Assert.Equal(6, prefs.GetInt(LivesManager.MaxLivesKey));
        // Exactly 30:00, as no frame has run since the slot was added: 5 of 6 lives is no longer
        // full, so the wait begins here.
        Assert.Equal("30:00", lives.RemainingTimeString);

        lives.AddLifeSlots(2, fillLives: true);
        Assert.Equal(8, lives.lives);
        Assert.Equal("Full", lives.RemainingTimeString);
    }

    [Fact]
    public void ResetForgetsTheStoredState()
    {
        var lives = Start();
        lives.AddLifeSlots(2);
        Consume(lives, 3);
        lives.GiveInifinite(30);
        // Before this the maximum is 7 and a grant is running; both must go, so the expected 5 is
        // the default and not a leftover.
        lives.ResetPrefs();
        Assert.Equal(5, lives.MaxLives);
        Assert.Equal(5, lives.lives);
        Assert.False(lives.HasInfiniteLives);
        Assert.False(prefs.HasKey(LivesManager.InfiniteLivesMinutesKey));
    }

    [Fact]
    public void AFailedSaveIsLoggedAndTheStateStaysUsable()
    {
        host = NewHost(preferences: new FailingSavePreferences());
        var lives = Start();
        // The exception from Save must not reach the caller: the life is taken in memory and the
        // failure shows up only in the log.
        Assert.True(lives.ConsumeLife());
        Assert.Equal(4, lives.lives);
        Assert.Contains(host.Logger.Messages(LogLevel.Error), m => m == "Could not save LivesManager preferences: disk full");
    }

    /// <summary>
    /// Fractions of a second are cut off, so 3599.9 reads 59:59, and negative times read as zero.
    /// From 86400 seconds on, days and hours are shown. The simple form rounds halves to the even
    /// hour: 9000 seconds are 2.5 hours and give 2, 12600 are 3.5 and give 4. Below one hour it
    /// falls back to minutes and seconds.
    /// </summary>
    [Theory]
    [InlineData(3600.0, false, "01:00:00")]
    [InlineData(3599.9, false, "59:59")]
    [InlineData(59.99, false, "00:59")]
    [InlineData(0.0, false, "00:00")]
    [InlineData(-3.0, false, "00:00")]
    [InlineData(5399.0, false, "01:29:59")]
    [InlineData(86399.0, false, "23:59:59")]
    [InlineData(86400.0, false, "1d 0h")]
    [InlineData(604799.0, false, "6d 23h")]
    [InlineData(604800.0, false, "7d 0h")]
    [InlineData(9000.0, true, ">2 hr")]
    [InlineData(12600.0, true, ">4 hr")]
    [InlineData(3600.0, true, ">1 hr")]
    [InlineData(3599.0, true, "59:59")]
    public void TimeFormats(double seconds, bool simpleHours, string expected) =>
        Assert.Equal(expected, LivesManager.FormatRemainingTime(seconds, simpleHours));

    [Fact]
    public void TheDisplayUsesTheSceneSettings()
    {
        var lives = Start(l =>
        {
            l.SimpleHourFormat = true;
            l.CustomFullLivesText = "";
        });
        Assert.Equal("00:00", lives.RemainingTimeString);
        // 150 minutes are 2.5 hours, which the simple form rounds to the even 2.
        lives.GiveInifinite(150);
        Assert.Equal(">2 hr", lives.RemainingTimeString);
    }

    /// <summary>
    /// Overrides Save alone, so values can still be set and read while the flush to storage fails.
    /// </summary>
    private sealed class FailingSavePreferences() : ForwardingPreferences(new MemoryPreferences())
    {
        public override void Save() => throw new IOException("disk full");
    }
}
