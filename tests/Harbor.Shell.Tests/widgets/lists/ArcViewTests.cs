/*
 * Checks the carousel's layout (fade, scale and arc), its choice of item after a release, and its
 * reuse of pooled items. The constructor builds the view with a hidden item template and installs
 * Lua callbacks that append to renders and write selected. Layout tests call SetItems, put the
 * content at a chosen offset with PlaceContent and read the items back without waiting for a
 * frame. Selection tests start a glide by a drag, an end-drag call or setselectitem, then step
 * frames to see when selected changes. Lua counts items from 1, while itemList counts from 0.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>
/// The carousel through uarcview and scripted touches: a 400 × 300 view at the screen's centre, items 180
/// wide with a gap of 20 (an interval of 200), margins of half the view so item i is centred when the
/// content sits at −200·i.
/// </summary>
public sealed class ArcViewTests : IDisposable
{
    /// <summary>
    /// Item width plus gap, 180 + 20. Content offsets and expected positions in the tests are built
    /// on it, so it has to change together with the sizes and padding in the constructor.
    /// </summary>
    const float Interval = 200;

    readonly ListStage _stage = new();
    readonly ArcView _view;
    readonly UIRect _content;

    public ArcViewTests()
    {
        var viewRect = _stage.Panel("arc", new Vector2(400, 300));
        _content = _stage.Rect("content", Vector2.Zero, parent: viewRect);
        var template = _stage.Panel("item", new Vector2(180, 120), parent: viewRect);
        // The template is a child of the view and not of the content, and is inactive, so it is
        // neither drawn nor counted among the content's children.
        template.SceneObject.SetActive(false);
        _view = viewRect.SceneObject.AddComponent<ArcView>();
        _view.Content = _content;
        _view.Horizontal = true;
        _view.Vertical = false;
        _view.Inertia = false;
        // Unrestricted movement lets the tests put the content beyond its ends, such as at 400
        // with a single item, without being pulled back by the scroll limits.
        _view.MovementType = MovementType.Unrestricted;
        _view.minItem = template.SceneObject.AddComponent<ArcItem>();
        _view.radius = 1000;
        _view.padding = new ArcView.Padding { left = 200, right = 200, spacing = 20 };
        _stage.Name("arc", viewRect.SceneObject);
        // The select callback also runs with on false; selected changes just when an item is
        // switched on, so 0 means that nothing has been selected since a test last cleared it.
        _stage.Lua.Run("""
            renders, selected, reports = {}, 0, 0
            function records(n) local t = {} for i = 1, n do t[i] = { name = "hero" .. i } end return t end
            uarcview.setitemrender(arc, nil, function(id, idx, rec) renders[#renders + 1] = rec.name end)
            uarcview.setselectfunc(arc, nil, function(id, on, idx, rec)
                reports = reports + 1
                if on then selected = idx end
            end)
            """);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The flag is spelled out because C# would print True, which Lua reads as an undefined global
    /// and therefore as nil.
    /// </summary>
    void SetItems(int count, bool reset = true) => _stage.Lua.Run($"uarcview.setitems(arc, nil, records({count}), {(reset ? "true" : "false")})");

    int Selected => (int)_stage.Number("selected");

    /// <summary>
    /// Item i ends up x + 200·i from the view's centre. CalcItemPos is called directly so that the
    /// items are laid out for the new offset at once.
    /// </summary>
    void PlaceContent(float x)
    {
        _content.AnchoredPosition = new Vector2(x, 0);
        _view.CalcItemPos();
    }

    [Fact]
    public void Items_fade_one_interval_past_the_opaque_band()
    {
        SetItems(5);
        _stage.Step(2);

        PlaceContent(-100);   // offsets −100, 100, 300, 500, 700

        // Items are opaque up to 200 from the centre and fade out linearly by 400: at 300 the
        // alpha is 1 − (300 − 200) / 200 = 0.5.
        Assert.Equal([1f, 1f, 0.5f, 0f, 0f], _view.itemList.Select(i => i.canvasGroup!.Alpha));
        PlaceContent(0);      // offsets 0, 200, 400
        Assert.Equal([1f, 1f, 0f], _view.itemList.Take(3).Select(i => i.canvasGroup!.Alpha));
    }

    /// <summary>
    /// The expected values follow 1 + (scaleRotae − 1) · distance / 400. With 0.5 at distance 200
    /// that is 1 − 0.5 · 0.5 = 0.75, and a factor above 1 enlarges the items towards the sides.
    /// </summary>
    [Theory]
    [InlineData(1f, 400f, 1f)]
    [InlineData(0.5f, 400f, 0.5f)]   // half the 800-pixel screen away
    [InlineData(0.5f, 200f, 0.75f)]
    [InlineData(1.5f, 400f, 1.5f)]
    public void Items_scale_with_their_distance_against_the_screen_width(float scaleRotae, float distance, float expected)
    {
        _view.scaleRotae = scaleRotae;
        SetItems(4);
        PlaceContent(distance - Interval);   // item 1 at `distance` from the centre

        Assert.Equal(expected, _view.itemList[1].ItemTran.LocalScale.X, 4);
        Assert.Equal(1, _view.itemList[1].ItemTran.LocalScale.Z);
    }

    /// <summary>
    /// The expected offsets equal √|r² − d²| − r. For radius 1000 and distance 300 that is 953.939
    /// − 1000 = −46.061; for radius 200 the difference under the root is negative, and its absolute
    /// value gives 223.607 − 200 = 23.607.
    /// </summary>
    [Theory]
    [InlineData(1000f, 300f, -46.0608f)]
    [InlineData(1000f, 0f, 0f)]
    [InlineData(200f, 300f, 23.6068f)]   // past the radius the arc goes on mirrored
    public void Items_are_pushed_off_the_row_by_the_arc(float radius, float distance, float expected)
    {
        _view.radius = radius;
        SetItems(3);
        PlaceContent(distance);   // item 0 at `distance`

        Assert.Equal(expected, _view.itemList[0].ItemTran.AnchoredPosition.Y, 3);
        // The arc moves the item across the row; its place along the row stays at the left padding
        // of 200.
        Assert.Equal(200, _view.itemList[0].ItemTran.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(false, false, 2)]   // released still: the nearest item
    [InlineData(true, false, 3)]    // flicked left: the nearest one right of the centre, though farther
    [InlineData(true, true, 1)]     // flicked right: the nearest one left of the centre, though farther
    public void A_release_picks_the_item_from_its_direction_and_selects_it_after_the_settle(bool flick, bool towardsRight, int expected)
    {
        // Item 2 starts centred. The 300-pixel drag moves the content by less than 60, so item 2
        // remains the nearest in all three rows and just the flick can lead to item 3 or item 1.
        SetItems(6);
        _stage.Lua.Run("uarcview.setselectitem(arc, nil, 2, true)");
        _stage.Step(2);
        Assert.Equal(2, Selected);
        var dragStart = ListStage.Centre + new Vector2(towardsRight ? -150 : 150, 0);
        var drag = new Vector2(towardsRight ? 300 : -300, 0);

        _stage.Drag(dragStart, dragStart + drag, moves: 10, flick: flick);

        // Damped: the content moved a fifth of the pointer's way after the drag threshold.
        _stage.Lua.Run("selected = 0");
        _stage.Step(14);   // the 0.2 s glide
        // 14 frames are about 0.23 s: the glide is over but the settle back from the overshoot is
        // not, and the horizontal view holds its report until then.
        Assert.Equal(0, Selected);
        _stage.Seconds(0.2);
        Assert.Equal(expected, Selected);
        Assert.Equal(-(expected - 1) * Interval, _content.AnchoredPosition.X, 2);
        // The selected item is the last sibling, so it is drawn over its neighbours.
        Assert.Equal(_view.itemList.Count - 1, _view.itemList[expected - 1].Transform.GetSiblingIndex());
    }

    [Fact]
    public void The_overshoot_is_a_tenth_of_the_way_and_never_more_than_20()
    {
        SetItems(8);
        // The ways are 50, 0 and 30, which give overshoots of 5, 0 and 3. A zero Delta counts as a
        // release without a flick, so the nearest item is the target.
        foreach (var (from, target) in new[] { (-50f, 0f), (-1000f, -1000f - 0f), (-430f, -400f) })
        {
            PlaceContent(from);
            _view.HorizontalEndDrag(new PointerEventData(null) { Delta = Vector2.Zero });
            var way = target - from;
            var furthest = 0f;
            for (var i = 0; i < 30; i++)
            {
                _stage.Step();
                // Multiplying by the sign of the way makes a position beyond the target positive;
                // for a way of 0 the sign is 0 and so is the overshoot.
                var past = (_content.AnchoredPosition.X - target) * MathF.Sign(way);
                furthest = MathF.Max(furthest, past);
            }
            Assert.Equal(MathF.Min(20, MathF.Abs(way) / 10), furthest, 2);
            Assert.Equal(target, _content.AnchoredPosition.X, 2);
        }
        // A lone item far off: the way is 400, the overshoot stops at 20.
        SetItems(1);
        PlaceContent(400);
        _view.HorizontalEndDrag(new PointerEventData(null) { Delta = Vector2.Zero });
        var deepest = 0f;
        for (var i = 0; i < 30; i++)
        {
            _stage.Step();
            deepest = MathF.Min(deepest, _content.AnchoredPosition.X);
        }
        Assert.Equal(-20, deepest, 2);
    }

    [Fact]
    public void Going_to_an_item_at_once_reports_at_the_next_tween_update_not_within_the_call()
    {
        SetItems(5);
        _stage.Step(2);
        // Clearing selected and copying it to within in the same script shows whether the callback
        // ran inside the call itself.
        _stage.Lua.Run("selected = 0 uarcview.setselectitem(arc, nil, 4, true) within = selected");
        Assert.Equal(0, _stage.Number("within"));
        _stage.Step();
        Assert.Equal(4, Selected);
        Assert.Equal(-3 * Interval, _content.AnchoredPosition.X, 3);

        _stage.Lua.Run("selected = 0 uarcview.setselectitem(arc, nil, 2, false)");
        // After 6 frames, 0.1 s, the animated move is still under way, so nothing has been
        // reported yet.
        _stage.Step(6);
        Assert.Equal(0, Selected);
        _stage.Seconds(0.2);
        Assert.Equal(2, Selected);
    }

    [Fact]
    public void New_records_reuse_pooled_items_which_keep_their_saved_values()
    {
        SetItems(5);
        _view.itemList[4].SetSaveData("box", 42L);
        var fifth = _view.itemList[4];
        SetItems(3);
        Assert.Equal(3, _view.itemList.Count);
        Assert.Equal(2, _view.poolList.Count);
        Assert.All(_view.poolList, item => Assert.False(item.SceneObject.ActiveSelf));
        Assert.All(_view.poolList, item => Assert.Same(_content, item.Transform.Parent));

        SetItems(7);
        // Three items in use, two from the pool and two new ones make seven children; a pool that
        // was not drawn on would leave nine.
        Assert.Equal(7, _content.ChildCount);
        Assert.Contains(fifth, _view.itemList);
        Assert.Equal(42L, fifth.GetSaveData("box"));
        // The two earlier calls rendered 5 + 3 = 8 items, so the rest of the list belongs to this
        // call.
        Assert.Equal(7, _stage.Number("#renders") - 8);
        Assert.Equal(new Vector2(200 + 200 + 200 * 7, 300), _content.SizeDelta);
    }

    [Fact]
    public void A_vertical_view_bends_across_x_and_reports_its_selection_as_the_settle_starts()
    {
        _view.Horizontal = false;
        _view.Vertical = true;
        ((UIRect)_view.Transform).SizeDelta = new Vector2(300, 400);
        _view.minItem!.ItemTran.SizeDelta = new Vector2(120, 180);
        _view.padding = new ArcView.Padding { top = 200, bottom = 200, left = 10, spacing = 20 };
        SetItems(4);
        // Both neighbours are 100 from the centre, so distance can't decide; the upward Delta
        // picks item 1, which Lua knows as 2 and which is centred with the content at −200.
        _content.AnchoredPosition = new Vector2(0, -300);   // item 1 at −100, item 2 at 100
        _view.CalcItemPos();
        Assert.Equal(10 + (1000 - MathF.Sqrt(1000 * 1000 - 100 * 100)), _view.itemList[1].ItemTran.AnchoredPosition.X, 3);

        _stage.Lua.Run("selected = 0");
        _view.VerticalEndDrag(new PointerEventData(null) { Delta = new Vector2(0, 1) });
        _stage.Step(10);
        Assert.Equal(0, Selected);
        _stage.Step(5);   // 0.25 s: the settle has started, not ended
        Assert.Equal(2, Selected);
        _stage.Seconds(0.2);
        Assert.Equal(-200, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Empty_records_nil_functions_and_missing_views_raise_nothing()
    {
        _stage.Lua.Run("""
            uarcview.setitems(arc, nil, {}, true)
            uarcview.setselectitem(arc, nil, 1, true)
            uarcview.setitems(9999, nil, records(2), true)
            uarcview.setselectfunc(9999, nil, function() end)
            """);
        Assert.Empty(_view.itemList);
        _stage.Drag(ListStage.Centre, ListStage.Centre - new Vector2(100, 0), flick: true);
        _stage.Seconds(0.4);

        SetItems(3);
        _stage.Lua.Run("""
            uarcview.setitemrender(arc, nil, nil)
            uarcview.setselectfunc(arc, nil, nil)
            uarcview.setselectitem(arc, nil, 0, true)
            uarcview.setselectitem(arc, nil, 4, false)
            uarcview.setitems(arc, nil, records(1), true)
            """);
        _stage.Drag(ListStage.Centre, ListStage.Centre - new Vector2(100, 0), flick: true);
        _stage.Seconds(0.4);
        // With a single item a flick has no neighbour to go to, so index 0 stays selected.
        Assert.Equal(0, _view.selectindex);
        Assert.Empty(_stage.Lua.ScriptErrors);
    }
}
