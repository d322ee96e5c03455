using Tavlo.Engine.Core;
using Tavlo.Game.Scene;

namespace Tavlo.Game;

/// <summary>What the program asks of the game scene.</summary>
public sealed class GameOptions
{
    /// <summary>Test mode: this level starts at once and level progress is not kept. Null for normal play.</summary>
    public int? LevelTest { get; init; }
    /// <summary>Developer keys (G adds 1000 coins); off unless the program asks for them.</summary>
    public bool DeveloperKeys { get; init; }
    /// <summary>Enter the game right after the scene is built (off when a start-up sequence enters it later).</summary>
    public bool EnterAtStart { get; init; } = true;
    /// <summary>
    /// Start through the loading screen and the online start-up with these host services (the world's own
    /// <see cref="Orvane.Online.OnlineHostServices"/> when null); with neither the game is entered at once without
    /// the online layer. Test mode never starts it.
    /// </summary>
    public Orvane.Online.OnlineHostServices? Online { get; init; }
}

/// <summary>The program's entry into the game.</summary>
public static class GameEntry
{
    /// <summary>The current world's scene, as built last (rebuilt at every scene reload).</summary>
    public static GameScene? Current => Of(World.Current);

    /// <summary>The scene <paramref name="world"/> built last; null before it built one.</summary>
    public static GameScene? Of(World? world) => world?.Services.Get<GameScene>();

    /// <summary>
    /// Makes the game scene the world's scene, builds it and enters the game (the home screen, or the test level).
    /// A scene reload builds and enters it again.
    /// </summary>
    public static GameScene Build(World world, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SceneBuilder = SceneBuilder(options);
        world.LoadScene();
        return Of(world)!;
    }

    /// <summary>The scene builder alone, for a host that sets <see cref="World.SceneBuilder"/> and loads the scene itself.</summary>
    public static Action<World> SceneBuilder(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return world =>
        {
            var scene = GameScene.Create(world, options);
            world.Services.Set(scene);
            if (options.EnterAtStart && scene.Loading == null) scene.Enter();
        };
    }
}
