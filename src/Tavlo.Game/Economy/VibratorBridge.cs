namespace Tavlo.Game.Economy;

/// <summary>
/// The phone's vibrator as the platform bridge offers it. Every call may throw when the platform call fails;
/// <see cref="HapticFeedback"/> turns that into a warning and the default vibration.
/// </summary>
public interface IVibratorBridge
{
    /// <summary>The vibrator service of the current activity; null when there is no activity or no vibrator.</summary>
    object? GetVibratorService();

    /// <summary>The device's platform API level.</summary>
    int GetSdkInt();

    /// <summary>The one-shot effect class (API level 26 and later); null when the platform lacks it.</summary>
    object? GetVibrationEffectClass();

    /// <summary>Vibrates for a duration (the 64-bit duration form).</summary>
    void Vibrate(object vibrator, long milliseconds);

    /// <summary>Creates a one-shot effect of the given length and amplitude (1–255), vibrates with it and releases it.</summary>
    void VibrateOneShot(object vibrator, object vibrationEffectClass, long milliseconds, int amplitude);
}

/// <summary>The desktop: there is no vibrator service, so every request takes the default vibration.</summary>
public sealed class NoVibratorBridge : IVibratorBridge
{
    public static readonly NoVibratorBridge Instance = new();
    public object? GetVibratorService() => null;
    public int GetSdkInt() => -1;
    public object? GetVibrationEffectClass() => null;
    public void Vibrate(object vibrator, long milliseconds) { }
    public void VibrateOneShot(object vibrator, object vibrationEffectClass, long milliseconds, int amplitude) { }
}
