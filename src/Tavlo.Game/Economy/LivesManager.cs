using System.Globalization;
using Orvane.Online;
using Tavlo.Engine.Core;

namespace Tavlo.Game.Economy;

/// <summary>
/// The player's lives. Missing lives come back one every <see cref="MinutesToRecover"/> minutes of wall-clock time,
/// also while the program is closed; periods of infinite lives suspend both losing and regaining. The state lives in
/// the preferences store; the countdown runs every frame and is recomputed from the wall clock at the first frame and
/// after a pause.
/// </summary>
public sealed class LivesManager : Component
{
    public const string MaxLivesKey = "MaxLives";
    public const string LivesKey = "Lives";
    public const string LivesRecoveryTimeKey = "LivesRecoveryTime";
    public const string InfiniteLivesStartTimeKey = "InfiniteLivesStartTime";
    public const string InfiniteLivesMinutesKey = "InfiniteLivesMinutes";
    public const string InfiniteLivesText = "∞";

    public int DefaultMaxLives = 5;
    public int lives;
    public double MinutesToRecover = 30;
    public string CustomFullLivesText = "Full";
    public bool SimpleHourFormat;

    private int maxLives;
    private DateTime recoveryStartTime;
    private double secondsToNextLife;
    private DateTime infiniteLivesStartTime;
    private int infiniteLivesMinutes;
    private double remainingSecondsWithInfiniteLives;
    private bool calculateSteps;
    private bool applicationWasPaused;

    /// <summary>The displayed time may have changed.</summary>
    public event Action? OnRecoveryTimeChanged;
    /// <summary>The number of lives or the infinite state changed.</summary>
    public event Action? OnLivesChanged;

    public int MaxLives
    {
        get => maxLives;
        set => maxLives = value;
    }

    public bool HasInfiniteLives => remainingSecondsWithInfiniteLives > 0;
    public bool HasMaxLives => lives >= MaxLives;

    /// <summary>Seconds until the next life while lives are missing (0 when full).</summary>
    public double SecondsToNextLife => secondsToNextLife;
    /// <summary>Seconds of infinite lives left (0 when none run).</summary>
    public double RemainingSecondsWithInfiniteLives => remainingSecondsWithInfiniteLives;
    /// <summary>Whether the per-frame countdown runs (false until the first frame and while paused).</summary>
    public bool IsCounting => calculateSteps;

    public string LivesText => HasInfiniteLives ? InfiniteLivesText : lives.ToString(CultureInfo.InvariantCulture);

    private DateTime Now => World.Clock.Now;

    // ---- lifecycle ----

    protected override void OnCreate() => RetrievePrefs();

    protected override void OnStart() => InitTimer();

    protected override void OnUpdate()
    {
        if (calculateSteps) StepRecoveryTime();
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            applicationWasPaused = true;
            calculateSteps = false;
        }
        else if (applicationWasPaused)
        {
            applicationWasPaused = false;
            InitTimer();
        }
    }

    // The host may end the program without tearing the scene down, so the state is stored on quit as well.
    protected override void OnQuit() => SavePrefs();

    protected override void OnDestroyed() => SavePrefs();

    // ---- operations ----

    /// <summary>Takes one life; false (and no change) when none is left. Free while infinite lives run.</summary>
    public bool ConsumeLife()
    {
        if (HasInfiniteLives) return true;
        if (lives < 1) return false;
        if (lives >= MaxLives)
        {
            // The first life lost from full starts the countdown.
            recoveryStartTime = Now;
            ResetSecondsToNextLife();
        }
        lives -= 1;
        NotifyLivesChanged();
        SavePrefs();
        return true;
    }

    public void GiveOneLife()
    {
        if (HasMaxLives || HasInfiniteLives) return;
        lives += 1;
        recoveryStartTime = Now;
        SavePrefs();
        NotifyAll();
    }

    /// <summary>Fills the lives up to the maximum; nothing is saved.</summary>
    public void FillLives()
    {
        if (HasInfiniteLives) return;
        lives = MaxLives;
        SetSecondsToNextLifeToZero();
        NotifyAll();
    }

    /// <summary>Grants infinite lives for <paramref name="minutes"/>, or extends the running period by as much.</summary>
    public void GiveInifinite(int minutes)
    {
        if (minutes < 1) return;
        if (!HasInfiniteLives)
        {
            FillLives();
            infiniteLivesStartTime = Now;
        }
        // Saturate rather than wrap: huge grants from a reward must not turn the period negative.
        infiniteLivesMinutes = (int)Math.Min(int.MaxValue, (long)infiniteLivesMinutes + minutes);
        remainingSecondsWithInfiniteLives += minutes * 60.0;
        SavePrefs();
        GoogleSdkRuntime.SaveCloudSaveNow("infinite_lives_granted");
        NotifyAll();
    }

    public void AddLifeSlots(int quantity, bool fillLives = false)
    {
        if (HasMaxLives && !HasInfiniteLives)
        {
            recoveryStartTime = Now;
            ResetSecondsToNextLife();
        }
        MaxLives += quantity;
        if (fillLives) FillLives();
        else SavePrefs();
        InitTimer();
    }

    // ---- persistence ----

    public void RetrievePrefs()
    {
        var prefs = World.Preferences;
        remainingSecondsWithInfiniteLives = 0;
        MaxLives = prefs.HasKey(MaxLivesKey) ? prefs.GetInt(MaxLivesKey, DefaultMaxLives) : DefaultMaxLives;

        if (prefs.HasKey(InfiniteLivesStartTimeKey) && prefs.HasKey(InfiniteLivesMinutesKey)
            && TryReadTicks(InfiniteLivesStartTimeKey, out var infiniteStart))
        {
            infiniteLivesStartTime = infiniteStart;
            infiniteLivesMinutes = prefs.GetInt(InfiniteLivesMinutesKey, 0);
        }
        else
        {
            infiniteLivesMinutes = 0;
            infiniteLivesStartTime = new DateTime(0);
        }

        if (prefs.HasKey(LivesKey) && prefs.HasKey(LivesRecoveryTimeKey))
        {
            lives = prefs.GetInt(LivesKey, MaxLives);
            // A start time that cannot be read counts from now rather than losing the stored lives.
            recoveryStartTime = TryReadTicks(LivesRecoveryTimeKey, out var start) ? start : Now;
        }
        else
        {
            lives = MaxLives;
            recoveryStartTime = Now;
        }

        if (lives > MaxLives) FillLives();
    }

    public void SavePrefs()
    {
        try
        {
            var prefs = World.Preferences;
            prefs.SetInt(MaxLivesKey, MaxLives);
            prefs.SetInt(LivesKey, lives);
            prefs.SetString(LivesRecoveryTimeKey, recoveryStartTime.Ticks.ToString(CultureInfo.InvariantCulture));
            prefs.SetString(InfiniteLivesStartTimeKey, infiniteLivesStartTime.Ticks.ToString(CultureInfo.InvariantCulture));
            prefs.SetInt(InfiniteLivesMinutesKey, infiniteLivesMinutes);
            prefs.Save();
        }
        catch (Exception ex)
        {
            Log.Error("Could not save LivesManager preferences: " + ex.Message);
        }
    }

    /// <summary>Reads the stored state again and recomputes the timers (after a cloud restore).</summary>
    public void ReloadFromPrefs()
    {
        RetrievePrefs();
        InitTimer();
    }

    /// <summary>Forgets the stored lives state: full lives at <see cref="DefaultMaxLives"/>. The timers are not restarted.</summary>
    public void ResetPrefs()
    {
        var prefs = World.Preferences;
        prefs.DeleteKey(MaxLivesKey);
        prefs.DeleteKey(LivesRecoveryTimeKey);
        prefs.DeleteKey(LivesKey);
        prefs.DeleteKey(InfiniteLivesStartTimeKey);
        prefs.DeleteKey(InfiniteLivesMinutesKey);
        RetrievePrefs();
    }

    // ---- timers ----

    public void InitTimer()
    {
        remainingSecondsWithInfiniteLives = CalculateRemainingInfiniteLivesTime().TotalSeconds;
        // While infinite lives run, time away does not regenerate lives.
        if (remainingSecondsWithInfiniteLives <= 0) secondsToNextLife = CalculateLifeRecovery().TotalSeconds;
        calculateSteps = true;
        NotifyAll();
    }

    public TimeSpan CalculateRemainingInfiniteLivesTime()
    {
        if (infiniteLivesMinutes <= 0 || infiniteLivesStartTime.Ticks == 0) return TimeSpan.Zero;
        var now = Now;
        // A start in the future (the clock was set back, or the zone changed) counts as starting now,
        // so the period never grows beyond what was granted.
        if (infiniteLivesStartTime > now) infiniteLivesStartTime = now;
        var elapsed = (now - infiniteLivesStartTime).TotalMinutes;
        return elapsed < infiniteLivesMinutes ? TimeSpan.FromMinutes(infiniteLivesMinutes - elapsed) : TimeSpan.Zero;
    }

    /// <summary>Gives the lives regained while away and returns the time to the next one (zero when full).</summary>
    public TimeSpan CalculateLifeRecovery()
    {
        var now = Now;
        // Same as above: a start in the future would stretch the wait beyond one period.
        if (recoveryStartTime > now) recoveryStartTime = now;
        var elapsed = (now - recoveryStartTime).TotalMinutes;
        var period = TimeSpan.FromMinutes(MinutesToRecover);
        while (lives < MaxLives && elapsed >= MinutesToRecover)
        {
            lives += 1;
            // The start moves on by whole periods, not to now: the part of a period already waited stays counted,
            // so a pause, resume or restart right after a catch-up does not set the countdown back.
            recoveryStartTime += period;
            elapsed -= MinutesToRecover;
        }
        SavePrefs();
        return lives < MaxLives ? TimeSpan.FromMinutes(MinutesToRecover - elapsed) : TimeSpan.Zero;
    }

    /// <summary>The per-frame countdown.</summary>
    public void StepRecoveryTime()
    {
        // Lives follow the wall clock, so the countdown ignores the game's time scale.
        double dt = World.Time.UnscaledDeltaTime;
        if (remainingSecondsWithInfiniteLives > 0)
        {
            remainingSecondsWithInfiniteLives -= dt;
            if (remainingSecondsWithInfiniteLives < 0)
            {
                remainingSecondsWithInfiniteLives = 0;
                infiniteLivesMinutes = 0;
                infiniteLivesStartTime = new DateTime(0);
                NotifyLivesChanged();
            }
            NotifyRecoveryTimeChanged();
            return;
        }
        if (lives >= MaxLives) return;
        if (secondsToNextLife > 0)
        {
            secondsToNextLife -= dt;
            NotifyRecoveryTimeChanged();
            return;
        }
        GiveOneLife();
        NotifyLivesChanged();
        if (lives < MaxLives) ResetSecondsToNextLife();
        else SetSecondsToNextLifeToZero();
    }

    public void SetSecondsToNextLifeToZero()
    {
        secondsToNextLife = 0;
        NotifyRecoveryTimeChanged();
    }

    public void ResetSecondsToNextLife()
    {
        secondsToNextLife = MinutesToRecover * 60;
        NotifyRecoveryTimeChanged();
    }

    // ---- notifications ----

    public void NotifyAll()
    {
        NotifyRecoveryTimeChanged();
        NotifyLivesChanged();
    }

    public void NotifyLivesChanged() => OnLivesChanged?.Invoke();

    public void NotifyRecoveryTimeChanged() => OnRecoveryTimeChanged?.Invoke();

    // ---- display ----

    /// <summary>
    /// The time to show: the full-lives text when full, otherwise the time to the next life, or what is left of the
    /// infinite lives: "mm:ss" below an hour, "hh:mm:ss" from an hour on, days and hours ("6d 23h") from a day on, or
    /// with <see cref="SimpleHourFormat"/> the whole hours as "&gt;3 hr".
    /// </summary>
    public string RemainingTimeString
    {
        get
        {
            Span<char> buffer = stackalloc char[RemainingTimeMaxChars];
            return new string(buffer[..WriteRemainingTime(buffer)]);
        }
    }

    /// <summary>Room for every remaining-time text but a long custom full-lives text, which is cut to it.</summary>
    public const int RemainingTimeMaxChars = 64;

    /// <summary>
    /// <see cref="RemainingTimeString"/> written into <paramref name="destination"/> (at least
    /// <see cref="RemainingTimeMaxChars"/> long) without making a string: the countdown changes every second.
    /// </summary>
    public int WriteRemainingTime(Span<char> destination)
    {
        if (!HasInfiniteLives && lives >= MaxLives && !string.IsNullOrEmpty(CustomFullLivesText))
        {
            var n = Math.Min(CustomFullLivesText.Length, destination.Length);
            CustomFullLivesText.AsSpan(0, n).CopyTo(destination);
            return n;
        }
        var seconds = HasInfiniteLives ? remainingSecondsWithInfiniteLives : secondsToNextLife;
        return FormatRemainingTime(seconds, SimpleHourFormat, destination);
    }

    private const long SecondsPerDay = 24 * 3600;

    public static string FormatRemainingTime(double seconds, bool simpleHourFormat)
    {
        Span<char> buffer = stackalloc char[RemainingTimeMaxChars];
        return new string(buffer[..FormatRemainingTime(seconds, simpleHourFormat, buffer)]);
    }

    /// <summary>The remaining-time text written into <paramref name="destination"/>; returns its length.</summary>
    public static int FormatRemainingTime(double seconds, bool simpleHourFormat, Span<char> destination)
    {
        // Digits are written by hand: the number formatters may box or build strings on the way.
        if (!(seconds > 0)) seconds = 0;
        var whole = (long)Math.Min(Math.Floor(seconds), long.MaxValue / 2);
        var at = 0;
        if (seconds >= 3600)
        {
            if (simpleHourFormat)
            {
                var hours = (long)MathF.Round((float)(seconds / 3600.0), MidpointRounding.ToEven);
                destination[at++] = '>';
                at += WriteNumber(destination[at..], hours, 1);
                " hr".CopyTo(destination[at..]);
                return at + 3;
            }
            // A day or more (a week of infinite lives) reads as days and hours; "167:59:59" would read as minutes.
            if (whole >= SecondsPerDay)
            {
                at += WriteNumber(destination, whole / SecondsPerDay, 1);
                destination[at++] = 'd';
                destination[at++] = ' ';
                at += WriteNumber(destination[at..], whole % SecondsPerDay / 3600, 1);
                destination[at++] = 'h';
                return at;
            }
            at += WriteNumber(destination, whole / 3600, 2);
            destination[at++] = ':';
        }
        at += WriteNumber(destination[at..], seconds >= 3600 ? whole / 60 % 60 : whole / 60, 2);
        destination[at++] = ':';
        at += WriteNumber(destination[at..], whole % 60, 2);
        return at;
    }

    /// <summary>A non-negative number with at least <paramref name="minDigits"/> digits; returns the count written.</summary>
    private static int WriteNumber(Span<char> destination, long value, int minDigits)
    {
        var digits = 1;
        for (var v = value / 10; v > 0; v /= 10) digits++;
        digits = Math.Max(digits, minDigits);
        for (var i = digits - 1; i >= 0; i--)
        {
            destination[i] = (char)('0' + value % 10);
            value /= 10;
        }
        return digits;
    }

    // ---- helpers ----

    private bool TryReadTicks(string key, out DateTime time)
    {
        var text = World.Preferences.GetString(key, "");
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            && ticks <= DateTime.MaxValue.Ticks)
        {
            time = new DateTime(ticks, DateTimeKind.Local);
            return true;
        }
        Log.Warning($"LivesManager: stored {key} is not a valid time.");
        time = default;
        return false;
    }
}
