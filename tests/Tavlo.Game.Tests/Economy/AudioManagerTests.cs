/*
 * Checks AudioManager's music, sound and haptic switches, the source volumes that the first two
 * drive, and the rule that one manager stays in charge across scene reloads. A test usually
 * prepares preferences, makes a host with NewHost and calls AudioManager.Create, then compares
 * three places: the manager's state, the stored preferences and the plays that reached the audio
 * output. Preferences and a RecordingAudio must be in place before Create, because it reads the
 * switches and starts the music at once.
 */
using Tavlo.Engine.Audio;
using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;

namespace Tavlo.Game.Tests.Economy;

public sealed class AudioManagerTests : EconomyTestBase
{
    /// <summary>
    /// The effect sources, without the music. A source added to the manager's soundList must be
    /// added here too, or the comparison with that list in the first test fails.
    /// </summary>
    private static SoundSource[] Effects(AudioManager m) =>
    [
        m.winSound!, m.columnJumpSfx!, m.columnSellSfx!, m.columnSpawnSfx!, m.columnPlaceSfx!, m.clickSound!,
        m.hammerSound!, m.coinCollectSound!, m.coinFlySound!, m.unlockCell!, m.rewardDone!,
    ];

    [Fact]
    public void First_start_writes_every_switch_on_and_plays_the_looping_music_at_full_volume()
    {
        var prefs = new MemoryPreferences();
        var host = NewHost(prefs);
        var audio = new RecordingAudio();
        host.World.Audio = audio;

        var m = AudioManager.Create(host.World);

        Assert.Same(m, AudioManager.instance);
        // -9 is a fallback that the switches do not store, so a key that was never written shows
        // up instead of passing as on.
        Assert.Equal((1, 1, 1), (prefs.GetInt("Music", -9), prefs.GetInt("Sound", -9), prefs.GetInt("Haptic", -9)));
        Assert.Equal((1, 1, 1), (m.musicState, m.soundState, m.hapticState));
        Assert.Equal(1f, m.backgroundMusic!.Volume);
        Assert.All(Effects(m), s => Assert.Equal(1f, s.Volume));
        // Every effect source follows the sound switch; the music does not.
        Assert.Equal(Effects(m).ToHashSet(), m.soundList.OfType<SoundSource>().ToHashSet());
        // The set comparison above hides repeated and null entries; the length does not.
        Assert.Equal(Effects(m).Length, m.soundList.Length);
        Assert.DoesNotContain(m.backgroundMusic, m.soundList);

        // Single also proves that no effect sounds at start.
        var play = Assert.Single(audio.Plays);
        Assert.Equal((AudioManager.Clips.Music, 1f, true), (play.Clip, play.Volume, play.Loop));
        Assert.True(m.backgroundMusic.IsPlaying);
        Assert.True(m.GameObject.Persistent);
    }

    [Fact]
    public void Each_source_plays_its_own_clip()
    {
        var host = NewHost();
        var m = AudioManager.Create(host.World);
        var names = Effects(m).Select(s => s.Clip!.Name).Append(m.backgroundMusic!.Clip!.Name).ToList();
        // Sorting both sides keeps repeats, so a clip shared by two sources or used by none fails.
        Assert.Equal(AudioManager.Clips.All.Order(), names.Order());

        m.coinCollectSound!.Play();
        Assert.Equal(AudioManager.Clips.CoinCollect, host.Audio.Played[^1]);
    }

    [Fact]
    public void Sound_switch_silences_only_the_effects_and_music_switch_only_the_music()
    {
        var prefs = new MemoryPreferences();
        var host = NewHost(prefs);
        var audio = new RecordingAudio();
        host.World.Audio = audio;
        var m = AudioManager.Create(host.World);
        // The music is the first recorded play, and its handle lets the test follow volume changes
        // made while it sounds.
        var musicHandle = audio.Plays[0].Handle;

        m.ToogleSound(false);
        Assert.All(Effects(m), s => Assert.Equal(0f, s.Volume));
        Assert.Equal(1f, m.backgroundMusic!.Volume);
        Assert.Equal(1f, audio.Volumes[musicHandle]);
        Assert.Equal((0, 0), (m.soundState, prefs.GetInt("Sound", -9)));

        // Callers still play; a switched-off effect reaches the speaker silent.
        m.clickSound!.Play();
        Assert.Equal((AudioManager.Clips.Click, 0f), (audio.Plays[^1].Clip, audio.Plays[^1].Volume));

        m.ToogleSound(true);
        m.ToogleMusic(false);
        Assert.All(Effects(m), s => Assert.Equal(1f, s.Volume));
        Assert.Equal(0f, m.backgroundMusic.Volume);
        Assert.Equal(0f, audio.Volumes[musicHandle]);
        // Muted music plays on, so switching it back on only has to raise the volume of the same
        // handle.
        Assert.True(m.backgroundMusic.IsPlaying);
        Assert.Equal((0, 0, 1), (m.musicState, prefs.GetInt("Music", -9), prefs.GetInt("Sound", -9)));

        m.ToogleMusic(true);
        Assert.Equal(1f, audio.Volumes[musicHandle]);
        Assert.Equal(1, prefs.GetInt("Music", -9));

        m.ToogleHaptic(false);
        Assert.Equal((0, 0), (m.hapticState, prefs.GetInt("Haptic", -9)));
    }

    /// <summary>
    /// In each row the first three numbers are stored and the last three expected: 2, -1 and 5 all
    /// read as off.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2, 0, 1, 0)]
    [InlineData(1, 0, -1, 1, 0, 0)]
    [InlineData(5, 1, 1, 0, 1, 1)]
    public void Stored_switches_are_on_only_when_they_read_one(int music, int sound, int haptic,
        int expMusic, int expSound, int expHaptic)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Music", music);
        prefs.SetInt("Sound", sound);
        prefs.SetInt("Haptic", haptic);
        var host = NewHost(prefs);

        var m = AudioManager.Create(host.World);

        Assert.Equal((expMusic, expSound, expHaptic), (m.musicState, m.soundState, m.hapticState));
        Assert.Equal((float)expMusic, m.backgroundMusic!.Volume);
        Assert.All(Effects(m), s => Assert.Equal((float)expSound, s.Volume));
        // Stored back as plain 1 or 0.
        Assert.Equal((expMusic, expSound, expHaptic), (prefs.GetInt("Music"), prefs.GetInt("Sound"), prefs.GetInt("Haptic")));
    }

    [Fact]
    public void A_string_under_a_switch_key_reads_as_off()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("Sound", "1");
        var host = NewHost(prefs);

        var m = AudioManager.Create(host.World);

        // A missing key starts as on, as Music shows here, but a value of the wrong type counts as
        // off.
        Assert.Equal(0, m.soundState);
        Assert.Equal(1, m.musicState);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_reloads()
    {
        var prefs = new MemoryPreferences();
        var host = NewHost(prefs);
        var world = host.World;
        // The builder runs on each load, so both reloads call Create again while the first manager
        // still exists.
        world.SceneBuilder = w =>
        {
            AudioManager.Create(w);
            _ = new GameObject("Board", world: w);
        };
        world.LoadScene();
        host.Step();
        var first = AudioManager.instance!;
        first.ToogleMusic(false);
        // Held from before the reloads to prove that they do destroy ordinary objects.
        var board = world.Find("Board")!;

        world.ReloadScene();
        host.Step();
        world.ReloadScene();
        host.Step();

        Assert.True(board.IsDestroyed);
        Assert.NotNull(world.Find("Board"));
        Assert.Same(first, AudioManager.instance);
        Assert.False(first.IsDestroyed);
        var managers = new List<AudioManager>();
        world.FindComponents(managers, includeInactive: true);
        Assert.Same(first, Assert.Single(managers));
        // Counts root objects as well as components, so an empty object left behind by a second
        // manager would fail.
        Assert.Single(world.Roots, r => r.Name == "AudioManager");
        // The music started once and keeps its setting.
        Assert.Equal(1, host.Audio.Count(AudioManager.Clips.Music));
        Assert.True(first.backgroundMusic!.IsPlaying);
        Assert.Equal(0, first.musicState);
        Assert.Equal(0f, first.backgroundMusic.Volume);
    }

    [Fact]
    public void Create_returns_the_manager_in_charge_when_one_exists()
    {
        var host = NewHost();
        var first = AudioManager.Create(host.World);
        var again = AudioManager.Create(host.World);
        host.Step();

        // Both calls must give the same object, so a caller can use the result of Create without
        // checking whether a manager existed.
        Assert.Same(first, again);
        Assert.Same(first, AudioManager.instance);
        Assert.Single(host.World.Roots, r => r.Name == "AudioManager");
    }

    [Fact]
    public void A_manager_from_an_earlier_world_does_not_block_a_new_one()
    {
        // The old world is not closed here, so the static instance still comes from it when the
        // next Create runs.
        var old = AudioManager.Create(NewHost().World);
        var host = NewHost();

        var m = AudioManager.Create(host.World);

        Assert.NotSame(old, m);
        Assert.Same(m, AudioManager.instance);
        Assert.True(AudioManager.Exists);
    }
}
