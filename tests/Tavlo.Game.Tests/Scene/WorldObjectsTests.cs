/*
 * Builds several complete game scenes side by side and checks that static accessors such as
 * GameManager.instance resolve to the world that is current. Building or stepping a host makes its
 * world current, so the tests switch between worlds by calling Step on one host or the other. The
 * last test does the same from concurrent tasks, where the current world has to follow each async
 * flow.
 */
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;
using Tavlo.Game.Economy;
using Tavlo.Game.Puzzle;
using Tavlo.Game.Scene;
using Tavlo.Game.Screens;

namespace Tavlo.Game.Tests.Scene;

/// <summary>The game's one-per-world objects belong to their world; the old static names read the current world's.</summary>
public class WorldObjectsTests
{
    /// <summary>
    /// Each call passes new preferences, so worlds share no stored coins, and the world built last
    /// is left current.
    /// </summary>
    private static (HeadlessHost Host, GameScene Scene) Build()
    {
        var host = new HeadlessHost(540, 960, preferences: new MemoryPreferences());
        var scene = GameEntry.Build(host.World, new GameOptions { EnterAtStart = false });
        host.Step();
        return (host, scene);
    }

    [Fact]
    public void Two_game_worlds_in_one_flow_keep_their_own_managers()
    {
        var (a, sceneA) = Build();
        var (b, sceneB) = Build();
        ToastNotification.Show("b");
        var toastB = ToastNotification.instance;

        Assert.Same(sceneB.GameManager, GameManager.instance);
        Assert.Same(sceneB, GameEntry.Current);
        // Stepping a makes its world current, so the same static names now give its objects.
        a.Step();
        Assert.Same(sceneA.GameManager, GameManager.instance);
        Assert.Same(sceneA, GameEntry.Current);
        Assert.Same(sceneA.Audio, AudioManager.instance);
        Assert.Same(IAPManager.Of(a.World), IAPManager.instance);
        Assert.NotNull(IAPManager.instance);
        Assert.NotSame(IAPManager.Of(b.World), IAPManager.instance);
        // The only toast so far was shown while b was current, so a has none.
        Assert.Null(ToastNotification.instance);
        ToastNotification.Show("a");
        Assert.NotNull(ToastNotification.instance);
        Assert.NotSame(toastB, ToastNotification.instance);
        Assert.Same(toastB, ToastNotification.Of(b.World));
        Assert.Equal("b", toastB!.Message);

        // What a coin change touches is its own world's.
        sceneA.GameManager.AddCoin(5);
        // Both games started with equal coins, so a difference of exactly 5 shows that b did not
        // change.
        Assert.Equal(sceneB.GameManager.coinValue + 5, sceneA.GameManager.coinValue);
        Assert.Equal(sceneA.GameManager.coinValue, a.World.Preferences.GetInt(GameManager.CoinKey));
        Assert.NotEqual(sceneA.GameManager.coinValue, b.World.Preferences.GetInt(GameManager.CoinKey));
    }

    [Fact]
    public void Assigning_and_destroying_change_only_their_own_world()
    {
        var (a, sceneA) = Build();
        var (b, sceneB) = Build();

        // Assigning a manager makes it its own world's; null takes the current world's away.
        GameManager.instance = sceneA.GameManager;
        // World b is still current: the setter stored the manager under its own world, a, without
        // switching.
        Assert.Same(sceneB.GameManager, GameManager.instance);
        GameManager.instance = null;
        Assert.Null(GameManager.instance);
        Assert.Same(sceneA.GameManager, GameManager.Of(a.World));
        GameManager.instance = sceneB.GameManager;
        Assert.Same(sceneB.GameManager, GameManager.instance);

        // A destroyed manager is gone from its world and nowhere else.
        sceneA.Audio!.GameObject.Destroy();
        // Checked while b is current, so the removal followed the destroyed object's world.
        Assert.Null(AudioManager.Of(a.World));
        Assert.Same(sceneB.Audio, AudioManager.instance);
        a.Step();
        Assert.False(AudioManager.Exists);
        sceneA.GameManager.GameObject.Destroy();
        Assert.Null(GameManager.instance);
        b.Step();
        Assert.Same(sceneB.GameManager, GameManager.instance);
    }

    [Fact]
    public async Task Tests_running_at_once_each_see_their_own_game()
    {
        // Many scenes built and played on the thread pool at the same moment, as parallel tests do.
        async Task<bool> Play(int coins)
        {
            // Without this yield, Select would run each Build in turn on the calling thread, as
            // the next await comes only after it.
            await Task.Yield();
            var (host, scene) = Build();
            for (var i = 0; i < 20; i++)
            {
                scene.GameManager.AddCoin(coins);
                host.Step();
                await Task.Yield();
                // The yield may resume on another thread, so this holds only if the current world
                // travels with the async flow.
                if (GameManager.instance != scene.GameManager || GameEntry.Current != scene) return false;
            }
            return true;
        }
        var results = await Task.WhenAll(Enumerable.Range(1, 8).Select(Play));
        Assert.All(results, Assert.True);
    }
}
