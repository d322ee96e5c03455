using System.Numerics;
using Tavlo.Desktop.Input;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Tavlo.Desktop.Hosting;

/// <summary>A script's view of the world's UI as it was last drawn.</summary>
public sealed class WorldScriptScreen(World world) : IScriptScreen
{
    public Vector2? FindTappable(string text) => UiSystem.Of(world).FindTappable(text)?.Rect.Center;

    public bool ShowsText(string text) => UiSystem.Of(world).ShowsText(text);
}
