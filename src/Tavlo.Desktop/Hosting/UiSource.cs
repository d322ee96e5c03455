using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Tavlo.Desktop.Hosting;

/// <summary>Where the frame's UI draw list comes from: the world's UI system, after the frame step.</summary>
public static class UiSource
{
    public static UiDrawList Collect(World world) => UiSystem.Of(world).BuildDrawList();
}
