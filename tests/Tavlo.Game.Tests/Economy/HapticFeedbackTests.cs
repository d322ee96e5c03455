/*
 * Checks how HapticFeedback.Play turns a strength into a vibration. A request first passes the
 * audio manager's haptic switch, then goes to the world's VibratorService, which looks the
 * vibrator up through a bridge and remembers the answer. If there is no vibrator or the call
 * fails, the service runs its default action: a recorder supplied by the test, or a short camera
 * shake when none is supplied. Play is static, so the manager and the service must be in place
 * before it is called.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Game.Economy;

namespace Tavlo.Game.Tests.Economy;

public sealed class HapticFeedbackTests : EconomyTestBase
{
    /// <summary>
    /// Collects the strengths that ended in the default action; it stays empty when the bridge did
    /// the work.
    /// </summary>
    private readonly List<HapticFeedback.Strength> _defaults = new();

    /// <summary>
    /// A null vibrator selects the bridge for platforms without one. With recordDefault false the
    /// service gets no default action and uses its own, the camera shake.
    /// </summary>
    private (HeadlessHost Host, AudioManager Manager) Setup(FakeVibrator? vibrator, bool recordDefault = true)
    {
        var host = NewHost();
        var m = AudioManager.Create(host.World);
        host.World.Services.Set(new VibratorService((IVibratorBridge?)vibrator ?? NoVibratorBridge.Instance, recordDefault ? _defaults.Add : null));
        return (host, m);
    }

    [Fact]
    public void With_vibration_off_nothing_vibrates()
    {
        var vib = new FakeVibrator();
        var (host, m) = Setup(vib);
        m.ToogleHaptic(false);

        HapticFeedback.Play(HapticFeedback.Strength.Medium);
        HapticFeedback.Play(HapticFeedback.Strength.Heavy);

        Assert.Empty(vib.Calls);
        // The switch is tested before the vibrator is looked up, so a player with vibration off
        // causes no platform calls.
        Assert.Equal(0, vib.ServiceLookups);
        Assert.Empty(_defaults);
        Assert.Empty(host.Logger.Lines);
    }

    [Fact]
    public void Without_an_audio_manager_nothing_vibrates()
    {
        // No AudioManager is created and the base class cleared the static one. A missing manager
        // counts as vibration off, even with a working vibrator registered.
        var host = NewHost();
        var vib = new FakeVibrator();
        host.World.Services.Set(new VibratorService(vib, _defaults.Add));

        HapticFeedback.Play(HapticFeedback.Strength.Heavy);

        Assert.Empty(vib.Calls);
        Assert.Empty(_defaults);
    }

    [Theory]
    [InlineData(25, true, "vibrate(25)", "vibrate(50)")]
    [InlineData(26, true, "oneShot(25,160)", "oneShot(50,255)")]
    [InlineData(34, true, "oneShot(25,160)", "oneShot(50,255)")]
    [InlineData(26, false, "vibrate(25)", "vibrate(50)")]
    public void The_api_level_picks_the_duration_call_or_the_one_shot_effect(int sdk, bool hasEffect,
        string medium, string heavy)
    {
        // From API level 26 the one-shot effect is used, with 25 ms at amplitude 160 for Medium
        // and 50 ms at 255 for Heavy. Level 25, or a missing effect class, falls back to the plain
        // duration call.
        var vib = new FakeVibrator { SdkInt = sdk, HasEffectClass = hasEffect };
        Setup(vib);

        HapticFeedback.Play(HapticFeedback.Strength.Medium);
        HapticFeedback.Play(HapticFeedback.Strength.Heavy);

        Assert.Equal([medium, heavy], vib.Calls);
        Assert.Empty(_defaults);
        Assert.Equal(1, vib.ServiceLookups);
        // The effect class is only looked for where it can exist.
        Assert.Equal(sdk > 25 ? 1 : 0, vib.EffectClassLookups);
    }

    [Fact]
    public void A_failing_vibrator_call_warns_once_per_request_and_falls_back_to_the_default_vibration()
    {
        var vib = new FakeVibrator { SdkInt = 30, VibrateFailure = "vibrator busy" };
        var (host, _) = Setup(vib);

        HapticFeedback.Play(HapticFeedback.Strength.Medium);
        HapticFeedback.Play(HapticFeedback.Strength.Heavy);

        // A failed call does not switch the vibrator off: the second request tries again, fails
        // again and gets its own warning and default vibration.
        Assert.Equal([HapticFeedback.Strength.Medium, HapticFeedback.Strength.Heavy], _defaults);
        var warnings = host.Logger.Messages(LogLevel.Warning);
        Assert.Equal(["HapticFeedback Android vibrate failed: vibrator busy", "HapticFeedback Android vibrate failed: vibrator busy"],
            warnings);
    }

    [Fact]
    public void Without_a_vibrator_service_every_request_takes_the_default_vibration_and_resolution_runs_once()
    {
        var vib = new FakeVibrator { HasService = false };
        var (host, _) = Setup(vib);

        for (var i = 0; i < 3; i++) HapticFeedback.Play(HapticFeedback.Strength.Medium);

        Assert.Equal(3, _defaults.Count);
        // A missing service is remembered like a found one, and it is a normal state, so it logs
        // nothing.
        Assert.Equal(1, vib.ServiceLookups);
        Assert.Empty(vib.Calls);
        Assert.Empty(host.Logger.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_resolution_is_not_retried_in_the_same_run()
    {
        var vib = new FakeVibrator { ResolveFailure = "no activity" };
        var (host, _) = Setup(vib);

        HapticFeedback.Play(HapticFeedback.Strength.Heavy);
        HapticFeedback.Play(HapticFeedback.Strength.Heavy);

        // An exception during lookup also settles the answer for the run: one warning, while both
        // requests still get the default vibration.
        Assert.Equal(1, vib.ServiceLookups);
        Assert.Equal(2, _defaults.Count);
        Assert.Single(host.Logger.Messages(LogLevel.Warning), w => w == "HapticFeedback Android vibrate failed: no activity");
    }

    [Fact]
    public void The_desktop_default_is_a_short_camera_shake_that_returns_to_rest()
    {
        var (host, _) = Setup(vibrator: null, recordDefault: false);
        var cam = new GameObject("Main Camera", world: host.World).AddComponent<Camera>();
        Camera.Main = cam;
        host.Step();

        HapticFeedback.Play(HapticFeedback.Strength.Medium);
        // No frame has run since Play, so the first offset is set inside the call itself.
        Assert.NotEqual(Vector3.Zero, cam.ShakeOffset);
        Assert.InRange(cam.ShakeOffset.Length(), 0.01f, 0.2f);

        host.Step();                     // 17 ms: still shaking
        Assert.NotEqual(Vector3.Zero, cam.ShakeOffset);
        host.Step();                     // 33 ms: a 25 ms pulse is over
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);

        HapticFeedback.Play(HapticFeedback.Strength.Heavy);
        host.Step(2);                    // 33 ms of a 50 ms pulse
        Assert.NotEqual(Vector3.Zero, cam.ShakeOffset);
        // Four frames make about 67 ms, which is past the 50 ms pulse.
        host.Step(2);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        host.Step(5);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
    }

    [Fact]
    public void The_camera_shake_ends_on_real_time_while_the_game_is_frozen()
    {
        var (host, _) = Setup(vibrator: null, recordDefault: false);
        var cam = new GameObject("Main Camera", world: host.World).AddComponent<Camera>();
        Camera.Main = cam;
        // Scaled time stands still from here, so a shake that counted it would not end. Four
        // frames are about 67 ms of real time, enough for the 50 ms pulse.
        host.World.Time.TimeScale = 0f;

        HapticFeedback.Play(HapticFeedback.Strength.Heavy);
        host.Step(4);

        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
    }

    [Fact]
    public void The_desktop_default_does_not_shake_with_vibration_off_and_is_harmless_without_a_camera()
    {
        var (host, m) = Setup(vibrator: null, recordDefault: false);
        HapticFeedback.Play(HapticFeedback.Strength.Heavy); // no camera yet

        var cam = new GameObject("Main Camera", world: host.World).AddComponent<Camera>();
        Camera.Main = cam;
        m.ToogleHaptic(false);
        HapticFeedback.Play(HapticFeedback.Strength.Heavy);

        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        // A zero offset alone would also fit a shake that had ended; the absent component shows
        // that none was started.
        Assert.Null(cam.GetComponent<CameraShake>());
        Assert.Empty(host.Logger.Messages(LogLevel.Error));
    }
}
