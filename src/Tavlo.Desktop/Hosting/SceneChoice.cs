using Tavlo.Desktop.Cli;
using Tavlo.Engine.Core;
using Tavlo.Game;
using Tavlo.Game.Scene;

namespace Tavlo.Desktop.Hosting;

/// <summary>Which scene the window shows: the game, or the demonstration scene when asked for.</summary>
public static class SceneChoice
{
    public static Action<World> For(DesktopOptions options)
    {
        if (options.Demo)
        {
            var tiles = options.DemoTiles ?? DemoScene.DefaultTiles;
            return world => DemoScene.Build(world, tiles);
        }
        return GameEntry.SceneBuilder(new GameOptions { LevelTest = options.Level, DeveloperKeys = options.DeveloperKeys });
    }
}
