/*
 * Tests how the layout groups, the content size fitter and layout elements size and place
 * children. A test builds a small tree, calls LayoutNow and compares the result with sums worked
 * out by hand. Changes to texts, sizes or active states show only after another LayoutNow. Two
 * measures are in play: Width, Height, padding and spacing are in canvas units, while Rect is in
 * window pixels, half as large at the scene's scale of 0.5. A line of size 40 text is 48 units
 * high and 20 units wide per character, or 22 in bold.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Tavlo.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public class LayoutGroupTests
{
    /// <summary>
    /// Makes a child whose wishes come from a layout element alone. The default of −1 asks for
    /// nothing: A in the vertical test names no width and still gets the group's full 200 units.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float prefW = -1, float prefH = -1,
        float flexW = -1, float minW = -1)
    {
        var rt = UiFactory.CreateRect(name, parent);
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.MinWidth = minW;
        return rt;
    }

    [Fact]
    public void Vertical_group_with_a_fitter_stacks_children_and_grows_to_them()
    {
        var s = new UiScene();
        // Anchored and pivoted at the top left, so the list grows downwards and its top edge stays
        // at 0. The height of 0 is a placeholder that the fitter replaces.
        var list = UiFactory.CreateRect("List", s.Canvas.Transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(230, 0));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // In the order left, right, top, bottom. Of the 230 units of width, 200 remain for the
        // children.
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = Child(list.Transform, "A", prefH: 100);
        var b = Child(list.Transform, "B", prefH: 50);
        var text = UiFactory.CreateText("Text", list.Transform, "aaa bbb ccc", 40, Color.Black);  // wraps in 200 units
        var hidden = Child(list.Transform, "Hidden", prefH: 500);
        hidden.GameObject.SetActive(false);
        s.Ui.LayoutNow();

        // The text needs 11 × 20 = 220 units and wraps to two lines, 96 units high. The inactive
        // child adds neither its height nor a gap, so the sum is 326 units, or 163 pixels.
        Assert.Equal(30 + 100 + 5 + 50 + 5 + 96 + 40, list.Height, 3);
        RectAssert.Equal(new RectangleF(0, 0, 115, 163), list.Rect);
        RectAssert.Equal(new RectangleF(5, 15, 100, 50), a.Rect);
        RectAssert.Equal(new RectangleF(5, 67.5f, 100, 25), b.Rect);
        RectAssert.Equal(new RectangleF(5, 95, 100, 48), text.RectTransform.Rect);

        // Content changes are picked up by the next layout.
        text.Value = "a";
        // The text shrinks to one line of 48 units, and the child that now takes part adds its 500
        // units plus one more gap of 5.
        hidden.GameObject.SetActive(true);
        s.Ui.LayoutNow();
        Assert.Equal(30 + 100 + 5 + 50 + 5 + 48 + 5 + 500 + 40, list.Height, 3);
    }

    [Fact]
    public void Horizontal_group_shares_extra_space_by_flexibility_and_shrinks_toward_minimums()
    {
        var s = new UiScene();
        var row = UiFactory.CreateRect("Row", s.Canvas.Transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 200));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Child(row.Transform, "A", prefW: 100, flexW: 0, minW: 50);
        var b = Child(row.Transform, "B", prefW: 200, flexW: 1, minW: 50);
        var c = Child(row.Transform, "C", prefW: 100, flexW: 3, minW: 50);
        s.Ui.LayoutNow();
        // The preferred widths add up to 400, which leaves 600 to share 0 : 1 : 3. A stays at 100,
        // B gets 150 more and C 450 more.
        Assert.Equal(new[] { 100f, 350, 550 }, new[] { a.Width, b.Width, c.Width });
        Assert.Equal(new[] { 0f, 50, 225 }, new[] { a.Rect.X, b.Rect.X, c.Rect.X });
        Assert.All(new[] { a, b, c }, r => Assert.Equal(200, r.Height, 3));   // cross axis expands

        row.SizeDelta = new Vector2(300, 200);
        s.Ui.LayoutNow();
        // 300 units lie between the minimum sum of 150 and the preferred sum of 400, at (300 −
        // 150) / (400 − 150) = 0.6. Each child gets its minimum plus 0.6 of its own range: B has
        // 50 + 0.6 × 150 = 140.
        Assert.Equal(new[] { 80f, 140, 80 }, new[] { a.Width, b.Width, c.Width }.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Child_alignment_places_children_that_do_not_fill_the_group()
    {
        var s = new UiScene();
        var row = UiFactory.CreateRect("Row", s.Canvas.Transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 200));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion the children would share the whole 1000 units and nothing would be
        // left to align.
        group.ChildForceExpandWidth = false;
        group.ChildControlHeight = false;
        group.ChildAlignment = TextAnchor.MiddleRight;
        group.Spacing = 10;
        var a = Child(row.Transform, "A", prefW: 100);
        a.SizeDelta = new Vector2(0, 50);
        var b = Child(row.Transform, "B", prefW: 100);
        b.SizeDelta = new Vector2(0, 80);
        s.Ui.LayoutNow();
        // 210 units used of 1000, pushed to the right; heights are the children's own, centred.
        Assert.Equal(790 / 2f, a.Rect.X, 3);
        Assert.Equal(900 / 2f, b.Rect.X, 3);
        // The row is 200 units high, so A at 50 leaves 75 above it and B at 80 leaves 60.
        Assert.Equal(75 / 2f, a.Rect.Y, 3);
        Assert.Equal(25, a.Rect.Height, 3);
        Assert.Equal(60 / 2f, b.Rect.Y, 3);
    }

    [Fact]
    public void A_fitted_row_of_labels_is_as_wide_as_its_visible_labels()
    {
        var s = new UiScene();
        var row = UiFactory.CreateRect("AgreementRow", s.Canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 8;
        group.ChildForceExpandWidth = false;
        var fitter = row.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Text Label(string name, string value)
        {
            var t = UiFactory.CreateText(name, row.Transform, value, 40, Color.Black);
            // Overflow keeps a label on one line, so its preferred width is that of the whole
            // text.
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            return t;
        }
        var prefix = Label("Prefix", "I agree to");          // 10 chars: 200 units
        var terms = Label("Terms", "<b>Terms</b>");          // 5 bold chars: 110
        var connector = Label("And", "and");                 // 60
        var privacy = Label("Privacy", "<b>Privacy</b>");    // 7 bold chars: 154
        s.Ui.LayoutNow();
        // Tags do not count towards the width, only the letters they make bold: 5 × 22 = 110 and 7
        // × 22 = 154. Four labels have three gaps.
        Assert.Equal(200 + 110 + 60 + 154 + 3 * 8, row.Width, 3);
        Assert.Equal(48, row.Height, 3);

        terms.GameObject.SetActive(false);
        connector.GameObject.SetActive(false);
        s.Ui.LayoutNow();
        // Two visible labels have one gap of 8 units, which is the 4 pixels added to the prefix's
        // right edge below.
        Assert.Equal(200 + 8 + 154, row.Width, 3);
        // The privacy link takes the terms link's place, right after the prefix.
        Assert.Equal(prefix.RectTransform.Rect.Right + 4, privacy.RectTransform.Rect.X, 3);
        // Centre pivot: the row stays centred on the screen.
        Assert.Equal(270, row.Rect.Center.X, 3);
    }

    [Fact]
    public void A_child_that_ignores_layout_keeps_its_anchors()
    {
        var s = new UiScene();
        var col = UiFactory.CreateRect("Col", s.Canvas.Transform).Stretch();
        col.GameObject.AddComponent<VerticalLayoutGroup>();
        var badge = UiFactory.CreateRect("Badge", col.Transform).Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(40, 40));
        badge.Pivot = new Vector2(1, 1);
        badge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var fill = Child(col.Transform, "Fill");
        s.Ui.LayoutNow();
        // The badge keeps its corner 10 units, or 5 pixels, in from the top right, as if there
        // were no group.
        RectAssert.Equal(new RectangleF(515, 5, 20, 20), badge.Rect);
        RectAssert.Equal(new RectangleF(0, 0, 540, 960), fill.Rect);   // the only laid-out child takes it all
    }

    [Fact]
    public void Nested_groups_report_their_content_sizes_upward()
    {
        var s = new UiScene();
        var col = UiFactory.CreateRect("Col", s.Canvas.Transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(600, 0));
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        col.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var r = 0; r < 3; r++)
        {
            var row = UiFactory.CreateRect("Row" + r, col.Transform);
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new RectOffset(0, 0, 5, 5);
            // The rows come out 50, 60 and 70 units high: the cell's preferred height plus 5 units
            // of padding above and below.
            Child(row.Transform, "Cell", prefW: 50, prefH: 40 + r * 10);
        }
        s.Ui.LayoutNow();
        // One LayoutNow is enough for cell heights to pass through the rows to the column and its
        // fitter.
        Assert.Equal(50 + 60 + 70 + 2 * 10, col.Height, 3);
        var row2 = s.World.Find("Canvas/Col/Row2")!.GetComponent<RectTransform>()!;
        Assert.Equal((50 + 10 + 60 + 10) / 2f, row2.Rect.Y, 3);
        Assert.Equal(35, row2.Rect.Height, 3);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_and_reports_its_height()
    {
        var s = new UiScene();
        var grid = UiFactory.CreateRect("ListCells", s.Canvas.Transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 0));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 20);
        g.ColumnCount = 3;
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.CreateRect("Cell" + i, grid.Transform)).ToList();
        s.Ui.LayoutNow();
        // Five cells in three columns make two rows: 2 × 100 + 20 = 220 units.
        Assert.Equal(220, grid.Height, 3);
        RectAssert.Equal(new RectangleF(55, 0, 50, 50), cells[1].Rect);
        // Index 4 is the second cell of the second row: 110 units across and 120 down, halved to
        // pixels.
        RectAssert.Equal(new RectangleF(55, 60, 50, 50), cells[4].Rect);

        // Three columns take 3 × 100 + 2 × 10 = 320 units and a fourth would need 430, so the cell
        // with index 3 starts the second row.
        g.ColumnCount = 0;   // as many as fit 400 units: 3
        s.Ui.LayoutNow();
        RectAssert.Equal(new RectangleF(0, 60, 50, 50), cells[3].Rect);
    }
}
