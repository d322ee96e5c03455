using Tavlo.Desktop.Cli;
using Tavlo.Engine;
using Tavlo.Game.Scene;

namespace Tavlo.Desktop.Hosting;

/// <summary>Which scene the window shows. The one place to change when the game's own scene takes over.</summary>
public static class SceneChoice
{
    public static Action<World> For(DesktopOptions options)
    {
        var tiles = options.DemoTiles ?? DemoScene.DefaultTiles;
        return world => DemoScene.Build(world, tiles);
    }
}
