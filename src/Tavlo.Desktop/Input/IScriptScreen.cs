using System.Numerics;

namespace Tavlo.Desktop.Input;

/// <summary>What a script can ask of the screen: where a button with a text is, and whether a text shows.</summary>
public interface IScriptScreen
{
    /// <summary>The centre of the topmost tappable button whose label (or a child's) reads the text; none when absent.</summary>
    Vector2? FindTappable(string text);

    /// <summary>Whether a visible text reads the text.</summary>
    bool ShowsText(string text);
}
