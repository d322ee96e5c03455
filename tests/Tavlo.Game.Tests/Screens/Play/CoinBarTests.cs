/*
 * Tests the bar with the coin balance and the lives, along with the star flight that shares its
 * arc formula. Each test takes a running game from AtHome or PlayFixture.InPlay, changes it
 * through the game manager, the lives manager or a button, steps frames and reads the bar's texts
 * and images. Frames last a sixtieth of a second, so frame counts stand for times: 300 frames are
 * five seconds. The balance itself changes at once while its text follows the flying coins, so
 * several tests compare the two at chosen moments.
 */
using System.Numerics;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using Tavlo.Game.Tests.Puzzle;
using static Tavlo.Game.Tests.Screens.Play.PlayFixture;

namespace Tavlo.Game.Tests.Screens.Play;

/// <summary>
/// xUnit doesn't run the classes of one collection in parallel with each other, which keeps this
/// class apart from others that join the same allocation-counting collection.
/// </summary>
[Collection(AllocationCountCollection.Name)]
public sealed class CoinBarTests
{
    /// <summary>
    /// Progress is set before LoadGame, so that the load finds the level and the coins. The short
    /// wait lets the home screen settle.
    /// </summary>
    private static PuzzleHarness AtHome(int coins = 100)
    {
        var h = new PuzzleHarness();
        h.SetProgress(2, coins);
        h.Game.LoadGame();
        h.Host.StepSeconds(0.2f);
        return h;
    }

    [Fact]
    public void The_bar_shows_the_lives_and_counts_down_to_the_next_one_in_step_with_the_refill_popup()
    {
        using var h = AtHome();
        var bar = h.Ui().coinView!;
        Assert.Equal(("100", "5", "Full"), (bar.coinTxt!.Value, bar.heartTxt!.Value, bar.heartFullTxt!.Value));

        var lives = h.Game.livesManager!;
        // Using a life from a full set starts the 30-minute countdown. The text rounds down: one
        // frame later slightly less than 30:00 is left, which reads 29:59.
        lives.ConsumeLife();
        h.Host.Step();
        Assert.Equal("4", bar.heartTxt.Value);
        Assert.Equal("29:59", bar.heartFullTxt.Value);
        h.Host.StepSeconds(1f);
        Assert.Equal("29:58", bar.heartFullTxt.Value);
        // The test hasn't opened the refill popup, so its text has to follow the countdown even
        // while it is closed.
        Assert.Equal(bar.heartFullTxt.Value, h.Ui().fillLivesPopup!.textTime!.Value);

        lives.GiveInifinite(30);
        h.Host.Step();
        Assert.Equal("∞", bar.heartTxt.Value);
    }

    [Theory]
    [InlineData(0)] // the 30-minute countdown to the next life, "mm:ss"
    [InlineData(90)] // infinite lives for an hour and a half, "hh:mm:ss"
    public void A_running_countdown_allocates_nothing_while_its_texts_tick(int infiniteMinutes)
    {
        using var h = AtHome();
        var lives = h.Game.livesManager!;
        if (infiniteMinutes > 0) lives.GiveInifinite(infiniteMinutes);
        else lives.ConsumeLife();
        // The refill popup shows the same countdown, so it is open and laid out too.
        h.Ui().fillLivesPopup!.InitView();
        h.Ui().fillLivesPopup!.ShowView();
        var ui = UiSystem.Of(h.World);
        // Two seconds of warm-up take one-time allocations, such as buffers filled on first use,
        // out of the measurement. Building the draw list is part of each frame, so the cost of
        // drawing the changed texts is measured too.
        for (var i = 0; i < 120; i++) { h.Host.Step(); ui.BuildDrawList(); }

        var bar = h.Ui().coinView!;
        var first = bar.heartFullTxt!.Value;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) { h.Host.Step(); ui.BuildDrawList(); }
        // The difference is taken before any assertion runs, because assertions may allocate on
        // this thread themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Five seconds went by, so the texts changed five times, and not one byte was allocated for them.
        Assert.NotEqual(first, bar.heartFullTxt.Value);
        Assert.Equal(bar.heartFullTxt.Value, h.Ui().fillLivesPopup!.textTime!.Value);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_plus_buttons_open_the_shop_and_the_refill_popup()
    {
        using var h = AtHome();
        h.TapButton(h.Scene.Screens.LivesPlusButton);
        Assert.True(h.Ui().fillLivesPopup!.isShow);
        // The refill popup is closed and given 0.3 s to go, so that it can't take the tap meant
        // for the coin button.
        h.Ui().fillLivesPopup!.HideView();
        h.Host.StepSeconds(0.3f);

        h.TapButton(h.Scene.Screens.CoinPlusButton);
        h.Host.StepSeconds(0.15f);
        Assert.True(h.Ui().shopPopup!.isShow);
    }

    [Fact]
    public void A_coin_gain_flies_three_coins_on_the_double_arc_to_the_bar_drops_a_second_flight_and_pulses_the_icon()
    {
        using var h = AtHome();
        var bar = h.Ui().coinView!;
        h.Game.AddCoin(10);
        Assert.Equal(1, bar.FlightCount);
        var coins = bar.FlyingCoins;
        Assert.All(coins, c => Assert.True(c!.GameObject.ActiveSelf));

        // The path starts where the world point (0, -10, 0), less the camera's forward vector, is seen, turns at the
        // midpoint and ends on the coin icon.
        var path = bar.ArcPoints;
        Assert.Equal(20, path.Count);
        var camera = h.Scene.BoardCamera;
        var start = camera.WorldToScreenPoint(new Vector3(0, -10, 0) - camera.Transform.Forward);
        var first = coins[0]!;
        // Path points are anchored positions, so a flying coin converts them to screen pixels
        // before the comparison, which allows half a pixel.
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Y), first.AnchoredToScreen(new Vector2(path[0].X, path[0].Y))) < 0.5f);
        Assert.True(Vector2.Distance(bar.coinImage!.ScreenPosition, first.AnchoredToScreen(new Vector2(path[19].X, path[19].Y))) < 0.5f);
        Assert.True(Vector3.Distance((path[0] + path[19]) / 2, bar.MidlePoint) < 1e-3f);
        Assert.True(Vector3.Distance(bar.MidlePoint, path[9]) < 1e-3f);
        Assert.True(Vector3.Distance(bar.MidlePoint, path[10]) < 1e-3f);

        h.Host.StepSeconds(0.5f);
        h.Game.AddCoin(5);
        // The second gain joins the count of the coins in flight, which reaches the new total as the last one lands.
        Assert.Equal("100", bar.coinTxt!.Value);
        Assert.Equal(1, bar.FlightCount);
        // Now at 0.77 s, just after the first coin lands at 0.75 s and before the third does at
        // 0.95 s. The next step reaches 0.97 s, when all have landed and the text shows 100 + 10 +
        // 5 = 115.
        h.Host.StepSeconds(0.27f);
        Assert.False(coins[0]!.GameObject.ActiveSelf);
        Assert.True(coins[2]!.GameObject.ActiveSelf);
        h.Host.StepSeconds(0.2f);
        Assert.False(coins[2]!.GameObject.ActiveSelf);
        Assert.Equal("115", bar.coinTxt.Value);
        Assert.InRange(bar.coinImage.Transform.LocalScale.X, 1.15f, 1.26f);
        h.Host.StepSeconds(0.55f);
        Assert.Equal(1f, bar.coinImage.Transform.LocalScale.X, 3);

        // With the earlier coins landed, a gain starts a new flight again, whereas the one made in
        // mid-flight left the count at 1.
        h.Game.AddCoin(1);
        Assert.Equal(2, bar.FlightCount);
    }

    [Fact]
    public void The_balance_counts_up_as_the_coins_land_and_shows_other_changes_at_once()
    {
        using var h = AtHome(100);
        var bar = h.Ui().coinView!;
        var shown = new List<int>();
        h.Game.AddCoin(90);
        // The balance rises at once; only the text waits for the coins.
        Assert.Equal(190, h.Game.coinValue);
        for (var i = 0; i < 70; i++)
        {
            // The text is read before the step, so entry i shows the state after i frames. A gain
            // of 90 adds 30 per coin: entry 46 (0.77 s) is near 130 and entry 52 (0.87 s) near
            // 160.
            shown.Add(int.Parse(bar.coinTxt!.Value));
            h.Host.Step();
        }
        // 100 while the coins fly, about a third more as each one lands (0.75, 0.85, 0.95 s), never down.
        Assert.All(shown.Take(40), v => Assert.Equal(100, v));
        Assert.InRange(shown[46], 125, 140);
        Assert.InRange(shown[52], 155, 170);
        Assert.Equal(190, shown[^1]);
        // A sequence equal to its sorted self never falls, which rules out a dip between two
        // landings.
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.Contains(shown, v => v is > 100 and < 190);

        // Spending and a balance changed from outside (a restore) show in the same frame or the next.
        h.Game.SubCoin(40);
        Assert.Equal("150", bar.coinTxt!.Value);
        // Writing the field directly goes around AddCoin and SubCoin, so the bar has to be told to
        // refresh its text.
        h.Game.coinValue = 400;
        bar.UpdateCoinTxt();
        h.Host.Step();
        Assert.Equal("400", bar.coinTxt.Value);

        // Spending while a gain is still being counted shows the balance that is left, at once.
        h.Host.StepSeconds(1.2f);
        h.Game.AddCoin(300);
        // At 0.8 s one of the three coins has landed and two are still flying. Spending 650 of 700
        // leaves 50, and the later landings must not raise the text above that.
        h.Host.StepSeconds(0.8f);
        h.Game.SubCoin(650);
        Assert.Equal("50", bar.coinTxt.Value);
        h.Host.StepSeconds(0.5f);
        Assert.Equal("50", bar.coinTxt.Value);
    }

    [Fact]
    public void Initialising_the_bar_again_and_again_keeps_three_flying_coins()
    {
        using var h = AtHome();
        var bar = h.Ui().coinView!;
        for (var i = 0; i < 4; i++) bar.InitView();
        var coins = new List<Image>();
        // Resting coins are inactive, so a search without the inactive ones would miss them and
        // find no duplicates either.
        bar.GameObject.GetComponentsInChildren(coins, includeInactive: true);
        Assert.Equal(3, coins.Count(c => c.GameObject.Name.StartsWith("FlyingCoin", StringComparison.Ordinal)));
        Assert.All(bar.FlyingCoins, c => Assert.False(c!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Stars_fly_once_at_a_time_from_the_cleared_stack_to_the_goal_star()
    {
        using var h = InPlay();
        var stars = h.Board.flyingStar!;
        var from = h.Cell(0, 0).Transform.Position;
        stars.SpawnStar(from);
        // The second call comes while the first stars are flying, so it is dropped and the count
        // stays at 1. Only after the last star is gone, 1.25 s on, does a new call count.
        stars.SpawnStar(from);
        Assert.Equal(1, stars.FlightCount);
        Assert.True(stars.starObj3!.GameObject.ActiveSelf);
        var end = stars.ArcPoints[19];
        Assert.True(Vector2.Distance(stars.targetRoot!.ScreenPosition, stars.starObj1!.AnchoredToScreen(new Vector2(end.X, end.Y))) < 0.5f);
        h.Host.StepSeconds(0.95f);
        Assert.True(stars.starObj1.GameObject.ActiveSelf);
        h.Host.StepSeconds(0.3f);
        Assert.False(stars.starObj3.GameObject.ActiveSelf);
        stars.SpawnStar(from);
        Assert.Equal(2, stars.FlightCount);
    }

    /// <summary>
    /// Each row holds start, end, height and the point expected halfway. From (0, 0) to (100, 100)
    /// the midpoint is (50, 50) and the upward perpendicular (-0.7071, 0.7071), so a height of 10
    /// moves the point by -7.0711 and +7.0711.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Arcs => new()
    {
        // Level ends (within 0.1) bow straight up for a positive height and straight down for a negative one.
        { new Vector3(0, 0, 0), new Vector3(10, 0.05f, 0), 100f, new Vector3(5, 100.025f, 0) },
        { new Vector3(0, 0, 0), new Vector3(10, 0.05f, 0), -100f, new Vector3(5, -99.975f, 0) },
        // Otherwise along the upward perpendicular of the line.
        { new Vector3(0, 0, 0), new Vector3(100, 100, 0), 10f, new Vector3(50 - 7.0711f, 50 + 7.0711f, 0) },
        { new Vector3(100, 0, 0), new Vector3(0, -100, 0), 10f, new Vector3(50 - 7.0711f, -50 + 7.0711f, 0) },
        { new Vector3(0, 0, 0), new Vector3(0, 10, 10), 2f, new Vector3(0, 5 + 1.4142f, 5 - 1.4142f) },
        // A vertical line has no such perpendicular: no bow.
        { new Vector3(0, 0, 0), new Vector3(0, 100, 0), 10f, new Vector3(0, 50, 0) },
    };

    [Theory]
    [MemberData(nameof(Arcs))]
    public void The_arc_bows_by_sin_pi_t_times_the_height(Vector3 start, Vector3 end, float height, Vector3 expected)
    {
        // Halfway, sin(π/2) is 1, so the full height is added. The coin and star versions of the
        // formula must both give this point.
        foreach (var point in new[] { CoinView.SampleParabola(start, end, height, 0.5f), FlyingStarRoot.SampleParabola(start, end, height, 0.5f) })
            Assert.True(Vector3.Distance(expected, point) < 1e-3f, $"{point} instead of {expected}");
        // The start is compared exactly because sin 0 is 0; at the end, sin π is only nearly 0 in
        // floating point, so a small tolerance is allowed.
        Assert.Equal(start, CoinView.SampleParabola(start, end, height, 0f));
        Assert.True(Vector3.Distance(end, CoinView.SampleParabola(start, end, height, 1f)) < 1e-3f);
    }

    [Fact]
    public void The_developer_controls_work_the_lives_and_say_so()
    {
        using var h = AtHome();
        var bar = h.Ui().coinView!;
        var lives = h.Game.livesManager!;
        // Five presses use up the five lives, so the sixth must leave a log message.
        for (var i = 0; i < 5; i++) bar.OnButtonConsumePressed();
        Assert.Equal(0, lives.lives);
        bar.OnButtonConsumePressed();
        Assert.True(h.Host.Logger.Contains("Not enough lives to play!"));
        bar.OnButtonGiveOnePressed();
        Assert.Equal(1, lives.lives);
        bar.OnButtonFillPressed();
        Assert.Equal(5, lives.lives);
        bar.OnButtonIncreaseMaxPressed();
        Assert.True(h.Host.Logger.Contains("Max lives is now 6"));
        bar.OnButtonInfinitePressed();
        Assert.True(lives.HasInfiniteLives);
        bar.OnButtonResetPressed();
        Assert.Equal((5, 5), (lives.MaxLives, lives.lives));
        // A "5" instead of "∞" shows that the reset has ended the infinite lives as well as
        // restoring the maximum.
        Assert.Equal("5", bar.heartTxt!.Value);
        Assert.True(h.Host.Logger.Contains("Max lives is now 5"));
    }
}
