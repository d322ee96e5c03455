namespace Tavlo.Engine.Audio;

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
