/*
 * Tests how RaylibAudioBackend shares voices, streams loops and handles missing or broken files,
 * without a sound card. The backend gets a FakeDevice that records what it is told, a resolver
 * that knows two files, and a capturing logger; tests play clips and then compare the returned
 * handles with those records. xUnit creates a new instance of the class for each test, so device,
 * log and backend start empty every time.
 */
using Tavlo.Desktop.Audio;
using Tavlo.Engine.Audio;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Tests.Audio;

public class AudioBackendTests
{
    /// <summary>A sound device that plays for as long as the test says.</summary>
    private sealed class FakeDevice : IAudioDevice
    {
        public readonly List<string> Loaded = new();
        /// <summary>
        /// A sound stays in this set until it is stopped or a test removes it, so a test decides
        /// when a sound has run out.
        /// </summary>
        public readonly HashSet<int> Playing = new();
        public readonly Dictionary<int, float> Volume = new();
        public readonly List<string> Calls = new();
        public int Aliases;
        public bool FailLoads;
        /// <summary>
        /// One counter numbers sounds, aliases and music alike. The first sound loaded gets 0, and
        /// an alias made right after it gets 1.
        /// </summary>
        private int _next;

        public int LoadSound(string path)
        {
            // A failed load returns before the path is recorded and uses up no number.
            if (FailLoads) return -1;
            Loaded.Add(path);
            return _next++;
        }
        /// <summary>
        /// An alias gets a number of its own, so its playing state and volume are tracked apart
        /// from the sound it copies.
        /// </summary>
        public int AliasSound(int sound) { Aliases++; return _next++; }
        public void UnloadSound(int sound, bool isAlias) => Calls.Add($"unload {sound} {isAlias}");
        public void PlaySound(int sound) { Playing.Add(sound); Calls.Add($"play {sound}"); }
        public void StopSound(int sound) { Playing.Remove(sound); Calls.Add($"stop {sound}"); }
        public bool IsSoundPlaying(int sound) => Playing.Contains(sound);
        public void SetSoundVolume(int sound, float volume) => Volume[sound] = volume;
        /// <summary>
        /// Music is listed with a prefix and numbered from 100 up, which keeps it apart from sounds
        /// in the records: a stream loaded first gets 100.
        /// </summary>
        public int LoadMusic(string path) { Loaded.Add("music " + path); return 100 + _next++; }
        public void UnloadMusic(int music) => Calls.Add($"unload music {music}");
        public void PlayMusic(int music) { Playing.Add(music); Calls.Add($"music {music}"); }
        public void StopMusic(int music) { Playing.Remove(music); Calls.Add($"stop music {music}"); }
        public bool IsMusicPlaying(int music) => Playing.Contains(music);
        public void SetMusicVolume(int music, float volume) => Volume[music] = volume;
        public void UpdateMusic(int music) => Calls.Add($"update {music}");
    }

    private readonly FakeDevice _device = new();
    private readonly CapturingLogger _log = new();
    private readonly HashSet<string> _files = ["audio/tap.wav", "audio/theme.ogg"];
    private readonly RaylibAudioBackend _audio;

    public AudioBackendTests()
    {
        // Stands in for the asset lookup: "audio/tap.wav" becomes "/assets/audio/tap.wav", and
        // null means there is no such file.
        _audio = new RaylibAudioBackend(_device, p => _files.Contains(p) ? "/assets/" + p : null, _log);
    }

    [Fact]
    public void A_clip_overlaps_itself_on_several_voices_and_then_takes_over_the_oldest()
    {
        var tap = new AudioClip("tap");
        // ToList makes the plays happen exactly once; a lazy sequence would play the clip again at
        // each assertion below. The first voice is the loaded sound and the others are aliases,
        // hence one load and VoicesPerClip - 1 aliases.
        var handles = Enumerable.Range(0, RaylibAudioBackend.VoicesPerClip).Select(_ => _audio.Play(tap, 0.5f, false)).ToList();
        Assert.Equal(["/assets/audio/tap.wav"], _device.Loaded);
        Assert.Equal(RaylibAudioBackend.VoicesPerClip - 1, _device.Aliases);
        Assert.All(handles, h => Assert.True(_audio.IsPlaying(h)));
        Assert.Equal(handles.Count, handles.Distinct().Count());

        // One play more than there are voices: the oldest handle loses its voice, the second keeps
        // playing, and the alias count does not grow.
        var next = _audio.Play(tap, 1f, false);
        Assert.False(_audio.IsPlaying(handles[0]));   // its voice now plays the new one
        Assert.True(_audio.IsPlaying(next));
        Assert.True(_audio.IsPlaying(handles[1]));
        Assert.Equal(RaylibAudioBackend.VoicesPerClip - 1, _device.Aliases);
    }

    [Fact]
    public void A_finished_voice_is_reused_and_its_old_handle_reads_as_stopped()
    {
        var tap = new AudioClip("tap");
        var first = _audio.Play(tap, 1f, false);
        _device.Playing.Clear();                      // the sound ran out
        _audio.Update();
        Assert.False(_audio.IsPlaying(first));
        // The freed voice is taken again instead of making an alias, so the new volume lands on
        // device sound 0, the first one loaded.
        var second = _audio.Play(tap, 0.25f, false);
        Assert.Equal(0, _device.Aliases);
        Assert.True(_audio.IsPlaying(second));
        Assert.Equal(0.25f, _device.Volume[0]);
        _audio.Stop(first);                           // a stale handle stops nothing
        Assert.True(_audio.IsPlaying(second));
    }

    [Fact]
    public void Looping_clips_stream_until_stopped()
    {
        var h = _audio.Play(new AudioClip("theme"), 2f, true);
        Assert.Contains("music /assets/audio/theme.ogg", _device.Loaded);
        Assert.True(_audio.IsPlaying(h));
        // Single also proves that only one device number ever had its volume set.
        Assert.Equal(1f, _device.Volume.Values.Single());   // clamped
        // A stream has to be fed while it plays, so the backend's Update must reach the device's
        // UpdateMusic.
        _audio.Update();
        Assert.Contains(_device.Calls, c => c.StartsWith("update"));
        _audio.Stop(h);
        Assert.False(_audio.IsPlaying(h));
        // Stopping a loop also releases its stream.
        Assert.Contains(_device.Calls, c => c.StartsWith("unload music"));
    }

    [Fact]
    public void A_clip_without_a_file_is_reported_once_and_stays_silent()
    {
        var missing = new AudioClip("nothing");
        // Handle 0 means nothing was played. Device numbers also begin at 0, so a handle must not
        // be mistaken for one.
        Assert.Equal(0, _audio.Play(missing, 1f, false));
        Assert.Equal(0, _audio.Play(missing, 1f, true));
        // The one-shot and the looping attempt share a single warning.
        Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Contains("\"nothing\"", _log.Messages(LogLevel.Warning)[0]);
        Assert.Empty(_device.Loaded);
        Assert.False(_audio.IsPlaying(0));
    }

    [Fact]
    public void A_file_that_does_not_load_is_reported_once()
    {
        _device.FailLoads = true;
        // The file is found here, and the failure comes from the device's -1. Each call gets a new
        // AudioClip, so the single warning shows that reports are not counted per clip object.
        Assert.Equal(0, _audio.Play(new AudioClip("tap"), 1f, false));
        Assert.Equal(0, _audio.Play(new AudioClip("tap"), 1f, false));
        Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Contains("could not load", _log.Messages(LogLevel.Warning)[0]);
    }

    [Fact]
    public void Clip_names_cannot_reach_outside_the_audio_folder()
    {
        // Uses the real FileAssetSource as resolver, since the fake one only knows its fixed
        // names. A name that climbs out of the folder must end like a missing file: handle 0 and
        // no load on the device.
        var assets = new Tavlo.Engine.Storage.FileAssetSource(Path.GetTempPath());
        var audio = new RaylibAudioBackend(_device, assets.Resolve, _log);
        Assert.Equal(0, audio.Play(new AudioClip("../../etc/passwd"), 1f, false));
        Assert.Empty(_device.Loaded);
    }
}
