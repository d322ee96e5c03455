namespace Tavlo.Engine.UI;

public enum FocusDirection { Up, Down, Left, Right }

/// <summary>
/// Where the focus goes from a control: the nearest control in a direction for the arrows and the D-pad, and the
/// reading order (rows top to bottom, each left to right) for Tab.
/// </summary>
public static class FocusSearch
{
    // A sideways offset costs this much more than the same distance straight ahead, so a control in line wins.
    private const float SidewaysWeight = 2f;

    /// <summary>The index of the nearest rectangle beyond <paramref name="from"/> in the direction; −1 when none lies there.</summary>
    public static int Nearest(RectangleF from, IReadOnlyList<RectangleF> rects, FocusDirection direction, int skip = -1)
    {
        var best = -1;
        var bestScore = float.MaxValue;
        var c = from.Center;
        for (var i = 0; i < rects.Count; i++)
        {
            if (i == skip) continue;
            var r = rects[i];
            var d = r.Center - c;
            var vertical = direction is FocusDirection.Up or FocusDirection.Down;
            var ahead = direction switch
            {
                FocusDirection.Up => -d.Y,
                FocusDirection.Down => d.Y,
                FocusDirection.Left => -d.X,
                _ => d.X,
            };
            var sideways = vertical ? Gap(from.X, from.Right, r.X, r.Right) : Gap(from.Y, from.Bottom, r.Y, r.Bottom);
            if (ahead < 1f) continue;
            // Out of line and more to the side than ahead: that is another direction's control.
            if (sideways > 0 && MathF.Abs(vertical ? d.X : d.Y) > ahead) continue;
            // Among controls in line, the one most nearly straight ahead.
            var score = ahead + SidewaysWeight * sideways + 0.1f * MathF.Abs(vertical ? d.X : d.Y);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Distance between two ranges on one axis; 0 when they overlap.</summary>
    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(b0 - a1, a0 - b1));

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> when read row by row.</summary>
    public static bool ReadsBefore(RectangleF a, RectangleF b)
    {
        var sameRow = MathF.Abs(a.Center.Y - b.Center.Y) < MathF.Min(a.Height, b.Height) / 2;
        return sameRow ? a.Center.X < b.Center.X : a.Center.Y < b.Center.Y;
    }

    /// <summary>Sorts the indices of <paramref name="rects"/> into reading order (stable, so equal places keep layout order).</summary>
    public static void SortReadingOrder(IReadOnlyList<RectangleF> rects, List<int> order)
    {
        order.Clear();
        for (var i = 0; i < rects.Count; i++)
        {
            var j = order.Count;
            while (j > 0 && ReadsBefore(rects[i], rects[order[j - 1]])) j--;
            order.Insert(j, i);
        }
    }
}
