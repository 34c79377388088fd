/*
 * Checks the sizes that ContentSizeFilterChild and ContentSizeFilterParent give their rectangles,
 * alone and together with layout groups. A test builds a small tree on the shared WidgetCanvas,
 * steps a frame so that layout runs, and reads SizeDelta or AnchoredPosition. Sizes enter through
 * LayoutElement values, which the Child helper sets up for the parent filter tests. Changes made
 * after a step show only after the next one, so each round of asserts follows its own step.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Widgets.Graphics;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>The content size filters in the engine's layout pass (sizes asked first, then set), headless.</summary>
public sealed class ContentSizeFilterTests : IDisposable
{
    readonly WidgetCanvas _ui = new();

    public void Dispose() => _ui.Dispose();

    UIRect Child(UIRect parent, string name, float preferredWidth, float preferredHeight, bool ignore = false)
    {
        var rect = _ui.Rect(name, new Vector2(10, 10), parent: parent.SceneObject);
        var element = _ui.Add<LayoutElement>(rect);
        element.PreferredWidth = preferredWidth;
        element.PreferredHeight = preferredHeight;
        element.IgnoreLayout = ignore;
        return rect;
    }

    [Theory]
    [InlineData(ContentSizeFilterChild.FitMode.PreferredSize, 250f, 200f)]
    [InlineData(ContentSizeFilterChild.FitMode.PreferredSize, 150f, 150f)]
    [InlineData(ContentSizeFilterChild.FitMode.MinSize, 250f, 30f)]
    [InlineData(ContentSizeFilterChild.FitMode.Unconstrained, 250f, 80f)]
    public void The_child_filter_fits_its_own_size_but_never_beyond_the_maximum(ContentSizeFilterChild.FitMode fit, float preferred, float width)
    {
        var rect = _ui.Rect("label", new Vector2(80, 20));
        var element = _ui.Add<LayoutElement>(rect);
        element.PreferredWidth = preferred;
        element.MinWidth = 30;
        var filter = _ui.Add<ContentSizeFilterChild>(rect);
        filter.maxSize = 200;
        filter.horizontalFit = fit;
        _ui.Step();

        Assert.Equal(width, rect.SizeDelta.X);
        Assert.Equal(20, rect.SizeDelta.Y);

        // A later change of the source's size is followed at the next layout.
        element.PreferredWidth = 120;
        // Only the preferred size moved, so only PreferredSize follows: 120 is below the maximum
        // of 200 and is taken as it is. MinSize keeps its 30 and Unconstrained keeps the 80 the
        // rectangle was made with.
        _ui.Step();
        Assert.Equal(fit == ContentSizeFilterChild.FitMode.PreferredSize ? 120 : width, rect.SizeDelta.X);
    }

    [Theory]
    [InlineData(ContentSizeFilterParent.SizeMode.Add, 0f, 105f)]
    [InlineData(ContentSizeFilterParent.SizeMode.Add, 7f, 112f)]
    [InlineData(ContentSizeFilterParent.SizeMode.Max, 0f, 60f)]
    [InlineData(ContentSizeFilterParent.SizeMode.Max, 7f, 67f)]
    public void The_parent_filter_sums_or_takes_the_largest_counted_child_with_the_group_padding_and_spacing(ContentSizeFilterParent.SizeMode mode, float interval, float height)
    {
        var panel = _ui.Rect("panel", new Vector2(300, 10));
        // The panel stays inactive while its group, filter and children are put together, so the
        // first layout that counts sees the complete tree with "hidden" already switched off.
        panel.SceneObject.SetActive(false);
        var group = _ui.Add<VerticalLayoutGroup>(panel);
        group.Padding = new RectOffset(3, 4, 10, 10);
        group.Spacing = 5;
        var filter = _ui.Add<ContentSizeFilterParent>(panel);
        filter.m_Size = mode;
        filter.interval = interval;
        Child(panel, "a", 50, 40);
        Child(panel, "ignored", 50, 90, ignore: true);
        Child(panel, "b", 80, 40);
        Child(panel, "hidden", 50, 90).SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        _ui.Step();

        // Only "a" and "b" count, 40 each. Add gives 40 + 5 + 40 plus 20 of padding = 105; Max
        // gives 40 + 20 = 60 with no spacing. The interval of 7 goes on top, for 112 and 67.
        // Counting either 90-high child would change all four results.
        Assert.Equal(height, panel.SizeDelta.Y);
        // Height only: the width is reported as no opinion and left alone.
        Assert.Equal(-1f, ((ILayoutElement)filter).PreferredWidth);
        Assert.Equal(300, panel.SizeDelta.X);
        // The group on the same panel also has an opinion on the height. In the Max cases its
        // children, spacing and padding come to 105, so reading 60 or 67 here means the filter's
        // answer is the one that layout uses.
        Assert.Equal(height, LayoutUtility.GetPreferredHeight(panel));
    }

    [Fact]
    public void Without_children_the_parent_filter_gives_the_padding_or_its_minimum_plus_the_extra_and_stays_below_the_maximum()
    {
        var panel = _ui.Rect("panel", new Vector2(10, 10));
        var group = _ui.Add<HorizontalLayoutGroup>(panel);
        group.Padding = new RectOffset(6, 6, 0, 0);
        group.Spacing = 9;
        var filter = _ui.Add<ContentSizeFilterParent>(panel);
        filter.fit = ContentSizeFilterParent.FitMode.Both;
        filter.m_Size = ContentSizeFilterParent.SizeMode.Max;
        filter.interval = 2;
        _ui.Step();
        // With no children the width is the padding, 6 + 6, plus the interval of 2; the height has
        // no padding and is just the 2. The spacing of 9 needs neighbours and adds nothing.
        Assert.Equal(new Vector2(14, 2), panel.SizeDelta);

        filter.minWidth = 40;
        _ui.Step();
        // The minimum of 40 replaces the smaller 12 of padding, it is not added to it, and the
        // interval still comes on top.
        Assert.Equal(42, panel.SizeDelta.X);

        // Sum with the row group's spacing across, the filter's own spacing down; both capped before the extra.
        filter.m_Size = ContentSizeFilterParent.SizeMode.Add;
        filter.m_Space = 3;
        filter.maxSize = 100;
        Child(panel, "a", 50, 30);
        Child(panel, "b", 50, 30);
        Child(panel, "c", 50, 20);
        _ui.Step();
        // Across, 3 × 50 + 2 × 9 + 12 = 180 is cut to 100 and then gets the 2. Down, the sum of 86
        // stays under the maximum, so the height is 88.
        Assert.Equal(new Vector2(102, 30 + 3 + 30 + 3 + 20 + 2), panel.SizeDelta);
    }

    [Fact]
    public void Filters_inside_nested_layout_groups_report_their_sizes_to_the_groups_around_them()
    {
        // column (grows with its contents) ← two panels sized by parent filters ← rows of children.
        var column = _ui.Rect("column", new Vector2(400, 10));
        column.SceneObject.SetActive(false);
        var columnGroup = _ui.Add<VerticalLayoutGroup>(column);
        columnGroup.Spacing = 10;
        columnGroup.ChildForceExpandHeight = false;
        _ui.Add<ContentSizeFitter>(column).VerticalFit = FitMode.PreferredSize;

        var summed = _ui.Rect("summed", new Vector2(400, 10), parent: column.SceneObject);
        _ui.Add<VerticalLayoutGroup>(summed).Spacing = 4;
        var sumFilter = _ui.Add<ContentSizeFilterParent>(summed);
        sumFilter.maxSize = 100;
        foreach (var name in new[] { "a", "b", "c" }) Child(summed, name, 100, 40);

        var largest = _ui.Rect("largest", new Vector2(400, 10), parent: column.SceneObject);
        var largestGroup = _ui.Add<VerticalLayoutGroup>(largest);
        largestGroup.Padding = new RectOffset(0, 0, 5, 5);
        var maxFilter = _ui.Add<ContentSizeFilterParent>(largest);
        maxFilter.m_Size = ContentSizeFilterParent.SizeMode.Max;
        maxFilter.minHeight = 20;
        Child(largest, "small", 100, 12);
        var label = Child(largest, "label", 250, 33);
        var labelFilter = _ui.Add<ContentSizeFilterChild>(label);
        labelFilter.horizontalFit = ContentSizeFilterChild.FitMode.PreferredSize;
        labelFilter.maxSize = 200;
        column.SceneObject.SetActive(true);
        _ui.Step();

        // The three children need 3 × 40 + 2 × 4 = 128, which the maximum cuts to 100. The second
        // panel takes its tallest child, 33, plus 10 of padding, which is above its minimum of 20.
        Assert.Equal(100, summed.SizeDelta.Y);
        Assert.Equal(43, largest.SizeDelta.Y);
        Assert.Equal(100 + 10 + 43, column.SizeDelta.Y);
        // The position is that of the panel's centre below the column's top: the first panel's
        // 100, the spacing of 10 and half of 43, so -131.5.
        Assert.Equal(-(100 + 10 + 43 / 2f), largest.AnchoredPosition.Y);

        // A child growing rebuilds from the filters up.
        ((LayoutElement)largest.GetChild(0).SceneObject.GetComponentByName("LayoutElement")!).PreferredHeight = 70;
        _ui.Step();
        // "small" grew from 12 to 70 and overtakes the label's 33, so the panel becomes 70 + 10
        // and the column 100 + 10 + 80.
        Assert.Equal(80, largest.SizeDelta.Y);
        Assert.Equal(190, column.SizeDelta.Y);
    }
}
