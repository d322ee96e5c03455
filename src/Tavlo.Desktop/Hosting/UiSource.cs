using Tavlo.Engine;
using Tavlo.Engine.UI;
using Tavlo.Game.Scene;

namespace Tavlo.Desktop.Hosting;

/// <summary>Where the frame's UI draw list comes from.</summary>
public static class UiSource
{
    public static UiDrawList? Collect(World world) => world.FindComponent<DemoScene.Overlay>()?.DrawList;
}
