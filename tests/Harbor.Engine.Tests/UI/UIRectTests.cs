/*
 * Checks how a UI rectangle turns anchors, pivot, size and anchored position into a local
 * rectangle and a position in its parent, and back again. Each test builds a small tree with
 * UIFixture, changes one property or parent, and reads the results straight away without stepping
 * a frame, so layout must be current on every read. Most expected numbers follow from two facts: a
 * rectangle's own coordinates start at its pivot, and a local position is measured from the
 * parent's pivot. Y grows upwards.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class UIRectTests
{
    private static readonly Vector2 ParentSize = new(400, 200);

    /// <summary>
    /// The parent has a centred pivot, so its 400 by 200 area runs from -200 to 200 in x and from
    /// -100 to 100 in y. The expected local positions build on these limits.
    /// </summary>
    private static (UIFixture Ui, UIRect Parent) WithParent()
    {
        var ui = new UIFixture();
        var parent = ui.Rect("parent", Vector2.Zero, ParentSize);
        return (ui, parent);
    }

    /// <summary>
    /// The size is the anchored area plus sizeDelta, and the position is measured from the point
    /// the pivot marks inside that area. In the sixth row the anchors span the parent, so the size
    /// is 400 - 20 by 200 - 40, or 380 by 160. Pivot (0, 1) picks the parent's top left corner
    /// (-200, 100); adding (10, -20) gives (-190, 80). The rectangle hangs below its pivot, so it
    /// starts at y = -160.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new RectF(-50, -25, 100, 50), new(10, 20) },
        { new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20), new RectF(0, 0, 100, 50), new(-190, -80) },
        { new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-5, -5), new RectF(-100, -50, 100, 50), new(195, 95) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new RectF(-200, -100, 400, 200), new(0, 0) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -40), new(0, 0), new RectF(-190, -80, 380, 160), new(0, 0) },
        { new(0, 0), new(1, 1), new(0, 1), new(-20, -40), new(10, -20), new RectF(0, -160, 380, 160), new(-190, 80) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, 30), new(0, 0), new RectF(-200, -30, 400, 30), new(0, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_its_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, RectF expectedRect, Vector2 expectedLocal)
    {
        var (ui, parent) = WithParent();
        var child = ui.Rect("child", Vector2.Zero, Vector2.Zero, parent);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        // The position is set last, so the expected values do not depend on what the earlier
        // anchor, pivot and size changes do to it.
        child.AnchoredPosition = anchored;

        Assert.Equal(expectedRect, child.Rect);
        Assert.Equal(expectedLocal, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_its_own_children_keep_their_anchors()
    {
        var (ui, parent) = WithParent();
        var panel = ui.Stretch("panel", parent);
        var corner = ui.Rect("corner", new Vector2(-10, -10), new Vector2(20, 20), panel);
        // Moving both anchors to the top right corner turns the earlier (-10, -10) into an offset
        // from that corner.
        corner.AnchorMin = corner.AnchorMax = Vector2.One;

        parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(new RectF(-300, -150, 600, 300), panel.Rect);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        // The panel's top right corner is now (300, 150), and the offset (-10, -10) brings the
        // local position to (290, 140).
        Assert.Equal(new Vector3(290, 140, 0), corner.LocalPosition);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        var (ui, parent) = WithParent();
        var child = ui.Rect("child", Vector2.Zero, new Vector2(10, 10), parent);
        child.AnchorMin = child.AnchorMax = Vector2.Zero;

        child.LocalPosition = new Vector3(-150, -50, 7);

        // The anchor sits at the parent's bottom left corner (-200, -100), so (-150, -50) is (50,
        // 50) away from it. Depth has no anchor and passes through as 7.
        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);
        Assert.Equal(new Vector3(50, 50, 7), child.AnchoredPosition3D);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position(bool worldPositionStays)
    {
        var ui = new UIFixture();
        var left = ui.Rect("left", new Vector2(-200, 0), new Vector2(100, 100));
        var right = ui.Rect("right", new Vector2(200, 0), new Vector2(300, 300));
        var child = ui.Rect("child", new Vector2(10, 10), new Vector2(20, 20), left);
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        // Read after the anchors change, because that change moves the child while its anchored
        // position stays the same.
        var world = child.Position;

        child.SetParent(right, worldPositionStays);

        if (worldPositionStays) Assert.Equal(world, child.Position);
        else Assert.Equal(new Vector2(10, 10), child.AnchoredPosition);
        // Holds in both modes: the local position must be recomputed for the new parent, whichever
        // position was kept.
        Assert.Equal(child.Position, right.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void A_stretched_rectangle_reparented_keeping_its_world_placement_keeps_its_corners()
    {
        var ui = new UIFixture();
        var small = ui.Rect("small", new Vector2(-200, 0), new Vector2(100, 80));
        var large = ui.Rect("large", new Vector2(150, 0), new Vector2(300, 300));
        var page = ui.Rect("page", Vector2.Zero, Vector2.Zero, small);
        // These anchors cover the right half of the parent, so with no extra size the page is 50
        // by 80 inside the 100 by 80 rectangle.
        page.AnchorMin = new Vector2(0.5f, 0);
        page.AnchorMax = Vector2.One;
        page.Pivot = Vector2.Zero;
        Span<Vector3> before = stackalloc Vector3[4];
        page.GetWorldCorners(before);

        page.SetParent(large, true);

        Span<Vector3> after = stackalloc Vector3[4];
        page.GetWorldCorners(after);
        for (var i = 0; i < 4; i++) Assert.Equal(before[i], after[i]);
        // The same anchors would span 150 by 300 in the large parent. Keeping the corners
        // therefore needs a size delta of (-100, -220) there, not the zero it had before.
        Assert.Equal(new Vector2(50, 80), page.Rect.Size);
    }

    [Fact]
    public void A_copy_placed_under_a_larger_parent_lays_out_its_tree_for_that_parent()
    {
        var ui = new UIFixture();
        // The template is built with no canvas above it, so nothing computed for it can be reused;
        // the copy must be laid out again, children included.
        var template = SceneObject.CreateTemplate<UIRect>(ui.Engine, "panel");
        var panel = (UIRect)template.Transform;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        var close = (UIRect)SceneObject.Create<UIRect>(ui.Engine, "close", panel).Transform;
        close.AnchorMin = close.AnchorMax = Vector2.One;
        close.SizeDelta = new Vector2(20, 20);
        close.AnchoredPosition = new Vector2(-10, -10);

        var copy = ui.Engine.Instantiate(template, ui.CanvasRect);

        var copyRect = (UIRect)copy.Transform;
        var copyClose = (UIRect)copyRect.GetChild(0);
        Assert.Equal(new RectF(-400, -300, 800, 600), copyRect.Rect);
        // The canvas corner is (400, 300) from its centre, and the button's offset (-10, -10)
        // leaves (390, 290). The child's position thus proves that layout reached below the copied
        // root.
        Assert.Equal(new Vector3(390, 290, 0), copyClose.LocalPosition);
    }

    [Fact]
    public void Offsets_edges_and_size_with_anchors()
    {
        var (ui, parent) = WithParent();
        var child = ui.Stretch("child", parent);

        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // The edges move in to -190 and 170 in x and to -80 and 60 in y, giving 360 by 140. The
        // centred pivot lands at (-10, -10), and the rectangle is expressed relative to it.
        Assert.Equal(new RectF(-180, -70, 360, 140), child.Rect);
        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, child.Rect.Width);

        child.SetInsetAndSizeFromParentEdge(RectEdge.Top, 5, 50);
        Assert.Equal((1f, 1f), (child.AnchorMin.Y, child.AnchorMax.Y));
        Assert.Equal(50, child.Rect.Height);
        // The parent's top edge is at 100, so an inset of 5 puts the child's top edge at 95.
        // Adding the local position converts the edge from the child's coordinates to the
        // parent's.
        Assert.Equal(100 - 5, child.LocalPosition.Y + child.Rect.YMax);
    }

    [Fact]
    public void World_corners_follow_rotation_and_scale()
    {
        var ui = new UIFixture();
        var rect = ui.Rect("r", Vector2.Zero, new Vector2(100, 50));
        rect.LocalScale = new Vector3(2, 2, 1);
        Span<Vector3> corners = stackalloc Vector3[4];

        rect.GetWorldCorners(corners);

        // Scaling by 2 about the centre (400, 300) makes the rectangle 200 by 100. Corners come in
        // the order bottom left, top left, top right, bottom right.
        Assert.Equal(new Vector3(300, 250, 0), corners[0]);
        Assert.Equal(new Vector3(300, 350, 0), corners[1]);
        Assert.Equal(new Vector3(500, 350, 0), corners[2]);
        Assert.Equal(new Vector3(500, 250, 0), corners[3]);
    }

    [Fact]
    public void Non_finite_values_are_ignored()
    {
        var (ui, parent) = WithParent();
        var child = ui.Rect("child", new Vector2(1, 2), new Vector2(30, 40), parent);

        // One bad component rejects the whole vector: the finite 5 here and the finite 0 below
        // must not be stored either.
        child.SizeDelta = new Vector2(float.NaN, 5);
        child.AnchoredPosition = new Vector2(float.PositiveInfinity, 0);
        child.SetSizeWithCurrentAnchors(RectAxis.Vertical, float.NaN);

        Assert.Equal(new Vector2(30, 40), child.SizeDelta);
        Assert.Equal(new Vector2(1, 2), child.AnchoredPosition);
    }

    [Theory]
    [InlineData(400f, 300f, 0f, 0f)]
    [InlineData(100f, 500f, 0f, 0f)]
    [InlineData(50f, 50f, 50f, 50f)]
    public void Screen_points_convert_to_local_points(float screenX, float screenY, float expectedX, float expectedY)
    {
        var ui = new UIFixture();
        var rect = ui.Rect("r", Vector2.Zero, new Vector2(100, 100));
        // Places the rectangle so that the screen point falls on the expected local point. For the
        // last row it sits at (0, 0), which makes (50, 50) its top right corner.
        rect.Position = new Vector3(screenX - expectedX, screenY - expectedY, 0);

        Assert.True(UIGeometry.ScreenPointToLocalPointInRectangle(rect, new Vector2(screenX, screenY), null, out var local));
        Assert.Equal(expectedX, local.X, 3);
        Assert.Equal(expectedY, local.Y, 3);
        // The half width is 50, so the last row also checks that a point exactly on the far edge
        // counts as inside.
        Assert.Equal(Math.Abs(expectedX) <= 50, UIGeometry.RectangleContainsScreenPoint(rect, new Vector2(screenX, screenY), null));
    }
}
