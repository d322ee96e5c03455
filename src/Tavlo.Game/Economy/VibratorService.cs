namespace Tavlo.Game.Economy;

/// <summary>
/// The vibrator a host supplies, and what <see cref="HapticFeedback"/> has resolved of it in this run (the
/// resolution is attempted once per run). A world without one gets the desktop's: no vibrator service, so the
/// default vibration, a camera shake.
/// </summary>
public sealed class VibratorService
{
    public VibratorService(IVibratorBridge bridge, Action<HapticFeedback.Strength>? defaultVibration = null)
    {
        Bridge = bridge;
        DefaultVibration = defaultVibration ?? CameraShake.Vibrate;
    }

    public IVibratorBridge Bridge { get; }

    /// <summary>The platform's own vibration, used when the vibrator cannot be driven.</summary>
    public Action<HapticFeedback.Strength> DefaultVibration { get; }

    internal object? vibrator;
    internal object? vibrationEffectClass;
    internal int sdkInt = -1;
    internal bool resolved;
}
