/*
 * Plays a clip through its world's audio backend and keeps only the handle of the latest play, so
 * volume changes, Stop and IsPlaying concern that play alone.
 */
using Tavlo.Engine.Core;

namespace Tavlo.Engine.Audio;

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
        // The new handle replaces the old one, and a loop whose handle is gone could no longer be
        // stopped.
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
