using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.UI;

namespace Tavlo.Desktop.Tests.Rendering;

/// <summary>
/// The buttons a player can press on the screen as it stands: no two may overlap, and none may run past the window.
/// A button that holds another whole (an overlay that closes on a tap around its card, a row with a switch in it)
/// is a design, not a fault; a partial overlap always is. Buttons under a popup's backdrop or a full screen do not
/// count, nor the part of a list scrolled out of its viewport.
/// </summary>
public static class ButtonOverlap
{
    /// <summary>Pixels two rectangles may share along both axes before they count as overlapping (anti-aliased edges).</summary>
    public const float Slack = 1f;

    public static List<string> Faults(World world)
    {
        var ui = UiSystem.Of(world);
        var buttons = new List<Selectable>();
        world.FindComponents(buttons);
        var screen = new RectangleF(0, 0, world.Screen.Width, world.Screen.Height);
        var live = new List<(Selectable button, RectangleF rect, string name)>();
        foreach (var b in buttons)
        {
            if (!b.IsInteractable() || !Shown(b)) continue;
            var rect = Visible(b);
            var seen = rect.Intersect(screen);
            if (seen.Width <= Slack || seen.Height <= Slack) continue;
            if (Reachable(ui, b, seen)) live.Add((b, rect, Path(b.Transform)));
        }

        var faults = new List<string>();
        foreach (var (_, rect, name) in live)
        {
            if (rect.X < -Slack || rect.Y < -Slack || rect.Right > screen.Right + Slack || rect.Bottom > screen.Bottom + Slack)
                faults.Add($"{name} {Show(rect)} runs past the {screen.Width:0}x{screen.Height:0} window");
        }
        for (var i = 0; i < live.Count; i++)
        {
            for (var j = i + 1; j < live.Count; j++)
            {
                var (a, ra, na) = live[i];
                var (b, rb, nb) = live[j];
                var common = ra.Intersect(rb);
                if (common.Width <= Slack || common.Height <= Slack) continue;
                if (Holds(ra, rb) || Holds(rb, ra)) continue;
                faults.Add($"{na} {Show(ra)} and {nb} {Show(rb)} overlap by {common.Width:0}x{common.Height:0}");
            }
        }
        return faults;
    }

    /// <summary>
    /// Whether a press somewhere on the button reaches it: at its centre, or at a point a quarter in from each side
    /// (so a button with another over its centre still counts, and one under a backdrop does not).
    /// </summary>
    private static bool Reachable(UiSystem ui, Selectable button, RectangleF r)
    {
        ReadOnlySpan<Vector2> at = [new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        foreach (var f in at)
        {
            var hit = ui.HitTest(new Vector2(r.X + r.Width * f.X, r.Y + r.Height * f.Y));
            if (ReferenceEquals(hit?.GameObject.GetComponentInParent<Selectable>(), button)) return true;
        }
        return false;
    }

    private static bool Holds(RectangleF outer, RectangleF inner) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.Right <= outer.Right + Slack && inner.Bottom <= outer.Bottom + Slack;

    private static bool Shown(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return false;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return false;
        return true;
    }

    /// <summary>The button's rectangle cut to the viewports (masks) above it.</summary>
    private static RectangleF Visible(Selectable b)
    {
        var rect = b.RectTransform.Rect;
        for (var t = b.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Mask>() != null && t.GameObject.GetComponent<RectTransform>() is { } viewport)
                rect = rect.Intersect(viewport.Rect);
        return rect;
    }

    private static string Show(RectangleF r) => FormattableString.Invariant($"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");

    private static string Path(Transform t) => t.Parent == null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;
}
