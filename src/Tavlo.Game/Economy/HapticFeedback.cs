using Tavlo.Engine.Core;

namespace Tavlo.Game.Economy;

/// <summary>
/// Short (Medium) or strong (Heavy) vibration pulses, honouring the vibration switch of the audio manager.
/// Drives the vibrator the host supplies (<see cref="VibratorService"/>); when that is missing or fails, the default vibration plays.
/// </summary>
public static class HapticFeedback
{
    public enum Strength { Medium = 0, Heavy = 1 }

    private const int MediumMs = 25;
    private const int HeavyMs = 50;
    private const int MediumAmplitude = 160;
    private const int HeavyAmplitude = 255;

    /// <summary>The vibrator of the world the game runs in; the desktop's when the host set none.</summary>
    private static VibratorService? Service()
        => World.Current?.Services.GetOrAdd(() => new VibratorService(NoVibratorBridge.Instance));

    public static int PulseMilliseconds(Strength strength) => strength == Strength.Heavy ? HeavyMs : MediumMs;

    public static void Play(Strength strength)
    {
        if (AudioManager.instance is not { hapticState: 1 }) return;
        if (!TryPlayAndroid(strength)) Service()?.DefaultVibration(strength);
    }

    public static bool TryPlayAndroid(Strength strength)
    {
        if (!ResolveVibrator()) return false;
        var s = Service()!;
        long d = PulseMilliseconds(strength);
        try
        {
            if (s.sdkInt > 25 && s.vibrationEffectClass != null)
            {
                var amplitude = strength == Strength.Heavy ? HeavyAmplitude : MediumAmplitude;
                s.Bridge.VibrateOneShot(s.vibrator!, s.vibrationEffectClass, d, amplitude);
                return true;
            }
            s.Bridge.Vibrate(s.vibrator!, d);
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
        if (Service() is not { } s) return false;
        if (s.resolved) return s.vibrator != null;
        s.resolved = true;
        try
        {
            s.vibrator = s.Bridge.GetVibratorService();
            if (s.vibrator == null) return false;
            s.sdkInt = s.Bridge.GetSdkInt();
            if (s.sdkInt > 25) s.vibrationEffectClass = s.Bridge.GetVibrationEffectClass();
        }
        catch (Exception ex)
        {
            Log.Warning("HapticFeedback Android vibrate failed: " + ex.Message);
        }
        return s.vibrator != null;
    }
}
