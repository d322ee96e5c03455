/*
 * Provides the base class and the hand-written doubles for audio and vibration that economy tests
 * share. The doubles record what they are asked to do, and tests compare those records afterwards.
 * The audio manager is a static, so tests that use it derive from the base class to start and
 * finish without one.
 */
using Tavlo.Engine.Audio;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;

namespace Tavlo.Game.Tests.Economy;

/// <summary>Clears the audio manager singleton between tests.</summary>
public abstract class EconomyTestBase : IDisposable
{
    /// <summary>
    /// Clears on the way in as well as in Dispose, so an instance left by a test outside this base
    /// class does no harm.
    /// </summary>
    protected EconomyTestBase()
    {
        Reset();
    }

    public void Dispose() => Reset();

    private static void Reset()
    {
        AudioManager.instance = null;
    }

    /// <summary>
    /// Without an argument each host gets its own empty preferences, so settings do not carry over
    /// between tests.
    /// </summary>
    protected static HeadlessHost NewHost(IPreferences? prefs = null) => new(preferences: prefs ?? new MemoryPreferences());
}

/// <summary>Audio backend that keeps every play and volume change, so tests see what the speaker would get.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private int _next;
    public List<(int Handle, string Clip, float Volume, bool Loop)> Plays { get; } = new();
    public Dictionary<int, float> Volumes { get; } = new();
    public HashSet<int> Playing { get; } = new();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // Counted up before use, so handles start at 1 and 0 is never given out.
        _next++;
        Plays.Add((_next, clip.Name, volume, loop));
        Volumes[_next] = volume;
        // Nothing here advances playback, so a one-shot counts as finished at once and a loop
        // plays until Stop.
        if (loop) Playing.Add(_next);
        return _next;
    }

    public void Stop(int handle) => Playing.Remove(handle);
    public bool IsPlaying(int handle) => Playing.Contains(handle);
    public void SetVolume(int handle, float volume) => Volumes[handle] = volume;
}

/// <summary>A scripted vibrator: an API level, optional one-shot support and optional failures.</summary>
public sealed class FakeVibrator : IVibratorBridge
{
    /// <summary>
    /// These objects serve as identity tokens: the vibrate calls check by reference that they get
    /// back exactly what the lookups returned.
    /// </summary>
    private readonly object _service = new();
    private readonly object _effectClass = new();

    public bool HasService { get; init; } = true;
    public int SdkInt { get; init; } = 30;
    public bool HasEffectClass { get; init; } = true;
    public string? VibrateFailure { get; init; }
    public string? ResolveFailure { get; init; }

    public int ServiceLookups { get; private set; }
    public int EffectClassLookups { get; private set; }
    public List<string> Calls { get; } = new();

    public object? GetVibratorService()
    {
        // Counted before the possible throw, so failed lookups are included.
        ServiceLookups++;
        if (ResolveFailure != null) throw new InvalidOperationException(ResolveFailure);
        return HasService ? _service : null;
    }

    public int GetSdkInt() => SdkInt;

    public object? GetVibrationEffectClass()
    {
        EffectClassLookups++;
        return HasEffectClass ? _effectClass : null;
    }

    public void Vibrate(object vibrator, long milliseconds)
    {
        Assert.Same(_service, vibrator);
        // Throws before recording, so Calls holds successful vibrations only.
        if (VibrateFailure != null) throw new InvalidOperationException(VibrateFailure);
        Calls.Add($"vibrate({milliseconds})");
    }

    public void VibrateOneShot(object vibrator, object vibrationEffectClass, long milliseconds, int amplitude)
    {
        Assert.Same(_service, vibrator);
        Assert.Same(_effectClass, vibrationEffectClass);
        if (VibrateFailure != null) throw new InvalidOperationException(VibrateFailure);
        Calls.Add($"oneShot({milliseconds},{amplitude})");
    }
}
