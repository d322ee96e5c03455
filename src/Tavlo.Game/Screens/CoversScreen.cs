using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Tavlo.Game.Screens;

/// <summary>
/// Marks a screen that hides what lies under it while it shows (a full screen with its own background, a popup with
/// its dimmed backdrop), so what is drawn beneath no longer counts as on view, for instance where a toast may go.
/// </summary>
public sealed class CoversScreen : Component
{
    /// <summary>Whether <paramref name="a"/> is drawn after (over) <paramref name="b"/>: canvas order, then hierarchy order.</summary>
    public static bool DrawsOver(Transform a, Transform b)
    {
        var ca = a.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var cb = b.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (ca != cb) return (ca?.SortOrder ?? 0) > (cb?.SortOrder ?? 0);
        var pa = Path(a);
        var pb = Path(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        // One holds the other: a child is drawn after its parent.
        return pa.Count > pb.Count;
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var p = t; p != null; p = p.Parent) path.Add(p.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}
