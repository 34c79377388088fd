/*
 * Checks how layout groups, grids and content size fitters turn minimum, preferred and flexible
 * sizes into child rectangles. The tests build a small tree on a UIFixture, let ui.Step() or an
 * immediate rebuild run the layout, and then measure children with Horizontal and Vertical, which
 * convert pivot-based positions into distances from the parent's left and top edges. Child
 * supplies elements with known sizes, so the expected numbers can be worked out by hand from
 * padding, spacing and those sizes. The last test queries LayoutUtility directly, with no layout
 * pass.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Gives both axes the same three sizes, so one helper serves rows and columns. The initial
    /// size, 30x30 by default, differs from the sizes the tests expect, so a child that the layout
    /// left alone would show up.
    /// </summary>
    private static UIRect Child(UIFixture ui, UIRect parent, string name, float min, float preferred, float flexible, Vector2? size = null)
    {
        var child = ui.Rect(name, Vector2.Zero, size ?? new Vector2(30, 30), parent);
        var element = ui.Add<LayoutElement>(child);
        element.MinWidth = element.MinHeight = min;
        element.PreferredWidth = element.PreferredHeight = preferred;
        element.FlexibleWidth = element.FlexibleHeight = flexible;
        return child;
    }

    // Left edge and width of a child in its parent's space, with the parent's left edge at 0.
    private static (float Left, float Width) Horizontal(UIRect child, UIRect parent) =>
        (MathF.Round(child.LocalPosition.X + child.Rect.X - parent.Rect.X, 3), MathF.Round(child.Rect.Width, 3));

    // Top edge (distance down from the parent's top) and height.
    private static (float Top, float Height) Vertical(UIRect child, UIRect parent) =>
        (MathF.Round(parent.Rect.YMax - (child.LocalPosition.Y + child.Rect.YMax), 3), MathF.Round(child.Rect.Height, 3));

    /// <summary>
    /// Padding takes 20 and two gaps take 20, so a 300 row leaves 260 for children preferring 150,
    /// with 110 spare. Alignment shifts the start by 110 or 55; one flexible child takes it all (50
    /// + 110 = 160); force expand gives each 36.667 more. At 100 only the minimums fit. At 145
    /// there are 105 units, halfway between the minimum total 60 and the preferred 150, so each
    /// child gets 20 + 0.5 * 30 = 35.
    /// </summary>
    public static TheoryData<float, TextAnchor, bool, float[], float[]> RowCases => new()
    {
        // group width, alignment, force expand, (min, preferred, flexible) per child → (left, width) per child
        { 300f, TextAnchor.UpperLeft, false, [20, 50, 0, 20, 50, 0, 20, 50, 0], [10, 50, 70, 50, 130, 50] },
        { 300f, TextAnchor.UpperRight, false, [20, 50, 0, 20, 50, 0, 20, 50, 0], [120, 50, 180, 50, 240, 50] },
        { 300f, TextAnchor.UpperCenter, false, [20, 50, 0, 20, 50, 0, 20, 50, 0], [65, 50, 125, 50, 185, 50] },
        { 300f, TextAnchor.UpperLeft, false, [20, 50, 0, 20, 50, 1, 20, 50, 0], [10, 50, 70, 160, 240, 50] },
        { 300f, TextAnchor.UpperLeft, true, [20, 50, 0, 20, 50, 0, 20, 50, 0], [10, 86.667f, 106.667f, 86.667f, 203.333f, 86.667f] },
        { 100f, TextAnchor.UpperLeft, false, [20, 50, 0, 20, 50, 0, 20, 50, 0], [10, 20, 40, 20, 70, 20] },
        { 145f, TextAnchor.UpperLeft, false, [20, 50, 0, 20, 50, 0, 20, 50, 0], [10, 35, 55, 35, 100, 35] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_horizontal_group_shares_its_width(float width, TextAnchor alignment, bool forceExpand, float[] sizes, float[] expected)
    {
        var ui = new UIFixture();
        var row = ui.Rect("row", Vector2.Zero, new Vector2(width, 100));
        var group = ui.Add<HorizontalLayoutGroup>(row);
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = forceExpand;
        group.ChildForceExpandHeight = false;
        var children = new List<UIRect>();
        // The sizes array is flat, three numbers per child in the order minimum, preferred,
        // flexible.
        for (var i = 0; i < sizes.Length / 3; i++) children.Add(Child(ui, row, $"c{i}", sizes[i * 3], sizes[i * 3 + 1], sizes[i * 3 + 2]));
        ui.Step();

        var actual = children.SelectMany(c => { var (l, w) = Horizontal(c, row); return new[] { l, w }; }).ToArray();
        // The helper rounds to three decimals, so the expected values go through the same rounding
        // before the exact comparison.
        Assert.Equal(expected.Select(e => MathF.Round(e, 3)), actual);
        // The group's own sizes depend on its children and not on the width it was given: 3 * 50 +
        // 40 = 190 preferred and 3 * 20 + 40 = 100 minimum.
        Assert.Equal(190f, group.PreferredWidth);
        Assert.Equal(100f, group.MinWidth);
    }

    [Fact]
    public void A_vertical_group_without_size_control_stacks_children_at_their_own_heights()
    {
        var ui = new UIFixture();
        var column = ui.Rect("column", Vector2.Zero, new Vector2(200, 300));
        var group = ui.Add<VerticalLayoutGroup>(column);
        group.Padding = new RectOffset(0, 0, 10, 0);
        group.Spacing = 5;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        var a = ui.Rect("a", Vector2.Zero, new Vector2(50, 40), column);
        var ignored = ui.Rect("ignored", new Vector2(1, 2), new Vector2(50, 40), column);
        // An ignored child must keep its position and use no slot or gap; the inactive one below
        // must use none either. Both sit between a and b, so a mistake would push b down.
        ui.Add<LayoutElement>(ignored).IgnoreLayout = true;
        var hidden = ui.Rect("hidden", Vector2.Zero, new Vector2(50, 40), column);
        hidden.SceneObject.SetActive(false);
        var b = ui.Rect("b", Vector2.Zero, new Vector2(50, 60), column);
        ui.Step();

        Assert.Equal((10f, 40f), Vertical(a, column));
        // b starts at 10 padding + 40 for a + 5 spacing = 55. Adding its own 60 gives the
        // preferred height of 115.
        Assert.Equal((55f, 60f), Vertical(b, column));
        // Only height control was switched off, so the width is still set by the group and fills
        // the column.
        Assert.Equal(200f, a.Rect.Width);
        Assert.Equal(new Vector2(1, 2), ignored.AnchoredPosition);
        Assert.Equal(115f, group.PreferredHeight);
    }

    /// <summary>
    /// The fifth cell is the one measured. Filling rows of two puts it first in the third row, at 2
    /// * (50 + 10) = 120 from the starting edge. Starting at the right moves it to the second
    /// column at 60, and starting at the bottom puts the third row against the top. Filling columns
    /// of two makes it the head of the third column instead.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, RectAxis.Horizontal, 0f, 120f)]
    [InlineData(GridCorner.UpperRight, RectAxis.Horizontal, 60f, 120f)]
    [InlineData(GridCorner.LowerLeft, RectAxis.Horizontal, 0f, 0f)]
    [InlineData(GridCorner.UpperLeft, RectAxis.Vertical, 120f, 0f)]
    public void A_grid_places_cells_from_its_start_corner(GridCorner corner, RectAxis axis, float lastLeft, float lastTop)
    {
        var ui = new UIFixture();
        var grid = ui.Rect("grid", Vector2.Zero, new Vector2(110, 170));
        var layout = ui.Add<GridLayoutGroup>(grid);
        layout.CellSize = new Vector2(50, 50);
        layout.Spacing = new Vector2(10, 10);
        layout.StartCorner = corner;
        layout.StartAxis = axis;
        // The constraint limits the axis being filled, so two counts columns when filling rows and
        // rows when filling columns.
        layout.Constraint = axis == RectAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        layout.ConstraintCount = 2;
        // The cells start at 5x5 to show that the grid imposes its own cell size.
        var cells = Enumerable.Range(0, 5).Select(i => ui.Rect($"c{i}", Vector2.Zero, new Vector2(5, 5), grid)).ToList();
        ui.Step();

        Assert.All(cells, c => Assert.Equal(new Vector2(50, 50), c.Rect.Size));
        Assert.Equal(lastLeft, Horizontal(cells[4], grid).Left);
        Assert.Equal(lastTop, Vertical(cells[4], grid).Top);
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_group_to_its_preferred_size_and_follows_changes()
    {
        var ui = new UIFixture();
        var list = ui.Rect("list", Vector2.Zero, new Vector2(200, 10));
        // With the pivot on the top edge, a change in height moves only the bottom edge.
        list.Pivot = new Vector2(0.5f, 1);
        var group = ui.Add<VerticalLayoutGroup>(list);
        group.Padding = new RectOffset(0, 0, 10, 10);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        var fitter = ui.Add<ContentSizeFitter>(list);
        fitter.VerticalFit = FitMode.PreferredSize;
        var children = Enumerable.Range(0, 3).Select(i => Child(ui, list, $"c{i}", 0, 40, 0)).ToList();
        ui.Step();
        // 10 + 3 * 40 + 2 * 5 + 10 = 150, and the third child starts after 10 + 2 * (40 + 5) =
        // 100.
        Assert.Equal(150f, list.Rect.Height);
        Assert.Equal((100f, 40f), Vertical(children[2], list));

        // Changing a child's preferred height has to reach the fitter on the parent by the next
        // step: 60 more units turn 150 into 210.
        children[1].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 100;
        ui.Step();
        Assert.Equal(210f, list.Rect.Height);

        children[0].SceneObject.AddComponent<Image>().Enabled = true;
        // Deactivating a child removes both its height and one gap, even though it has just gained
        // a graphic.
        children[0].SceneObject.SetActive(false);
        ui.Step();
        Assert.Equal(10 + 100 + 5 + 40 + 10, list.Rect.Height);
    }

    [Fact]
    public void A_fitter_sizes_an_image_to_its_sprite_and_min_size_mode_uses_the_minimum()
    {
        var ui = new UIFixture();
        var rect = ui.Rect("img", Vector2.Zero, new Vector2(10, 10));
        var image = ui.Add<Image>(rect);
        image.Sprite = new Harbor.Engine.Rendering.Sprite("s", new Harbor.Engine.Rendering.Texture2D(64, 32), new RectF(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        var fitter = ui.Add<ContentSizeFitter>(rect);
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.MinSize;
        ui.Step();

        // Width follows the sprite's 64 pixels. The image reports no minimum height, so MinSize
        // collapses the height to 0 instead of using the sprite's 32.
        Assert.Equal(new Vector2(64, 0), rect.Rect.Size);
    }

    [Fact]
    public void Nested_groups_lay_out_from_the_outer_root_and_force_rebuild_works_at_once()
    {
        var ui = new UIFixture();
        var outer = ui.Rect("outer", Vector2.Zero, new Vector2(300, 100));
        var row = ui.Add<HorizontalLayoutGroup>(outer);
        row.ChildForceExpandWidth = false;
        var inner = ui.Rect("inner", Vector2.Zero, new Vector2(10, 10), outer);
        var column = ui.Add<HorizontalLayoutGroup>(inner);
        column.ChildForceExpandWidth = false;
        var leaf = Child(ui, inner, "leaf", 0, 70, 0);
        var other = Child(ui, outer, "other", 0, 30, 0);

        // No step is run, so the results come from this call alone. The outer row needs the inner
        // group's preferred width, which in turn comes from the leaf: 70 must travel up before
        // inner can grow from 10 and other can be placed at 70.
        LayoutRebuilder.ForceRebuildLayoutImmediate(outer);

        Assert.Equal((0f, 70f), Horizontal(inner, outer));
        Assert.Equal((70f, 30f), Horizontal(other, outer));
        Assert.Equal((0f, 70f), Horizontal(leaf, inner));
    }

    /// <summary>
    /// The 500 loses because its priority of 0 is below the default that a and b share; between
    /// those two the larger 50 wins over 40.
    /// </summary>
    [Fact]
    public void LayoutUtility_takes_the_highest_priority_then_the_largest_value()
    {
        var ui = new UIFixture();
        var rect = ui.Rect("r", Vector2.Zero, new Vector2(10, 10));
        var low = ui.Add<LayoutElement>(rect);
        low.PreferredWidth = 500;
        low.LayoutPriority = 0;
        var a = ui.Add<LayoutElement>(rect);
        a.PreferredWidth = 40;
        a.MinWidth = 60;
        var b = ui.Add<LayoutElement>(rect);
        b.PreferredWidth = 50;

        // A preferred size is never reported below the minimum, so the minimum of 60 hides the
        // preferred 50.
        Assert.Equal(60f, LayoutUtility.GetPreferredWidth(rect));
        // A negative value counts as unset, which removes the minimum and lets the preferred 50
        // through.
        a.MinWidth = -1;
        Assert.Equal(50f, LayoutUtility.GetPreferredWidth(rect));
        Assert.Equal(0f, LayoutUtility.GetFlexibleWidth(rect));
    }
}
