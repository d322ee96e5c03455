using Tavlo.Engine.Core;
namespace Tavlo.Engine.Rendering;

/// <summary>A sound clip by name; the audio backend provides the samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length = 0f) { Name = name; Length = length; }
    public string Name { get; }
    public float Length { get; }
    public override string ToString() => Name;
}

/// <summary>Plays clips. Handles are small integers; 0 means nothing is playing.</summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
}

/// <summary>Silent backend that keeps a count of what was played (headless runs and a missing audio device).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int _next;
    private readonly HashSet<int> _looping = new();
    public List<string> Played { get; } = new();
    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.Name);
        _next++;
        if (loop) _looping.Add(_next);
        return _next;
    }
    public void Stop(int handle) => _looping.Remove(handle);
    public bool IsPlaying(int handle) => _looping.Contains(handle);
    public void SetVolume(int handle, float volume) { }
    public int Count(string clipName) => Played.Count(n => n == clipName);
}

public interface ISoundSource
{
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>A sound source on a scene object.</summary>
public sealed class SoundSource : Component, ISoundSource
{
    private int _handle;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_handle != 0 && IsAttached) World.Audio.SetVolume(_handle, Mute ? 0 : _volume);
        }
    }

    public bool IsPlaying => _handle != 0 && IsAttached && World.Audio.IsPlaying(_handle);

    /// <summary>Plays the clip; a one-shot may overlap the previous play of the same source.</summary>
    public void Play()
    {
        if (Clip == null || !IsAttached) return;
        if (Loop && IsPlaying) World.Audio.Stop(_handle);
        _handle = World.Audio.Play(Clip, Mute ? 0 : _volume, Loop);
    }

    public void Stop()
    {
        if (_handle != 0 && IsAttached) World.Audio.Stop(_handle);
        _handle = 0;
    }

    protected internal override void OnDestroyed() => Stop();
}
