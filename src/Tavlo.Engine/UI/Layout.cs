/*
 * Measures and places the children of layout groups, one axis at a time, and holds the settings
 * that fitters and layout elements supply. A group's CalcSizes returns a minimum, preferred and
 * flexible size built from its children; SetChildren then divides the node's LayoutSize among them
 * and hands each position and size to UiLayout.Drive. Both walk UiLayout's flat node list, so
 * Index and SubtreeEnd must be current. A grid's height depends on its width, so LayoutSize.X has
 * to be settled before the y axis is measured.
 */
using System.Numerics;

namespace Tavlo.Engine.UI;

/// <summary>
/// Places the active children of its object. Children with a <see cref="LayoutElement"/> that ignores layout keep
/// their own anchors. The group drives the children's computed rectangles; their anchored position and size delta
/// stay as they were set.
/// </summary>
public abstract class LayoutGroup : UiComponent
{
    /// <summary>
    /// RectOffset is a struct behind a property, so assign a whole new value to change one margin;
    /// writing to a field of the returned copy does not compile.
    /// </summary>
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Minimum, preferred and flexible size of the group along an axis (0 = x, 1 = y).</summary>
    internal abstract Vector3 CalcSizes(UiLayout ui, RectTransform node, int axis);

    /// <summary>Places the children along an axis inside the node's computed rectangle.</summary>
    internal abstract void SetChildren(UiLayout ui, RectTransform node, int axis);

    /// <summary>
    /// A child without a LayoutElement counts too: the pattern fails on null, so only an element
    /// with IgnoreLayout set excludes it.
    /// </summary>
    internal static bool IsLayoutChild(RectTransform child)
        => child.NodeElement is not { IgnoreLayout: true };

    internal float PadStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    internal float PadTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
    /// <summary>
    /// Measured from the left or the top, matching PadStart, so both axes share the same placement
    /// arithmetic.
    /// </summary>
    internal float AlignFraction(int axis) => axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();
}

/// <summary>Shared rules of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>
    /// While on, a child's flexible size is at least 1, so spare width is shared out and
    /// ChildAlignment has nothing left to shift along a row. Turn it off to align a row of
    /// non-flexible children as a block.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    internal abstract bool IsVertical { get; }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// A child whose size is not controlled reports its own size as both minimum and preferred, so
    /// its slot never shrinks below it. Force expand still applies to it, which widens the slot but
    /// not the child.
    /// </summary>
    private Vector3 ChildSizes(UiLayout ui, RectTransform child, int axis)
    {
        Vector3 s;
        if (Control(axis)) s = ui.GetSizes(child, axis);
        else
        {
            var own = ui.OwnSize(child, axis);
            s = new Vector3(own, own, 0);
        }
        if (Expand(axis)) s.Z = Math.Max(s.Z, 1);
        return s;
    }

    internal override Vector3 CalcSizes(UiLayout ui, RectTransform node, int axis)
    {
        // True when the measured axis is the stacking axis: there sizes add up, while across it
        // the largest child decides.
        var main = (axis == 1) == IsVertical;
        float min = 0, pref = 0, flex = 0;
        var n = 0;
        var nodes = ui.Nodes;
        // Jumping to SubtreeEnd skips a child's descendants, so only direct children are visited.
        for (var j = node.Index + 1; j < node.SubtreeEnd; j = nodes[j].SubtreeEnd)
        {
            var child = nodes[j];
            if (!IsLayoutChild(child)) continue;
            var s = ChildSizes(ui, child, axis);
            n++;
            if (main) { min += s.X; pref += s.Y; flex += s.Z; }
            else { min = Math.Max(min, s.X); pref = Math.Max(pref, s.Y); flex = Math.Max(flex, s.Z); }
        }
        if (main && n > 1) { min += Spacing * (n - 1); pref += Spacing * (n - 1); }
        var pad = PadTotal(axis);
        // Preferred is raised to the minimum, since a child may have a minimum above its preferred
        // size.
        return new Vector3(min + pad, Math.Max(pref, min) + pad, flex);
    }

    internal override void SetChildren(UiLayout ui, RectTransform node, int axis)
    {
        var main = (axis == 1) == IsVertical;
        var size = axis == 0 ? node.LayoutSize.X : node.LayoutSize.Y;
        var inner = size - PadTotal(axis);
        var align = AlignFraction(axis);
        var control = Control(axis);
        var nodes = ui.Nodes;

        if (!main)
        {
            for (var j = node.Index + 1; j < node.SubtreeEnd; j = nodes[j].SubtreeEnd)
            {
                var child = nodes[j];
                if (!IsLayoutChild(child)) continue;
                var s = ChildSizes(ui, child, axis);
                float cs;
                if (control)
                {
                    // Without flexible size a child stops at its preferred size; the minimum is
                    // applied last and wins even if the child overflows. With inner 200 and no
                    // padding, sizes (50, 120, 0) give 120, (50, 120, 1) give 200 and (250, 250,
                    // 0) give 250.
                    var max = s.Z > 0 ? size : s.Y;
                    cs = inner;
                    if (cs > max) cs = max;
                    if (cs < s.X) cs = s.X;
                }
                else cs = ui.OwnSize(child, axis);
                ui.Drive(node, child, axis, PadStart(axis) + (inner - cs) * align, cs);
            }
            return;
        }

        float minSum = 0, prefSum = 0, flexSum = 0;
        var n = 0;
        for (var j = node.Index + 1; j < node.SubtreeEnd; j = nodes[j].SubtreeEnd)
        {
            var child = nodes[j];
            if (!IsLayoutChild(child)) continue;
            var s = ChildSizes(ui, child, axis);
            minSum += s.X; prefSum += s.Y; flexSum += s.Z;
            n++;
        }
        // With no children the spacing total below would be negative, as it counts n - 1 gaps.
        if (n == 0) return;
        var spacingTotal = Spacing * (n - 1);
        var avail = inner - spacingTotal;
        var shrink = avail < prefSum;
        // How far slots lie between minimum and preferred: 150 available with sums of 100 and 200
        // gives 0.5. The test on the sums avoids dividing by zero, and the clamp holds slots at
        // their minimum when even that does not fit.
        var t = shrink && prefSum > minSum ? Math.Clamp((avail - minSum) / (prefSum - minSum), 0f, 1f) : 0f;
        // Extra units per unit of flexible size: 300 available, 200 preferred and a flexible sum
        // of 2 give 50.
        var grow = !shrink && flexSum > 0 ? (avail - prefSum) / flexSum : 0f;

        float used = spacingTotal;
        for (var j = node.Index + 1; j < node.SubtreeEnd; j = nodes[j].SubtreeEnd)
        {
            var child = nodes[j];
            if (!IsLayoutChild(child)) continue;
            used += SlotSize(ChildSizes(ui, child, axis), shrink, t, grow);
        }
        // Growing slots use up the spare space, so only the other cases need aligning. If the
        // minimums overflow, the difference is negative and the alignment decides which side
        // sticks out.
        var pos = PadStart(axis) + (shrink || flexSum <= 0 ? (inner - used) * align : 0);
        for (var j = node.Index + 1; j < node.SubtreeEnd; j = nodes[j].SubtreeEnd)
        {
            var child = nodes[j];
            if (!IsLayoutChild(child)) continue;
            var slot = SlotSize(ChildSizes(ui, child, axis), shrink, t, grow);
            if (control) ui.Drive(node, child, axis, pos, slot);
            else
            {
                var own = ui.OwnSize(child, axis);
                // The child keeps its own size and is aligned within its slot: a slot of 150, a
                // size of 100 and centre alignment shift it by 25.
                ui.Drive(node, child, axis, pos + (slot - own) * align, own);
            }
            pos += slot + Spacing;
        }
    }

    private static float SlotSize(Vector3 s, bool shrink, float t, float grow)
        => shrink ? s.X + (s.Y - s.X) * t : s.Y + s.Z * grow;
}

/// <summary>Stacks its children from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}

/// <summary>Stacks its children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}

/// <summary>Cells of one size, row by row from the top left; a fixed column count or as many as fit.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Columns per row; 0 = as many as fit the width.</summary>
    public int ColumnCount { get; set; }

    private int Count(UiLayout ui, RectTransform node)
    {
        var n = 0;
        var nodes = ui.Nodes;
        for (var j = node.Index + 1; j < node.SubtreeEnd; j = nodes[j].SubtreeEnd)
            if (IsLayoutChild(nodes[j])) n++;
        return n;
    }

    private int Columns(RectTransform node, int n)
    {
        if (ColumnCount > 0) return ColumnCount;
        var inner = node.LayoutSize.X - Padding.Horizontal;
        // One spacing is added because the last column has no gap after it: inner 320, cells of
        // 100 and spacing 10 give 330 / 110 = 3. The small addend keeps rounding from losing a
        // column that fits exactly, and the lower bound prevents a zero or negative divisor.
        var cols = (int)MathF.Floor((inner + Spacing.X + 0.001f) / Math.Max(1e-3f, CellSize.X + Spacing.X));
        return Math.Clamp(cols, 1, Math.Max(1, n));
    }

    internal override Vector3 CalcSizes(UiLayout ui, RectTransform node, int axis)
    {
        var n = Count(ui, node);
        if (axis == 0)
        {
            // Without a fixed count the preferred width aims at a roughly square grid, so 5
            // children ask for 3 columns. An empty grid still asks for one cell of width, though
            // its height is padding alone.
            var colsPref = ColumnCount > 0 ? ColumnCount : Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
            var colsMin = ColumnCount > 0 ? ColumnCount : 1;
            return new Vector3(Padding.Horizontal + Extent(colsMin, CellSize.X, Spacing.X),
                Padding.Horizontal + Extent(colsPref, CellSize.X, Spacing.X), 0);
        }
        // Rounds up so that a partly filled last row counts: 7 children in 3 columns make (7 + 2)
        // / 3 = 3 rows.
        var rows = n == 0 ? 0 : (n + Columns(node, n) - 1) / Columns(node, n);
        var h = Padding.Vertical + Extent(rows, CellSize.Y, Spacing.Y);
        return new Vector3(h, h, 0);
    }

    private static float Extent(int count, float cell, float spacing) => count <= 0 ? 0 : count * cell + (count - 1) * spacing;

    internal override void SetChildren(UiLayout ui, RectTransform node, int axis)
    {
        var n = Count(ui, node);
        if (n == 0) return;
        var cols = Columns(node, n);
        var rows = (n + cols - 1) / cols;
        var size = axis == 0 ? node.LayoutSize.X : node.LayoutSize.Y;
        // A fixed column count may exceed the children, so only occupied columns are aligned: 2
        // children in a 5-column grid are centred as a block of two.
        var used = axis == 0 ? Extent(Math.Min(cols, n), CellSize.X, Spacing.X) : Extent(rows, CellSize.Y, Spacing.Y);
        var start = PadStart(axis) + (size - PadTotal(axis) - used) * AlignFraction(axis);
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var gap = axis == 0 ? Spacing.X : Spacing.Y;
        var i = 0;
        var nodes = ui.Nodes;
        for (var j = node.Index + 1; j < node.SubtreeEnd; j = nodes[j].SubtreeEnd)
        {
            var child = nodes[j];
            if (!IsLayoutChild(child)) continue;
            // Fills row by row: with 3 columns, child 4 (from 0) lands in column 1, row 1.
            var k = axis == 0 ? i % cols : i / cols;
            ui.Drive(node, child, axis, start + k * (cell + gap), cell);
            i++;
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own object to the minimum or preferred size of its content (a layout group or a text).</summary>
public sealed class ContentSizeFitter : UiComponent
{
    /// <summary>
    /// Starts as Unconstrained, the enum's zero value, as does VerticalFit.
    /// </summary>
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal FitMode Fit(int axis) => axis == 0 ? HorizontalFit : VerticalFit;
}

/// <summary>Overrides the sizes a layout group or a fitter sees for this object; −1 leaves a value unset.</summary>
public sealed class LayoutElement : UiComponent
{
    /// <summary>
    /// A child with this set takes no slot, spacing or grid cell and adds nothing to its group's
    /// measured size.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}
