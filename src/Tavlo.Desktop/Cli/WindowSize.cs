using System.CommandLine;
using System.Globalization;

namespace Tavlo.Desktop.Cli;

/// <summary>The size a window opens at, in pixels, as given by "WxH" on the command line.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>The window's own minimum size (it refuses to be made smaller).</summary>
    public const int MinWidth = 270, MinHeight = 480;
    public const int MaxSide = 16384;

    /// <summary>Reads "1280x720" (an "X" or "×" works too); null when it is not a size in range.</summary>
    public static WindowSize? Parse(string text)
    {
        var parts = text.Trim().Split(['x', 'X', '×']);
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) return null;
        return new WindowSize(w, h);
    }

    /// <summary>The --window-size option, with a plain error for a size it cannot use.</summary>
    public static Option<WindowSize?> Option() => new("--window-size")
    {
        Description = $"Open the window at W x H pixels (for example 1280x720) instead of 540x960; at least {MinWidth}x{MinHeight}.",
        HelpName = "WxH",
        CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            var size = Parse(token);
            if (size == null) r.AddError($"--window-size needs a size such as 1280x720 (at least {MinWidth}x{MinHeight}, at most {MaxSide} a side), not \"{token}\".");
            return size;
        },
    };
}
