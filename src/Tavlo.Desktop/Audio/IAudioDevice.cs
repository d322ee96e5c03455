/*
 * Puts Raylib's sounds and music streams behind integer ids, so the backend keeps plain numbers
 * instead of Raylib structs. An id is an index into one of two lists, one for sounds with their
 * aliases and one for music, so the same number can name one of each. Loading appends an entry,
 * and unloading empties the slot without removing it, which keeps the other ids valid. Calls on an
 * emptied slot do nothing, or return false or -1, while an index that was never handed out throws.
 */
using Raylib_cs;

namespace Tavlo.Desktop.Audio;

/// <summary>The sound calls the backend needs, by small integer ids (negative = failed).</summary>
public interface IAudioDevice
{
    int LoadSound(string path);
    /// <summary>A second voice sharing a loaded sound's samples.</summary>
    int AliasSound(int sound);
    /// <summary>
    /// The flag must match how the id was made: an alias borrows its source's samples, so only the
    /// source's unload may free them, and aliases go first.
    /// </summary>
    void UnloadSound(int sound, bool isAlias);
    void PlaySound(int sound);
    void StopSound(int sound);
    bool IsSoundPlaying(int sound);
    void SetSoundVolume(int sound, float volume);

    int LoadMusic(string path);
    void UnloadMusic(int music);
    void PlayMusic(int music);
    void StopMusic(int music);
    bool IsMusicPlaying(int music);
    void SetMusicVolume(int music, float volume);
    /// <summary>
    /// A stream is decoded piece by piece, so this has to be called regularly while it plays; the
    /// backend does so from its per-frame Update.
    /// </summary>
    void UpdateMusic(int music);
}

/// <summary>Raylib's audio device. Create it only after <see cref="Raylib.InitAudioDevice"/> succeeded.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<Sound?> _sounds = new();
    private readonly List<Music?> _music = new();

    public int LoadSound(string path)
    {
        var s = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(s)) return -1;
        _sounds.Add(s);
        return _sounds.Count - 1;
    }

    public int AliasSound(int sound)
    {
        if (_sounds[sound] is not { } s) return -1;
        var alias = Raylib.LoadSoundAlias(s);
        if (!Raylib.IsSoundValid(alias)) return -1;
        _sounds.Add(alias);
        return _sounds.Count - 1;
    }

    public void UnloadSound(int sound, bool isAlias)
    {
        if (_sounds[sound] is not { } s) return;
        if (isAlias) Raylib.UnloadSoundAlias(s);
        else Raylib.UnloadSound(s);
        _sounds[sound] = null;
    }

    public void PlaySound(int sound) { if (_sounds[sound] is { } s) Raylib.PlaySound(s); }
    public void StopSound(int sound) { if (_sounds[sound] is { } s) Raylib.StopSound(s); }
    public bool IsSoundPlaying(int sound) => _sounds[sound] is { } s && Raylib.IsSoundPlaying(s);
    public void SetSoundVolume(int sound, float volume) { if (_sounds[sound] is { } s) Raylib.SetSoundVolume(s, volume); }

    public int LoadMusic(string path)
    {
        var m = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(m)) return -1;
        // Music is a struct, so the flag must be set before Add copies it into the list; changing
        // m afterwards would not reach the stored value.
        m.Looping = true;
        _music.Add(m);
        return _music.Count - 1;
    }

    public void UnloadMusic(int music)
    {
        if (_music[music] is not { } m) return;
        Raylib.UnloadMusicStream(m);
        _music[music] = null;
    }

    public void PlayMusic(int music) { if (_music[music] is { } m) Raylib.PlayMusicStream(m); }
    public void StopMusic(int music) { if (_music[music] is { } m) Raylib.StopMusicStream(m); }
    public bool IsMusicPlaying(int music) => _music[music] is { } m && Raylib.IsMusicStreamPlaying(m);
    public void SetMusicVolume(int music, float volume) { if (_music[music] is { } m) Raylib.SetMusicVolume(m, volume); }
    public void UpdateMusic(int music) { if (_music[music] is { } m) Raylib.UpdateMusicStream(m); }
}
