namespace Tavlo.Engine.Audio;

/// <summary>Plays clips. Handles are small integers; 0 means nothing is playing.</summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
}
