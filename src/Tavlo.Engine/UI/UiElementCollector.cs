/*
 * Walks the nodes that UiLayout.Run left behind, bucket by bucket from back to front, and fills
 * the caller's list with text and button entries. Collect screens each node with Shows and reads
 * its words through VisibleText, so the layout has to be run first. Normalize serves the label
 * comparison in UiElementInfo.Reads; collected labels keep their whitespace.
 */
using System.Text;

namespace Tavlo.Engine.UI;

/// <summary>
/// Lists the visible texts and buttons of a finished layout, for scripts that address the screen by what it says
/// and for dumps of the screen. Visible: drawn with some opacity, of some size, and not clipped away.
/// </summary>
internal static class UiElementCollector
{
    public static void Collect(UiLayout layout, float screenW, float screenH, List<UiElementInfo> into)
    {
        into.Clear();
        var screen = new RectangleF(0, 0, screenW, screenH);
        var nodes = layout.Nodes;
        var order = 0;
        for (var b = 0; b < layout.BucketCount; b++)
        {
            var bucket = layout.BucketAt(b);
            var end = nodes[bucket.Root].SubtreeEnd;
            for (var j = bucket.Root; j < end; j++)
            {
                var rt = nodes[j];
                // A nested canvas with its own sorting is listed from its own bucket; going to
                // SubtreeEnd - 1 lets j++ land just past it.
                if (rt.BucketId != bucket.Id) { j = rt.SubtreeEnd - 1; continue; }
                // Nodes that fail Shows count too, so the numbers can have gaps, and a text and a
                // button on one node share a number.
                order++;
                if (!Shows(rt, screen)) continue;
                if (rt.NodeText is { } text && VisibleText(rt, text) is { } label)
                    into.Add(new UiElementInfo(UiElementKind.Text, rt.GameObject.Name, [label], rt.ScreenRect, false, order));
                if (rt.NodeSelectable is { } selectable)
                {
                    var labels = new List<string>();
                    // No bucket check here: a label inside a nested canvas still belongs to the
                    // button, and is also listed as a text of its own.
                    for (var k = j; k < rt.SubtreeEnd; k++)
                    {
                        var n = nodes[k];
                        if (n.NodeText is { } t && Shows(n, screen) && VisibleText(n, t) is { } l) labels.Add(l);
                    }
                    var interactable = selectable.IsInteractable() && rt.GroupBlocks;
                    into.Add(new UiElementInfo(UiElementKind.Button, rt.GameObject.Name, labels, rt.ScreenRect, interactable, order)
                        { Control = selectable });
                }
            }
        }
    }

    private static bool Shows(RectTransform rt, RectangleF screen)
    {
        if (rt.Alpha <= 0) return false;
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var seen = r.Intersect(screen);
        if (rt.HasClip) seen = seen.Intersect(rt.Clip);
        return seen.Width > 0 && seen.Height > 0;
    }

    private static string? VisibleText(RectTransform rt, Text text)
    {
        if (text.Suppressed || (text.Color * text.Tint).A * rt.Alpha <= 0) return null;
        var plain = text.PlainText;
        return string.IsNullOrWhiteSpace(plain) ? null : plain;
    }

    /// <summary>
    /// Holds a space back until the next visible character, so "Play   now" becomes "Play now";
    /// case is kept.
    /// </summary>
    internal static string Normalize(string s)
    {
        var sb = new StringBuilder(s.Length);
        var space = false;
        foreach (var c in s.Trim())
        {
            if (char.IsWhiteSpace(c)) { space = true; continue; }
            if (space) { sb.Append(' '); space = false; }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
