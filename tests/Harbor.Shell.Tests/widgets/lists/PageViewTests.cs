/*
 * Tests PageView as Lua scripts use it, through the upageview functions, and as a finger uses it,
 * through ListStage's touches. The constructor builds the view and registers Lua callbacks that
 * append to the globals renders, selects and drags, which the tests read back. Three page objects,
 * leftpage, midpage and rightpage, serve any number of records. Lua counts records from 1 and
 * _curindex from 0: at index i the content rests at -400 × i and that page's centre is at 400 × (i
 * + 0.5).
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>The pager through upageview and scripted touches: 400 × 300 pages in a view at the screen's centre.</summary>
public sealed class PageViewTests : IDisposable
{
    const float PageWidth = 400;

    readonly ListStage _stage = new();
    readonly PageView _view;
    readonly UIRect _content;

    public PageViewTests()
    {
        var viewRect = _stage.Panel("pager", new Vector2(PageWidth, 300));
        _content = _stage.Rect("content", Vector2.Zero, parent: viewRect);
        var template = _stage.Panel("page", new Vector2(PageWidth, 300), parent: viewRect);
        template.SceneObject.SetActive(false);
        _view = viewRect.SceneObject.AddComponent<PageView>();
        _view.Content = _content;
        _view.Horizontal = true;
        _view.Vertical = false;
        // With inertia off and no limits on movement, the scroll view itself does not carry on or
        // spring back after a release, so the glides seen here come from the page view.
        _view.Inertia = false;
        _view.MovementType = MovementType.Unrestricted;
        _view.moldItem = template.SceneObject.AddComponent<PageItem>();
        // The script below refers to the global "view", so the name must be set before it runs.
        _stage.Name("view", viewRect.SceneObject);
        // Entries read "index=name", with the index as Lua gets it. The select callback is also
        // given an off state, which is skipped, so the last entry of selects is the page now
        // selected.
        _stage.Lua.Run("""
            renders, selects, drags = {}, {}, {}
            function records(n) local t = {} for i = 1, n do t[i] = { name = "card" .. i } end return t end
            upageview.setitemrender(view, nil, function(id, idx, rec) renders[#renders + 1] = idx .. "=" .. rec.name end)
            upageview.setselectfunc(view, nil, function(id, on, idx, rec)
                if on then selects[#selects + 1] = idx .. "=" .. rec.name end
            end)
            upageview.setdragchangerender(view, nil, function(state) drags[#drags + 1] = state end)
            """);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The flag is written out by hand because C# would print True or False, which Lua reads as
    /// undefined names, both nil.
    /// </summary>
    void SetItems(int count, bool reset = true) => _stage.Lua.Run($"upageview.setitems(view, nil, records({count}), {(reset ? "true" : "false")})");

    float ContentX => _content.AnchoredPosition.X;

    string LastSelected => _stage.Text("selects[#selects]");

    static Vector2 Left(float distance) => ListStage.Centre - new Vector2(distance, 0);

    static Vector2 Right(float distance) => ListStage.Centre + new Vector2(distance, 0);

    /// <summary>
    /// The path is centred on the screen: a dx of -300 runs from x = 550 to 250. A flick lifts one
    /// more move further on, here at 220. The half second afterwards gives the glide time to finish
    /// before positions are read.
    /// </summary>
    void DragBy(float dx, int moves = 10, bool flick = false)
    {
        var from = ListStage.Centre - new Vector2(dx / 2, 0);
        _stage.Drag(from, from + new Vector2(dx, 0), moves, flick);
        _stage.Seconds(0.5);
    }

    [Fact]
    public void One_record_fills_the_middle_page_hides_the_others_and_every_drag_glides_back()
    {
        SetItems(1);

        // The record may be rendered more than once, so only the distinct entries are compared.
        Assert.Equal(["1=card1"], _stage.Lua.Eval("table.unpack(renders)").Distinct());
        Assert.True(_view.midpage!.SceneObject.ActiveSelf);
        Assert.False(_view.leftpage!.SceneObject.ActiveSelf);
        Assert.False(_view.rightpage!.SceneObject.ActiveSelf);

        foreach (var dx in new[] { -300f, 300f })
        {
            DragBy(dx, flick: true);
            Assert.Equal(0, ContentX, 3);
            Assert.Equal(0, _view._curindex);
            Assert.False(_view.leftpage!.SceneObject.ActiveSelf);
            Assert.False(_view.rightpage!.SceneObject.ActiveSelf);
        }
        Assert.Equal("1=card1", LastSelected);
    }

    [Theory]
    [InlineData(-120, false, 0)]   // a short slow drag glides back
    [InlineData(-120, true, 1)]    // the same distance flicked goes on
    [InlineData(-240, false, 1)]   // past half a page the middle page has moved on already
    [InlineData(-240, true, 1)]    // and the flick does not add a second page
    [InlineData(120, true, 0)]     // nothing lies before the first page
    public void A_release_moves_at_most_one_page_in_its_direction(float dx, bool flick, int expected)
    {
        SetItems(5);

        DragBy(dx, flick: flick);

        Assert.Equal(expected, _view._curindex);
        Assert.Equal(-PageWidth * expected, ContentX, 3);
        Assert.Equal($"{expected + 1}=card{expected + 1}", LastSelected);
        // The drag callback reports 1 first and 2 second. Converting makes the comparison
        // independent of the number type that Lua hands back.
        Assert.Equal([1, 2], _stage.Lua.Eval("drags[1], drags[2]").Select(Convert.ToInt32));
    }

    [Fact]
    public void Paging_forward_to_the_last_page_and_back_renders_the_neighbours_and_stops_at_both_ends()
    {
        SetItems(4);
        // Three flicks reach the last of four pages; the other two must change nothing.
        for (var i = 0; i < 5; i++)
            DragBy(-150, flick: true);

        Assert.Equal(3, _view._curindex);
        Assert.Equal(-PageWidth * 3, ContentX, 3);
        Assert.False(_view.rightpage!.SceneObject.ActiveSelf);
        // The left neighbour of index 3 is page 2, centred at 2.5 × 400 = 1000. At the other end
        // the right neighbour of page 0 is centred at 600.
        Assert.Equal((3 - 1 + 0.5f) * PageWidth, _view.leftpage!.rectTransform.AnchoredPosition.X, 3);
        Assert.Equal("4=card4", LastSelected);

        for (var i = 0; i < 5; i++)
            DragBy(150, flick: true);

        Assert.Equal(0, _view._curindex);
        Assert.Equal(0, ContentX, 3);
        Assert.False(_view.leftpage!.SceneObject.ActiveSelf);
        Assert.Equal(1.5f * PageWidth, _view.rightpage!.rectTransform.AnchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(-1000, 3)]
    [InlineData(1000, 1)]
    public void With_single_steps_a_long_drag_stops_one_page_on_ends_the_drag_and_settles_there(float dx, int expected)
    {
        _view.dragSingle = true;
        SetItems(6);
        _stage.Lua.Run("upageview.setselectitem(view, nil, 3, true)");
        var from = ContentX;

        // The finger travels half of dx: for -1000 it goes from 650 to 150, in 20 moves of 25.
        // That is 500, more than one page of 400, and still fits on the 800 wide screen.
        var start = ListStage.Centre - new Vector2(dx / 4, 0);
        _stage.Drag(start, start + new Vector2(dx / 2, 0), moves: 20);

        // Read before any time is given to a glide. From the third record at -800 the content must
        // already be exactly one page on, at -1200 or -400.
        Assert.Equal(from + Math.Sign(dx) * PageWidth, ContentX, 3);
        _stage.Seconds(0.5);
        Assert.Equal(expected, _view._curindex);
        Assert.Equal(-PageWidth * expected, ContentX, 3);
        Assert.Equal($"{expected + 1}=card{expected + 1}", LastSelected);
        Assert.Equal([1, 2], _stage.Lua.Eval("drags[1], drags[2]").Select(Convert.ToInt32));
        // Exactly two reports: the moves that follow after the page view has ended the drag must
        // not start another.
        Assert.Equal(2, _stage.Number("#drags"));
    }

    [Fact]
    public void Going_to_a_page_reports_at_once_or_at_the_end_of_the_glide_even_from_far_away()
    {
        SetItems(50);
        // Emptying selects first makes sure that the entry read next comes from this call and not
        // from SetItems.
        _stage.Lua.Run("selects = {} upageview.setselectitem(view, nil, 3, true)");
        Assert.Equal("3=card3", LastSelected);
        Assert.Equal(-2 * PageWidth, ContentX);

        _stage.Lua.Run("selects = {} upageview.setselectitem(view, nil, 40, false)");
        // Six frames are a tenth of a second, still within the glide, so nothing may be reported
        // yet. Another 0.3 seconds bring it to its end.
        _stage.Step(6);
        Assert.Equal(0, _stage.Number("#selects"));
        _stage.Seconds(0.3);

        Assert.Equal("40=card40", LastSelected);
        Assert.Equal(-39 * PageWidth, ContentX, 3);
        Assert.Equal(39, _view._curindex);
        // Record 40 is index 39, so its centre is at 15800, with the neighbours one page width to
        // either side. The three page objects must have moved along even though the glide began 37
        // pages away.
        Assert.Equal((39.5f) * PageWidth, _view.midpage!.rectTransform.AnchoredPosition.X, 3);
        Assert.Equal((38.5f) * PageWidth, _view.leftpage!.rectTransform.AnchoredPosition.X, 3);
        Assert.Equal((40.5f) * PageWidth, _view.rightpage!.rectTransform.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Empty_or_missing_input_changes_nothing_and_raises_nothing()
    {
        _stage.Lua.Run("""
            upageview.setitems(view, nil, {}, true)
            upageview.setselectitem(view, nil, 5, true)
            upageview.setitems(9999, nil, records(3), true)
            upageview.setitemrender(9999, nil, function() end)
            upageview.setselectitem(9999, nil, 1, false)
            """);
        // An empty record list creates no page objects. The flick that follows shows that dragging
        // such a view raises nothing either.
        Assert.Null(_view.midpage);
        DragBy(-200, flick: true);

        SetItems(3);
        // The positions 0 and 4 lie just outside the valid 1 to 3, and the nil arguments take the
        // callbacks away.
        _stage.Lua.Run("""
            upageview.setselectitem(view, nil, 0, true)
            upageview.setselectitem(view, nil, 4, false)
            upageview.setitemrender(view, nil, nil)
            upageview.setselectfunc(view, nil, nil)
            upageview.setdragchangerender(view, nil, nil)
            """);
        DragBy(-200, flick: true);
        // One flick ends on index 1, so the refused selections had left the view on its first
        // page, and paging works without callbacks.
        Assert.Equal(1, _view._curindex);

        // Fewer records than the page shown: the view goes to the last one.
        _stage.Lua.Run("upageview.setselectitem(view, nil, 3, true) upageview.setitems(view, nil, records(2), false)");
        Assert.Equal(1, _view._curindex);
        Assert.Equal(-PageWidth, ContentX);
        // Checked last, so it covers every script and callback run in this test.
        Assert.Empty(_stage.Lua.ScriptErrors);
    }

    [Fact]
    public void Safe_item_data_is_made_once_per_page_object()
    {
        SetItems(2);
        _stage.Name("page", _view.midpage!.SceneObject);
        _stage.Lua.Run("""
            made = 0
            local function make() made = made + 1 return { made = made } end
            first = upageview.getsafeitemdata(page, nil, "box", make)
            second = upageview.getsafeitemdata(page, nil, "box", make)
            none = upageview.getsafeitemdata(page, nil, "other")
            loose = upageview.getsafeitemdata(9999, nil, "box", make)
            """);

        // The first call for "box" runs make, and the second returns the same table. "other" has
        // no maker and gives nil. The id 9999 does not share the page's data, so make runs a
        // second time and loose.made is 2.
        Assert.Equal(2, _stage.Number("made"));
        Assert.Equal(true, _stage.Lua.Eval("first == second")[0]);
        Assert.Equal(true, _stage.Lua.Eval("none == nil")[0]);
        Assert.Equal(2, _stage.Number("loose.made"));
    }
}
