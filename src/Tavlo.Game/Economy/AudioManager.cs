using Tavlo.Engine.Audio;
using Tavlo.Engine.Core;
using Tavlo.Game.Scene;

namespace Tavlo.Game.Economy;

/// <summary>
/// Owns the game's sound sources and the music, sound and vibration switches, which it keeps in the preferences.
/// Sounds are muted by volume: callers always play, and a source switched off is silent.
/// </summary>
public sealed class AudioManager : Component
{
    public const string MusicKey = "Music";
    public const string SoundKey = "Sound";
    public const string HapticKey = "Haptic";

    /// <summary>Clip names; the desktop loads each from assets/audio/&lt;name&gt;.wav.</summary>
    public static class Clips
    {
        public const string Win = "win";
        public const string ColumnJump = "column_jump";
        public const string ColumnSell = "column_sell";
        public const string ColumnSpawn = "column_spawn";
        public const string ColumnPlace = "column_place";
        public const string Click = "click";
        public const string Hammer = "hammer";
        public const string CoinCollect = "coin_collect";
        public const string CoinFly = "coin_fly";
        public const string UnlockCell = "unlock_cell";
        public const string RewardDone = "reward_done";
        public const string Music = "music";

        public static readonly IReadOnlyList<string> All =
        [
            Win, ColumnJump, ColumnSell, ColumnSpawn, ColumnPlace, Click, Hammer,
            CoinCollect, CoinFly, UnlockCell, RewardDone, Music,
        ];
    }

    /// <summary>The current world's sound manager; assigning makes one its world's (null takes the current world's away).</summary>
    public static AudioManager? instance
    {
        get => WorldObjects.Current<AudioManager>();
        set => WorldObjects.Assign(value);
    }

    /// <summary>The sound manager of <paramref name="world"/>, null when it has none.</summary>
    public static AudioManager? Of(World? world) => WorldObjects.Of<AudioManager>(world);

    public SoundSource? winSound;
    public SoundSource? columnJumpSfx;
    public SoundSource? columnSellSfx;
    public SoundSource? columnSpawnSfx;
    public SoundSource? columnPlaceSfx;
    public SoundSource? clickSound;
    public SoundSource? hammerSound;
    public SoundSource? coinCollectSound;
    public SoundSource? coinFlySound;
    public SoundSource? unlockCell;
    public SoundSource? rewardDone;
    public SoundSource? backgroundMusic;
    /// <summary>The effect sources whose volume follows the sound switch.</summary>
    public SoundSource?[] soundList = [];

    public int musicState;
    public int soundState;
    public int hapticState;

    /// <summary>
    /// Builds the audio manager object with its sources and clips and starts the looping music.
    /// Returns the manager in charge: on a scene reload that is the one that survived, and the new copy removes itself.
    /// </summary>
    public static AudioManager Create(World world)
    {
        var root = new GameObject("AudioManager", world: world);
        // Inactive while it is put together, so the manager is created with its sources already in place.
        root.SetActive(false);

        SoundSource Source(string name, string clip, bool loop = false)
        {
            var go = new GameObject(name, root.Transform);
            var s = go.AddComponent<SoundSource>();
            s.Clip = new AudioClip(clip);
            s.Loop = loop;
            return s;
        }

        var manager = root.AddComponent<AudioManager>();
        manager.winSound = Source("WinSound", Clips.Win);
        manager.columnJumpSfx = Source("ColumnJump", Clips.ColumnJump);
        manager.columnSellSfx = Source("ColumnSell", Clips.ColumnSell);
        manager.columnSpawnSfx = Source("ColumnSpawn", Clips.ColumnSpawn);
        manager.columnPlaceSfx = Source("ColumnPlace", Clips.ColumnPlace);
        manager.clickSound = Source("Click", Clips.Click);
        manager.hammerSound = Source("Hammer", Clips.Hammer);
        manager.coinCollectSound = Source("CoinCollect", Clips.CoinCollect);
        manager.coinFlySound = Source("CoinFly", Clips.CoinFly);
        manager.unlockCell = Source("UnlockCell", Clips.UnlockCell);
        manager.rewardDone = Source("RewardDone", Clips.RewardDone);
        manager.backgroundMusic = Source("BackgroundMusic", Clips.Music, loop: true);
        manager.soundList =
        [
            manager.winSound, manager.columnJumpSfx, manager.columnSellSfx, manager.columnSpawnSfx,
            manager.columnPlaceSfx, manager.clickSound, manager.hammerSound, manager.coinCollectSound,
            manager.coinFlySound, manager.unlockCell, manager.rewardDone,
        ];

        root.SetActive(true);
        if (manager.IsDestroyed) return Of(world) ?? manager;

        manager.backgroundMusic.Play();
        return manager;
    }

    protected override void OnCreate()
    {
        var prefs = World.Preferences;
        foreach (var key in new[] { MusicKey, SoundKey, HapticKey })
            if (!prefs.HasKey(key)) prefs.SetInt(key, 1);

        musicState = prefs.GetInt(MusicKey, 0) == 1 ? 1 : 0;
        ToogleMusic(musicState == 1);
        soundState = prefs.GetInt(SoundKey, 0) == 1 ? 1 : 0;
        ToogleSound(soundState == 1);
        hapticState = prefs.GetInt(HapticKey, 0) == 1 ? 1 : 0;
        ToogleHaptic(hapticState == 1);

        var managers = new List<AudioManager>();
        World.FindComponents(managers, includeInactive: true);
        if (managers.Count > 1)
        {
            GameObject.Destroy();
            return;
        }
        WorldObjects.Claim(this);
        GameObject.DontDestroyOnReload();
    }

    protected override void OnDestroyed()
    {
        WorldObjects.Release(this);
    }

    public void ToogleMusic(bool toogle)
    {
        musicState = toogle ? 1 : 0;
        if (Alive(backgroundMusic)) backgroundMusic!.Volume = toogle ? 1f : 0f;
        World.Preferences.SetInt(MusicKey, musicState);
    }

    public void ToogleSound(bool toogle)
    {
        foreach (var source in soundList)
            if (Alive(source)) source!.Volume = toogle ? 1f : 0f;
        soundState = toogle ? 1 : 0;
        World.Preferences.SetInt(SoundKey, soundState);
    }

    public void ToogleHaptic(bool toogle)
    {
        hapticState = toogle ? 1 : 0;
        World.Preferences.SetInt(HapticKey, hapticState);
    }

    /// <summary>Whether the single audio manager exists in the running world.</summary>
    public static bool Exists => instance != null;

    private static bool Alive(SoundSource? source) => source is { IsDestroyed: false, IsAttached: true };
}
