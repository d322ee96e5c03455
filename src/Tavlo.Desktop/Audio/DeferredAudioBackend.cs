using Tavlo.Engine.Audio;

namespace Tavlo.Desktop.Audio;

/// <summary>
/// The world's sound until the main thread has opened the device. The world is made on another thread while the
/// window opens, and the sound device may only be opened and played from the main thread, so what is played
/// before then is kept and started once the device is attached. Handles given out stay valid across the switch.
/// </summary>
public sealed class DeferredAudioBackend : IAudioBackend
{
    private readonly object _lock = new();
    private readonly SortedDictionary<int, Waiting> _waiting = new();
    private readonly Dictionary<int, int> _started = new();
    private IAudioBackend? _target;
    private int _next;

    private sealed record Waiting(AudioClip Clip, bool Loop)
    {
        public float Volume { get; set; }
    }

    /// <summary>True once <see cref="Attach"/> has run.</summary>
    public bool Attached
    {
        get { lock (_lock) return _target != null; }
    }

    /// <summary>Hands over to the real backend (or a silent one) and starts what is still waiting, in order.</summary>
    public void Attach(IAudioBackend target)
    {
        lock (_lock)
        {
            if (_target != null) throw new InvalidOperationException("The sound backend is already attached.");
            _target = target;
            foreach (var (handle, w) in _waiting)
            {
                var real = target.Play(w.Clip, w.Volume, w.Loop);
                if (real != 0) _started[handle] = real;
            }
            _waiting.Clear();
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        lock (_lock)
        {
            var handle = ++_next;
            if (_target == null)
            {
                _waiting[handle] = new Waiting(clip, loop) { Volume = volume };
                return handle;
            }
            var real = _target.Play(clip, volume, loop);
            if (real == 0) return 0;
            _started[handle] = real;
            return handle;
        }
    }

    public void Stop(int handle)
    {
        lock (_lock)
        {
            if (_waiting.Remove(handle)) return;
            if (_started.Remove(handle, out var real)) _target!.Stop(real);
        }
    }

    public bool IsPlaying(int handle)
    {
        lock (_lock)
        {
            if (_waiting.ContainsKey(handle)) return true;
            if (!_started.TryGetValue(handle, out var real)) return false;
            if (_target!.IsPlaying(real)) return true;
            _started.Remove(handle);
            return false;
        }
    }

    public void SetVolume(int handle, float volume)
    {
        lock (_lock)
        {
            if (_waiting.TryGetValue(handle, out var w)) w.Volume = volume;
            else if (_started.TryGetValue(handle, out var real)) _target!.SetVolume(real, volume);
        }
    }
}
