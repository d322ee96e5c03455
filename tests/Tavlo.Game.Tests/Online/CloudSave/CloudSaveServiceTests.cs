/*
 * Tests when the cloud save service uploads, how it merges a server copy with the device's state,
 * and what it does on failure, conflict or a change of account. Most tests start from SyncedAs,
 * take the server's request counts as a baseline, change the game, ask for a save and let time
 * pass with Settle. They then compare the counts, the stored copy and the running game. The server
 * is shared between devices while each device has its own world and clock, so stepping one does
 * not move another. Restarts are played by building a new device on the old preferences.
 */
using Orvane.Online;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Tests.Screens.Menu;
using Tavlo.Game.Tests.Screens.Play;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.CloudSave;

public sealed class CloudSaveServiceTests
{
    private const string Alice = "user-alice";
    private const string Bob = "user-bob";

    private static MemoryCloudServer Server() => new() { Users = { ["tok-a"] = Alice, ["tok-b"] = Bob } };

    /// <summary>
    /// Writes past the request log, so counts of loads and saves are not affected. The adapter's
    /// own serializer gives the text the form that Copy reads back.
    /// </summary>
    private static void PutCopy(MemoryCloudServer server, CloudDevice device, string user, GameCloudSaveData copy) =>
        server.Copies[(user, device.Config.GetCloudSaveKey())] = new TavloCloudSaveAdapter().Serialize(copy);

    /// <summary>
    /// Settling after the sync lets the upload that may follow it finish, so a count taken on
    /// return is a steady baseline.
    /// </summary>
    private static CloudDevice SyncedAs(MemoryCloudServer server, string user, string token, MemoryPreferences? prefs = null, int coins = 500, int seed = 1234)
    {
        var d = new CloudDevice(server, prefs, coins: coins, seed: seed);
        d.SignIn(user, token);
        Assert.True(d.InitialSync());
        d.Settle();
        return d;
    }

    /// <summary>
    /// The delay is 10 s from the first mark: 2 + 2 + 5.8 = 9.8 s shows no save, and 0.4 s more
    /// shows one. Counted from the last mark, at 4 s, it would come only at 14 s.
    /// </summary>
    [Fact]
    public void Delayed_save_counts_from_the_first_change_of_a_burst_and_save_now_takes_over()
    {
        var server = Server();
        using var d = SyncedAs(server, Alice, "tok-a");
        var before = server.Saves(Alice);

        d.Service.MarkDirty(d.Runner, "level_progress", true);
        d.Settle(2f);
        d.Service.MarkDirty(d.Runner, "level_progress", true);
        d.Settle(2f);
        d.Game.AddCoin(7);
        d.Service.MarkDirty(d.Runner, "level_progress", true);
        d.Settle(5.8f);
        Assert.Equal(before, server.Saves(Alice));
        d.Settle(0.4f);
        Assert.Equal(before + 1, server.Saves(Alice));
        // Long enough for timers started by the second and third marks to run out, had there been
        // any.
        d.Settle(12f);
        Assert.Equal(before + 1, server.Saves(Alice));
        // The snapshot was taken at the send, with the coins added inside the burst.
        Assert.Equal(507, server.Copy(Alice, d.Config)!.coin);

        d.Service.MarkDirty(d.Runner, "x", true);
        d.Settle(3f);
        // Sends at once and must also cancel the delayed save, which was due 7 s later; the 11 s
        // below go past that moment.
        d.Service.SaveNow(d.Runner, "purchase_completed", true);
        d.Settle(0.2f);
        Assert.Equal(before + 2, server.Saves(Alice));
        d.Settle(11f);
        Assert.Equal(before + 2, server.Saves(Alice));

        // During an upload: one more right after it, however many requests came in.
        d.Service.SaveNow(d.Runner, "a", true);
        d.Service.SaveNow(d.Runner, "b", true);
        d.Service.SaveNow(d.Runner, "c", true);
        d.Settle(1f);
        // Two more than before: "a" goes out at once, while "b" and "c" arrive during its upload
        // and share a single follow-up.
        Assert.Equal(before + 4, server.Saves(Alice));
        Assert.False(d.Service.IsDirty);
    }

    /// <summary>
    /// Each value is merged by itself and the larger wins: coins 900 over 500, level 8 over 3,
    /// moves 9 from the copy, but hammers 3 from the device over 0.
    /// </summary>
    [Fact]
    public void Initial_sync_applies_the_server_copy_to_the_running_game_and_uploads_the_union()
    {
        var server = Server();
        using var d = new CloudDevice(server, coins: 500);
        PutCopy(server, d, Alice, new GameCloudSaveData { saved_at = 50, first_game = 1, coin = 900, current_level = 8, hammer = 0, move = 9, max_lives = 5, lives = 5, music = 1, sound = 1, haptic = 1 });
        d.SignIn(Alice, "tok-a");
        Assert.True(d.InitialSync());
        d.Settle();

        Assert.Equal((900, 8, 3, 9), (d.Game.coinValue, d.Game.levelIndex, d.Game.hammerBoosterValue, d.Game.moveBoosterValue));
        Assert.Equal((900, 8), (d.Prefs.GetInt("Coin"), d.Prefs.GetInt("CurrentLevel")));
        Assert.Equal("Level 8", d.Harness.Ui().homeView!.currentLevelTxt!.Value);
        // The server lacked the device's hammers, so it now holds the union.
        var copy = server.Copy(Alice, d.Config)!;
        Assert.Equal((900, 8, 3, 9), (copy.coin, copy.current_level, copy.hammer, copy.move));
        Assert.Equal(CloudSaveService.SyncState.Synced, d.Service.GetSyncState());
        Assert.Equal("Synced just now", d.Service.DescribeSyncState());

        // An identical copy is not sent again.
        var saves = server.Saves(Alice);
        // Reuses the synced preferences, so device and server agree and the sync finds nothing to
        // upload.
        using var again = SyncedAs(server, Alice, "tok-a", d.Prefs);
        Assert.Equal(saves, server.Saves(Alice));
    }

    /// <summary>
    /// Guards the rule that a device may not upload before it has loaded the account's copy.
    /// Otherwise its level 3 would replace the level 9 on the server.
    /// </summary>
    [Fact]
    public void A_device_that_started_offline_loads_and_merges_before_its_first_upload()
    {
        var server = Server();
        using var d = new CloudDevice(server, level: 3, coins: 500);
        PutCopy(server, d, Alice, new GameCloudSaveData { saved_at = 10, first_game = 1, coin = 100, current_level = 9, max_lives = 5, lives = 5, music = 1, sound = 1, haptic = 1 });
        server.Down = true;
        d.SignIn(Alice, "tok-a");
        // The sync reports completion although its load failed, so that play can go on; the level
        // below is still the device's own.
        Assert.True(d.InitialSync());
        Assert.Equal(3, d.Game.levelIndex);

        // Play goes on while the server is unreachable; nothing may replace the better copy.
        server.Down = false;
        d.Game.AddCoin(50);
        d.Service.SaveNow(d.Runner, "level_progress", true);
        d.Settle(1f);
        var copy = server.Copy(Alice, d.Config)!;
        // Coins are the device's 500, larger than the copy's 100, plus the 50 earned while
        // unsynced; the level comes from the copy.
        Assert.Equal((550, 9), (copy.coin, copy.current_level));
        Assert.Equal((550, 9), (d.Game.coinValue, d.Game.levelIndex));
        Assert.True(server.Loads(Alice) >= 2);
        Assert.True(server.Requests.FindIndex(r => r.path.StartsWith(GameServerApi.CloudLoadPath, StringComparison.Ordinal) && !server.Down)
            < server.Requests.FindIndex(r => r.path.StartsWith(GameServerApi.CloudSavePath, StringComparison.Ordinal)));

        // Signed out: requests only mark the state dirty.
        d.SignOut();
        var saves = server.Saves(Alice);
        d.Service.SaveNow(d.Runner, "application_pause", false);
        d.Settle(1f);
        Assert.Equal(saves, server.Saves(Alice));
        Assert.True(d.Service.IsDirty);
        Assert.Equal("Offline", d.Service.DescribeSyncState());
    }

    /// <summary>
    /// A change that could not be sent is remembered in the preferences, so neither failed retries
    /// nor the end of the program lose it.
    /// </summary>
    [Fact]
    public void Failed_uploads_stay_pending_across_a_restart_and_are_retried_with_a_growing_delay()
    {
        var server = Server();
        var prefs = new MemoryPreferences();
        using (var d = SyncedAs(server, Alice, "tok-a", prefs))
        {
            server.Down = true;
            d.Game.AddCoin(25);
            d.Service.SaveNow(d.Runner, "purchase_completed", true);
            d.Settle(0.5f);
            // Counted after the first failed save. Later retries begin with a load, which fails
            // too, so this number must not grow.
            var attempts = server.Saves(Alice);
            Assert.True(d.Service.IsDirty);
            Assert.Contains(d.Harness.Warnings(), w => w.StartsWith("CloudSaveService: cloud save failed and remains pending. message=", StringComparison.Ordinal));
            Assert.Equal("Not synced yet", d.Service.DescribeSyncState());

            // Each retry (a load of the copy first) comes in the upper half of 30 s, 60 s, … up to 5 min.
            foreach (var ceiling in new[] { 30f, 60f, 120f, 240f, 300f, 300f })
            {
                // The ceiling doubles from 30 s and stops at 300 s, since 480 would exceed it. The
                // small margins allow for whole frames and for the previous exchange, as a delay
                // starts only when that has failed.
                var waited = SecondsUntilNextRequest(d, server);
                Assert.InRange(waited, ceiling / 2 - 0.1f, ceiling + 0.2f);
            }
            Assert.Equal(attempts, server.Saves(Alice));
        }

        // The program ended with the change unsent; the next run sends it after its sync.
        server.Down = false;
        using var next = new CloudDevice(server, prefs);
        // True before anyone signs in, so the flag was read from the preferences.
        Assert.True(next.Service.IsDirty);
        next.SignIn(Alice, "tok-a");
        Assert.True(next.InitialSync());
        next.Settle();
        Assert.Equal(525, server.Copy(Alice, next.Config)!.coin);
        Assert.False(next.Service.IsDirty);
    }

    /// <summary>
    /// A conflict is retried quickly with a fresh copy, but only MaxConflictAttempts times. After
    /// that it is handled as a plain failure, so a server that keeps refusing is not asked without
    /// pause.
    /// </summary>
    [Fact]
    public void An_upload_refused_as_stale_loads_and_sends_again_a_bounded_number_of_times_then_stays_pending()
    {
        var server = Server();
        using var d = SyncedAs(server, Alice, "tok-a");
        var (saves, loads) = (server.Saves(Alice), server.Loads(Alice));
        server.StaleSaves = true;
        d.Game.AddCoin(25);
        d.Service.SaveNow(d.Runner, "purchase_completed", true);
        // Covers the quick attempts yet ends before the ordinary retry, which waits at least 15 s,
        // so the counts below hold conflict attempts alone.
        d.Settle(10f);

        // Each attempt loads the copy first; after the last one the change waits for the ordinary retry.
        Assert.Equal(CloudSaveService.MaxConflictAttempts, server.Saves(Alice) - saves);
        Assert.Equal(CloudSaveService.MaxConflictAttempts, server.Loads(Alice) - loads);
        Assert.True(d.Service.IsDirty);
        Assert.True(d.Service.RetryPending);
        // One warning for the whole series, not one for each refused attempt.
        Assert.Single(d.Harness.Warnings(), w => w.StartsWith("CloudSaveService: cloud save failed and remains pending. message=revision_conflict", StringComparison.Ordinal));

        server.StaleSaves = false;
        // The first ordinary delay is at most 30 s, so by now the retry has run. It sends 500 + 25
        // = 525 coins.
        d.Settle(31f);
        Assert.False(d.Service.IsDirty);
        Assert.Equal(525, server.Copy(Alice, d.Config)!.coin);
    }

    /// <summary>
    /// Gains and spends from both devices must add up. Taking the larger balance would not do: 650
    /// on each side would merge to 650 and lose one purchase of 150.
    /// </summary>
    [Fact]
    public void Two_running_devices_on_one_account_keep_every_purchase_and_spend()
    {
        var server = Server();
        using var a = SyncedAs(server, Alice, "tok-a", coins: 500);
        using var b = SyncedAs(server, Alice, "tok-a", coins: 500);
        Assert.Equal(500, b.Game.coinValue);

        // Both buy a pack at the same moment, each uploading the copy it last saw.
        Use(a).Game.AddCoin(150);
        a.Service.SaveNow(a.Runner, "purchase_completed", true);
        Use(b).Game.AddCoin(150);
        b.Service.SaveNow(b.Runner, "purchase_completed", true);
        // Steps the devices in turn so that their loads and saves overlap on the server, which
        // running one to its end first would not do.
        for (var i = 0; i < 30; i++)
        {
            Use(a).Harness.Host.Step();
            Use(b).Harness.Host.Step();
        }
        // A wins a level and quits for good; B, still running and never restarted, buys a hammer with coins.
        Use(a).Game.AddCoin(40);
        a.Service.SaveNow(a.Runner, "application_quit", true);
        a.Settle();
        // Brings the hammers to zero so that UseHammer has to buy one, at 50 coins, instead of
        // spending one already owned.
        Use(b).Game.AddHammerBooster(-b.Game.hammerBoosterValue);
        b.Game.uiManager!.gameView!.UseHammer();
        Assert.Equal(1, b.Game.hammerBoosterValue);
        b.Service.SaveNow(b.Runner, "application_quit", true);
        b.Settle();

        const int expected = 500 + 150 + 150 + 40 - 50;
        Assert.Equal(expected, server.Copy(Alice, b.Config)!.coin);
        Assert.Equal(expected, b.Game.coinValue);
        // A comes back with its old preferences, which lack B's spend. It must reach 790 without
        // bringing back the 50 coins or adding its own gains twice.
        using var again = SyncedAs(server, Alice, "tok-a", a.Prefs.Reopen());
        Assert.Equal(expected, again.Game.coinValue);
    }

    // Two scenes in one process: the adapter reaches the game through the current world and controller.
    private static CloudDevice Use(CloudDevice d)
    {
        // Both statics must point to the same device before its game or service runs; otherwise
        // the adapter would read or change the other device's game.
        d.Harness.World.MakeCurrent();
        Tavlo.Game.Puzzle.GameManager.instance = d.Game;
        return d;
    }

    /// <summary>
    /// Clients cut off by the same outage should not all return at once, so the delay is random
    /// within its upper half.
    /// </summary>
    [Fact]
    public void Clients_that_fail_together_retry_at_different_moments()
    {
        var server = Server();
        using var a = SyncedAs(server, Alice, "tok-a", seed: 1);
        using var b = SyncedAs(server, Bob, "tok-b", seed: 2);
        server.Down = true;
        foreach (var d in new[] { a, b })
        {
            d.Game.AddCoin(1);
            d.Service.SaveNow(d.Runner, "purchase_completed", true);
            d.Settle(0.5f);
        }
        // Each call steps only its own device, so the shared request log grows by that device's
        // request. Both start half a second after their own failed save, which makes the two waits
        // comparable.
        var first = (SecondsUntilNextRequest(a, server), SecondsUntilNextRequest(b, server));
        Assert.True(Math.Abs(first.Item1 - first.Item2) > 0.5f, $"both retried after {first}");

        // The spread itself, over many seeds of the jitter's generator.
        var delays = Enumerable.Range(0, 400).Select(i => CloudSaveService.RetryDelay(1, new Tavlo.Engine.Core.Rng(i))).ToList();
        // The first delay lies between 15 and 30 s. A minimum near one end and a maximum near the
        // other show that the whole range is used, which a fixed delay would fail.
        Assert.InRange(delays.Min(), 15f, 18f);
        Assert.InRange(delays.Max(), 27f, 30f);
        Assert.All(Enumerable.Range(1, 20), n => Assert.InRange(CloudSaveService.RetryDelay(n, new Tavlo.Engine.Core.Rng(n)), 15f, 300f));
    }

    /// <summary>Steps the device until it sends its next request; the real seconds that took.</summary>
    private static float SecondsUntilNextRequest(CloudDevice d, MemoryCloudServer server)
    {
        // Requests are logged on sending, so the time ends there and not at the answer. The limit
        // is 24,000 steps, about 400 s at 60 a second, beyond the longest delay of 300 s.
        var before = server.Requests.Count;
        var start = d.Harness.World.Time.UnscaledTimeExact;
        Assert.True(d.Harness.Host.StepUntil(() => server.Requests.Count > before, 60 * 400));
        return (float)(d.Harness.World.Time.UnscaledTimeExact - start);
    }

    /// <summary>
    /// Progress made before any sign-in belongs to no account and joins the first one that signs
    /// in. From then on possessions are kept per user, so nothing of Alice's may reach Bob.
    /// </summary>
    [Fact]
    public void Accounts_keep_their_possessions_apart_and_progress_before_any_sign_in_goes_to_the_first_account()
    {
        var server = Server();
        var prefs = new MemoryPreferences();
        using (var d = new CloudDevice(server, prefs, coins: 500))
        {
            PutCopy(server, d, Alice, new GameCloudSaveData { saved_at = 5, first_game = 1, coin = 100, current_level = 2, max_lives = 5, lives = 5, music = 1, sound = 1, haptic = 1 });
            PutCopy(server, d, Bob, new GameCloudSaveData { saved_at = 5, first_game = 1, coin = 20, current_level = 1, max_lives = 5, lives = 5, music = 1, sound = 1, haptic = 1 });
            d.SignIn(Alice, "tok-a");
            Assert.True(d.InitialSync());
            d.Settle();
            // Offline progress merges into the first account.
            Assert.Equal((500, 3), (d.Game.coinValue, d.Game.levelIndex));
            Assert.Equal(Alice, d.Service.SyncedUserId);

            // Alice earns coins, then signs out while the server is down: they stay hers.
            server.Down = true;
            d.Game.AddCoin(77);
            d.Service.MarkDirty(d.Runner, "level_progress", true);
            // The flush must end by itself while the server is down, or signing out would hang.
            // The 77 coins stay unsent.
            var flush = d.Runner.StartRoutine(d.Service.FlushRoutine(d.Runner, "sign_out", 3f));
            Assert.True(d.Harness.Host.StepUntil(() => flush.IsDone, 400));
            d.SignOut();
            server.Down = false;

            d.SignIn(Bob, "tok-b");
            Assert.True(d.InitialSync());
            d.Settle();
            // Exactly Bob's own copy. Seeing 500 or 577 coins here would mean that Alice's balance
            // had been merged into his account.
            Assert.Equal((20, 1), (d.Game.coinValue, d.Game.levelIndex));
            Assert.Equal(20, server.Copy(Bob, d.Config)!.coin);
            d.Game.AddCoin(5);
            d.Service.SaveNow(d.Runner, "gift_code_reward", true);
            d.Settle();
            d.SignOut();
        }

        using var back = new CloudDevice(server, prefs);
        back.SignIn(Alice, "tok-a");
        Assert.True(back.InitialSync());
        back.Settle();
        // The 500 coins synced earlier plus the 77 that were kept aside on this machine while Bob
        // was signed in.
        Assert.Equal(577, back.Game.coinValue);
        Assert.Equal(577, server.Copy(Alice, back.Config)!.coin);
        Assert.Equal(25, server.Copy(Bob, back.Config)!.coin);
    }

    /// <summary>
    /// Bob has no copy on the server. The device must then start him as a new player and not hand
    /// him the 800 coins it still shows from Alice.
    /// </summary>
    [Fact]
    public void A_new_account_on_a_device_that_held_another_gets_a_new_players_state()
    {
        var server = Server();
        using var d = SyncedAs(server, Alice, "tok-a", coins: 800);
        d.Service.SaveNow(d.Runner, "level_progress", true);
        d.Settle();
        d.SignOut();
        d.SignIn(Bob, "tok-b");
        Assert.True(d.InitialSync());
        d.Settle();
        Assert.Equal((TavloCloudSaveAdapter.NewPlayerCoins, 1, 1), (d.Game.coinValue, d.Game.levelIndex, d.Game.hammerBoosterValue));
        Assert.Equal(800, server.Copy(Alice, d.Config)!.coin);
        Assert.Equal(TavloCloudSaveAdapter.NewPlayerCoins, server.Copy(Bob, d.Config)!.coin);
    }

    /// <summary>
    /// Settings cannot be merged by taking the larger value, as 1 would beat 0 and music could not
    /// stay off. A's deliberate change must win over B's untouched default.
    /// </summary>
    [Fact]
    public void A_switch_changed_on_another_device_wins_over_a_reinstalled_devices_defaults_and_test_mode_sends_nothing()
    {
        var server = Server();
        using (var a = SyncedAs(server, Alice, "tok-a"))
        {
            // Moves A's clock on before the toggle, so that the change is clearly later than the
            // device's start.
            a.Harness.Host.Clock.Advance(TimeSpan.FromMinutes(5));
            AudioManager.instance!.ToogleMusic(false);
            a.Service.SaveNow(a.Runner, "application_quit", true);
            a.Settle();
            Assert.Equal(0, server.Copy(Alice, a.Config)!.music);
        }

        using var b = new CloudDevice(server, coins: 10);
        Assert.Equal(1, b.Prefs.GetInt(AudioManager.MusicKey, -1));
        b.SignIn(Alice, "tok-a");
        Assert.True(b.InitialSync());
        b.Settle();
        Assert.Equal(0, b.Prefs.GetInt(AudioManager.MusicKey, -1));
        Assert.Equal(0, AudioManager.instance!.musicState);

        var saves = server.Saves(Alice);
        // From here neither an immediate nor a delayed save may go out. The 12 s below outlast the
        // 10 s delay, so a scheduled upload would show.
        b.Game.isTestMode = true;
        b.Game.AddCoin(1000);
        b.Service.SaveNow(b.Runner, "level_progress", true);
        b.Service.MarkDirty(b.Runner, "level_progress", true);
        b.Settle(12f);
        Assert.Equal(saves, server.Saves(Alice));
    }

    /// <summary>
    /// Whether the device was played on is told by what its preferences hold: FirstGame alone
    /// counts as untouched, a stored coin balance as played.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]   // nothing stored yet: the account's copy as it is, its lost lives too
    [InlineData(true, 5)]    // played here before any sign-in: merged, the fuller lives win
    public void A_new_device_takes_the_accounts_lives_and_only_a_played_one_merges_its_own(bool playedHere, int lives)
    {
        var server = Server();
        var prefs = new MemoryPreferences();
        // With this key present the constructor does not write its default level and coins, which
        // would make the device look played.
        prefs.SetInt("FirstGame", 1);
        if (playedHere) prefs.SetInt("Coin", 70);
        using var d = new CloudDevice(server, prefs, enter: false);
        PutCopy(server, d, Alice, new GameCloudSaveData { saved_at = 50, first_game = 1, coin = 305, current_level = 2, hammer = 1, move = 1, shuffle = 1, max_lives = 5, lives = 2, lives_recovery_time = "639336475905453651", music = 1, sound = 1, haptic = 1 });
        var saves = server.Saves(Alice);
        d.SignIn(Alice, "tok-a");
        Assert.True(d.InitialSync());
        d.Settle();

        // Read from the preferences because the game was not entered. Coins are 305 in both cases:
        // taken as they are, or as the larger of 305 and 70.
        Assert.Equal((lives, 305, 2), (d.Prefs.GetInt(LivesManager.LivesKey), d.Prefs.GetInt("Coin"), d.Prefs.GetInt("CurrentLevel")));
        // The server keeps the account's own lives unless the device brought something to merge.
        Assert.Equal(lives, server.Copy(Alice, d.Config)!.lives);
        // An untouched device has nothing to add and sends nothing. A played one raises lives from
        // 2 to 5, so the merged state goes up once.
        Assert.Equal(playedHere ? saves + 1 : saves, server.Saves(Alice));
    }
}
