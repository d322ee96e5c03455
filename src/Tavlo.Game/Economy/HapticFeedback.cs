using Tavlo.Engine.Core;

namespace Tavlo.Game.Economy;

/// <summary>
/// Short (Medium) or strong (Heavy) vibration pulses, honouring the vibration switch of the audio manager.
/// Drives the platform vibrator through <see cref="Bridge"/>; when that is missing or fails, the default vibration plays.
/// </summary>
public static class HapticFeedback
{
    public enum Strength { Medium = 0, Heavy = 1 }

    private const int MediumMs = 25;
    private const int HeavyMs = 50;
    private const int MediumAmplitude = 160;
    private const int HeavyAmplitude = 255;

    private static IVibratorBridge bridge = NoVibratorBridge.Instance;
    private static object? vibrator;
    private static object? vibrationEffectClass;
    private static int sdkInt = -1;
    private static bool resolved;

    /// <summary>The platform vibrator. Setting it starts a fresh resolution, as at the start of a run.</summary>
    public static IVibratorBridge Bridge
    {
        get => bridge;
        set
        {
            bridge = value ?? NoVibratorBridge.Instance;
            vibrator = null;
            vibrationEffectClass = null;
            sdkInt = -1;
            resolved = false;
        }
    }

    /// <summary>The platform's own vibration, used when the vibrator cannot be driven (the desktop shakes the board camera).</summary>
    public static Action<Strength> DefaultVibration { get; set; } = CameraShake.Vibrate;

    public static int PulseMilliseconds(Strength strength) => strength == Strength.Heavy ? HeavyMs : MediumMs;

    public static void Play(Strength strength)
    {
        if (!AudioManager.Exists || AudioManager.instance!.hapticState != 1) return;
        if (!TryPlayAndroid(strength)) DefaultVibration(strength);
    }

    public static bool TryPlayAndroid(Strength strength)
    {
        if (!ResolveVibrator()) return false;
        long d = PulseMilliseconds(strength);
        try
        {
            if (sdkInt > 25 && vibrationEffectClass != null)
            {
                var amplitude = strength == Strength.Heavy ? HeavyAmplitude : MediumAmplitude;
                bridge.VibrateOneShot(vibrator!, vibrationEffectClass, d, amplitude);
                return true;
            }
            bridge.Vibrate(vibrator!, d);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("HapticFeedback Android vibrate failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>Finds the vibrator once per run; a failure is not retried.</summary>
    public static bool ResolveVibrator()
    {
        if (resolved) return vibrator != null;
        resolved = true;
        try
        {
            vibrator = bridge.GetVibratorService();
            if (vibrator == null) return false;
            sdkInt = bridge.GetSdkInt();
            if (sdkInt > 25) vibrationEffectClass = bridge.GetVibrationEffectClass();
        }
        catch (Exception ex)
        {
            Log.Warning("HapticFeedback Android vibrate failed: " + ex.Message);
        }
        return vibrator != null;
    }
}
