/*
 * Checks a vertical scroll view driven by touch, wheel, scrollbar and code. VerticalList builds a
 * 200-unit view over 1000 units of content, so the content's anchored y runs from 0 at the top to
 * 800 at the end, while the normalised position runs from 1 down to 0. Drag feeds touch events to
 * the fixture's host and steps after each, because input, inertia and spring-back advance with the
 * steps. Tests then compare the content's position with the scroll view's own report of it.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200 × 200 vertical view at the screen centre over content 1000 high, anchored to the top.</summary>
    private static (UIFixture Ui, ScrollRect Scroll, UIRect Content) VerticalList(MovementType movement, bool inertia = false)
    {
        var ui = new UIFixture(800, 600);
        // Touch and wheel input reaches the scroll view through the event system, so the drag
        // tests need one in the scene.
        new SceneObject(ui.Engine, "EventSystem").AddComponent<EventSystem>();
        var view = ui.Image("view", new Vector2(400, 300), new Vector2(200, 200));
        ui.Add<RectMask2D>((UIRect)view.Transform);
        var content = ui.Rect("content", Vector2.Zero, Vector2.Zero, view.Transform);
        // Anchoring to the parent's whole top edge makes a SizeDelta x of 0 mean the full width,
        // and with the pivot at the top, anchored y is exactly the distance scrolled.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        ui.Step();
        return (ui, scroll, content);
    }

    /// <summary>
    /// Moves one finger in equal parts, one step per part: 300 to 500 in four steps passes 350,
    /// 400, 450 and 500. With release false the finger stays down, so a test can see the pulled
    /// position before any spring-back.
    /// </summary>
    private static void Drag(UIFixture ui, float fromY, float toY, int steps, bool release = true)
    {
        ui.Host.Touch(0, TouchPhase.Began, 400, fromY);
        ui.Step();
        for (var i = 1; i <= steps; i++)
        {
            ui.Host.Touch(0, TouchPhase.Moved, 400, fromY + (toY - fromY) * i / steps);
            ui.Step();
        }
        if (!release) return;
        ui.Host.Touch(0, TouchPhase.Ended, 400, toY);
        ui.Step();
    }

    // The drag starts where the pointer crossed the drag threshold: the first 50 pixels are slack.
    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_sets_the_normalised_position()
    {
        var (ui, scroll, content) = VerticalList(MovementType.Clamped);
        var reported = new List<Vector2>();
        scroll.OnValueChanged.AddListener(reported.Add);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        Drag(ui, 300, 500, steps: 4);

        // The pointer travels 200, and less the 50 of slack the content moves 150. The normalised
        // position is then 1 - 150 / 800 = 0.8125.
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.8125f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0.8125f, reported[^1].Y, 4);
    }

    /// <summary>
    /// The finger goes 100 past the top and 50 of that is slack. Clamped allows none of the
    /// remaining 50, unrestricted all of it, and elastic resists so that only about 24 shows.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Clamped, 0f)]
    [InlineData(MovementType.Unrestricted, -50f)]
    [InlineData(MovementType.Elastic, -24.176f)]
    public void Pulling_past_the_top_is_clamped_free_or_rubber(MovementType movement, float expected)
    {
        var (ui, _, content) = VerticalList(movement);

        Drag(ui, 300, 200, steps: 2, release: false);

        Assert.Equal(expected, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void An_elastic_view_springs_back_within_its_elasticity_and_settles()
    {
        var (ui, scroll, content) = VerticalList(MovementType.Elastic);
        Drag(ui, 300, 200, steps: 2);
        var released = content.AnchoredPosition.Y;
        Assert.True(released < -10);

        ui.Step(6);
        // After six steps the content must be on its way back but not yet home; the upper bound of
        // -0.5 rules out an instant snap.
        Assert.InRange(content.AnchoredPosition.Y, released, -0.5f);
        ui.Step(300);

        // The spring must not overshoot into positive y, and the velocity must reach exactly zero,
        // not just a small value.
        Assert.InRange(content.AnchoredPosition.Y, -0.001f, 0f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Inertia_carries_the_content_on_after_release_and_slows_to_a_stop()
    {
        var (ui, scroll, content) = VerticalList(MovementType.Elastic, inertia: true);
        Drag(ui, 200, 380, steps: 3);
        var atRelease = content.AnchoredPosition.Y;
        var speedAtRelease = scroll.Velocity.Y;
        // The lower bound ensures the finger left real speed behind; otherwise the later
        // comparisons would prove little.
        Assert.True(speedAtRelease > 100);

        ui.Step(30);
        var later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease);
        Assert.True(scroll.Velocity.Y < speedAtRelease);

        ui.Step(600);
        Assert.Equal(0f, scroll.Velocity.Y);
        // The content must not drift back, and it must come to rest inside the scroll range, whose
        // end is 800.
        Assert.InRange(content.AnchoredPosition.Y, later, 800f);
    }

    [Fact]
    public void StopMovement_ends_the_inertia()
    {
        var (ui, scroll, content) = VerticalList(MovementType.Clamped, inertia: true);
        Drag(ui, 200, 380, steps: 3);

        scroll.StopMovement();
        var stopped = content.AnchoredPosition.Y;
        // With inertia on, any speed left over would move the content during these ten steps.
        ui.Step(10);

        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    /// <summary>
    /// The position is (1 - normalised) * 800, so 0.5 gives 400. It applies at once, without a
    /// step.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 400f)]
    [InlineData(0f, 800f)]
    public void Setting_the_normalised_position_moves_the_content(float normalised, float expectedY)
    {
        var (_, scroll, content) = VerticalList(MovementType.Clamped);

        scroll.VerticalNormalizedPosition = normalised;

        Assert.Equal(expectedY, content.AnchoredPosition.Y, 3);
        Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_a_clamped_view_stops_at_the_end()
    {
        var (ui, scroll, content) = VerticalList(MovementType.Clamped);
        scroll.ScrollSensitivity = 30;
        // The wheel acts on what lies under the pointer, so the mouse is moved over the view and
        // stepped before it turns.
        ui.Host.MouseMove(400, 300);
        ui.Step();

        // Two notches at a sensitivity of 30 scroll 60 units. The ten notches back would ask for
        // 300, far past the top, and are clamped to 0.
        ui.Host.Wheel(-2);
        ui.Step();
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);

        ui.Host.Wheel(10);
        ui.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_scrollbar_follows_the_content_and_drives_it()
    {
        var (ui, scroll, content) = VerticalList(MovementType.Clamped);
        var track = ui.Rect("track", new Vector2(300, 0), new Vector2(20, 200));
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        // Bottom to top makes the bar's value 1 at the top, which matches the normalised position.
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.HandleRect = ui.Stretch("handle", track);
        scroll.VerticalScrollbar = bar;

        scroll.VerticalNormalizedPosition = 0.25f;
        ui.Step();
        Assert.Equal(0.25f, bar.Value, 4);
        // The handle's share is view over content, 200 / 1000 = 0.2.
        Assert.Equal(0.2f, bar.Size, 4);

        // The link works in the other direction as well: setting the bar moves the content at
        // once, with no step in between.
        bar.Value = 1f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }
}
