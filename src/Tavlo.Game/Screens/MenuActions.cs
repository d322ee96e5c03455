using Tavlo.Engine.Core;
using Tavlo.Game.Economy;

namespace Tavlo.Game.Screens;

/// <summary>The music, sound and vibration switches as the settings popup and the settings screen show them.</summary>
internal static class SettingSwitches
{
    public enum Kind { Music, Sound, Haptic }

    // The current world's: these helpers run from the buttons of the world being stepped.
    private static AudioManager? Audio => AudioManager.instance;

    /// <summary>Shows the on or the off icon of a switch.</summary>
    public static void ShowPair(GameObject? on, GameObject? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }

    /// <summary>Every switch's icons from the stored states.</summary>
    public static void ShowAll(GameObject? musicOn, GameObject? musicOff, GameObject? soundOn, GameObject? soundOff,
        GameObject? vibrationOn, GameObject? vibrationOff)
    {
        var audio = Audio;
        if (audio == null) return;
        ShowPair(musicOn, musicOff, audio.musicState == 1);
        ShowPair(soundOn, soundOff, audio.soundState == 1);
        ShowPair(vibrationOn, vibrationOff, audio.hapticState == 1);
    }

    /// <summary>Flips one switch: its icons and the audio manager's stored state together.</summary>
    public static void Flip(Kind kind, GameObject? on, GameObject? off)
    {
        var audio = Audio;
        if (audio == null) return;
        var wasOn = kind switch
        {
            Kind.Music => audio.musicState == 1,
            Kind.Sound => audio.soundState == 1,
            _ => audio.hapticState == 1,
        };
        ShowPair(on, off, !wasOn);
        switch (kind)
        {
            case Kind.Music: audio.ToogleMusic(!wasOn); break;
            case Kind.Sound: audio.ToogleSound(!wasOn); break;
            default: audio.ToogleHaptic(!wasOn); break;
        }
    }
}

/// <summary>Restores previous purchases through the store manager and tells the player how it went.</summary>
internal static class RestoreFeedback
{
    public static void Request()
    {
        var manager = IAPManager.instance;
        if (manager == null || manager.IsDestroyed)
        {
            Log.Warning("Restore purchases: the store manager is not available.");
            return;
        }
        var events = manager.Events;
        if (!events.RestoreWaiting)
        {
            events.RestoreWaiting = true;
            void OnFinished(bool success, string message)
            {
                events.RestoreFinished -= OnFinished;
                events.RestoreWaiting = false;
                ToastNotification.Show(message);
            }
            events.RestoreFinished += OnFinished;
        }
        manager.RestorePurchases();
    }
}
