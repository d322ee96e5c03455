using Tavlo.Engine.Audio;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Audio;

/// <summary>
/// Plays the game's clips, loaded by name from "audio/NAME.wav" in the assets (".ogg" and ".mp3" are tried too).
/// One-shots play on a few voices per clip so a clip can overlap itself; when all are busy the voice that started
/// first is taken over. Looping clips play as streams. A clip without a file is reported once and stays silent.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int VoicesPerClip = 6;
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];

    private readonly IAudioDevice _device;
    private readonly Func<string, string?> _resolve;
    private readonly ILogger _log;
    private readonly Dictionary<string, Clip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Playing> _handles = new();
    private readonly List<int> _scratch = new();
    private int _nextHandle;
    private long _serial;

    private sealed class Clip
    {
        public required string Name;
        public required string Path;
        public readonly List<Voice> Voices = new();
        public bool Broken;
    }

    private sealed class Voice
    {
        public int SoundId;
        public int Handle;
        public long StartedAt;
    }

    private readonly record struct Playing(Voice? Voice, int MusicId);

    /// <param name="device">The sound device (Raylib's, or a stand-in in tests).</param>
    /// <param name="resolveAsset">Maps an asset path such as "audio/tap.wav" to a file, or null when there is none
    /// (paths leaving the asset folder are refused there).</param>
    public RaylibAudioBackend(IAudioDevice device, Func<string, string?> resolveAsset, ILogger log)
    {
        _device = device;
        _resolve = resolveAsset;
        _log = log;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var c = Find(clip.Name);
        if (c == null) return 0;
        volume = Math.Clamp(volume, 0f, 1f);
        var handle = ++_nextHandle;
        if (loop)
        {
            var music = _device.LoadMusic(c.Path);
            if (music < 0)
            {
                _log.Write(LogLevel.Warning, $"Audio: could not stream {c.Path}.");
                return 0;
            }
            _device.SetMusicVolume(music, volume);
            _device.PlayMusic(music);
            _handles[handle] = new Playing(null, music);
            return handle;
        }

        var voice = PickVoice(c);
        if (voice == null) return 0;
        if (voice.Handle != 0) _handles.Remove(voice.Handle);
        voice.Handle = handle;
        voice.StartedAt = ++_serial;
        _device.SetSoundVolume(voice.SoundId, volume);
        _device.PlaySound(voice.SoundId);
        _handles[handle] = new Playing(voice, -1);
        return handle;
    }

    private Voice? PickVoice(Clip c)
    {
        if (c.Broken) return null;
        if (c.Voices.Count == 0)
        {
            // Loaded at the first one-shot play: a clip only ever streamed is never decoded whole.
            var id = _device.LoadSound(c.Path);
            if (id < 0)
            {
                c.Broken = true;
                _log.Write(LogLevel.Warning, $"Audio: could not load {c.Path}; the clip \"{c.Name}\" stays silent.");
                return null;
            }
            var first = new Voice { SoundId = id };
            c.Voices.Add(first);
            return first;
        }
        Voice? oldest = null;
        foreach (var v in c.Voices)
        {
            if (!_device.IsSoundPlaying(v.SoundId)) return v;
            if (oldest == null || v.StartedAt < oldest.StartedAt) oldest = v;
        }
        if (c.Voices.Count < VoicesPerClip)
        {
            var alias = _device.AliasSound(c.Voices[0].SoundId);
            if (alias >= 0)
            {
                var v = new Voice { SoundId = alias };
                c.Voices.Add(v);
                return v;
            }
        }
        if (oldest != null) _device.StopSound(oldest.SoundId);
        return oldest;
    }

    private Clip? Find(string name)
    {
        if (_clips.TryGetValue(name, out var known)) return known;
        Clip? clip = null;
        foreach (var ext in Extensions)
        {
            if (_resolve($"audio/{name}{ext}") is not { } path) continue;
            clip = new Clip { Name = name, Path = path };
            break;
        }
        if (clip == null)
            _log.Write(LogLevel.Warning, $"Audio: no sound file for the clip \"{name}\" (audio/{name}.wav); it stays silent.");
        _clips[name] = clip;
        return clip;
    }

    public void Stop(int handle)
    {
        if (!_handles.Remove(handle, out var p)) return;
        if (p.Voice is { } v)
        {
            _device.StopSound(v.SoundId);
            v.Handle = 0;
        }
        else
        {
            _device.StopMusic(p.MusicId);
            _device.UnloadMusic(p.MusicId);
        }
    }

    public bool IsPlaying(int handle)
    {
        if (!_handles.TryGetValue(handle, out var p)) return false;
        return p.Voice is { } v ? _device.IsSoundPlaying(v.SoundId) : _device.IsMusicPlaying(p.MusicId);
    }

    public void SetVolume(int handle, float volume)
    {
        if (!_handles.TryGetValue(handle, out var p)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (p.Voice is { } v) _device.SetSoundVolume(v.SoundId, volume);
        else _device.SetMusicVolume(p.MusicId, volume);
    }

    /// <summary>Once per frame: feeds the streams and forgets one-shots that have finished.</summary>
    public void Update()
    {
        _scratch.Clear();
        foreach (var (handle, p) in _handles)
        {
            if (p.Voice is { } v)
            {
                if (!_device.IsSoundPlaying(v.SoundId)) _scratch.Add(handle);
            }
            else _device.UpdateMusic(p.MusicId);
        }
        foreach (var h in _scratch)
        {
            if (_handles.Remove(h, out var p) && p.Voice is { } v && v.Handle == h) v.Handle = 0;
        }
    }

    public void Dispose()
    {
        foreach (var p in _handles.Values)
            if (p.Voice == null)
            {
                _device.StopMusic(p.MusicId);
                _device.UnloadMusic(p.MusicId);
            }
        _handles.Clear();
        foreach (var c in _clips.Values)
        {
            if (c == null) continue;
            // Aliases first: they share the first voice's samples.
            for (var i = c.Voices.Count - 1; i >= 0; i--) _device.UnloadSound(c.Voices[i].SoundId, isAlias: i > 0);
        }
        _clips.Clear();
    }
}
