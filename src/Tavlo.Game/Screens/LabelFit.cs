using Tavlo.Engine.UI;

namespace Tavlo.Game.Screens;

/// <summary>
/// Keeps a one-line label inside its box: the font shrinks, down to a floor, when the text is wider than the box
/// (large balances and counts), and returns to its design size when the text gets short again.
/// </summary>
public static class LabelFit
{
    /// <summary>Sets the label's size to <paramref name="designSize"/>, or smaller so its text fits <paramref name="width"/>.</summary>
    public static void ToWidth(Text? label, float width, float designSize, float minSize)
    {
        if (label == null || width <= 0) return;
        label.FontSize = designSize;
        var preferred = label.PreferredWidth;
        // Widths are linear in the size, so one measurement gives the size that fits.
        if (preferred > width) label.FontSize = Math.Max(minSize, MathF.Floor(designSize * width / preferred * 10) / 10);
    }
}
