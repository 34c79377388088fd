/*
 * Turns pages of a book whose six page slots follow the current spread: slots 2 and 3 are the
 * visible left and right page, and the others hold the neighbouring records. Tests fill the book
 * with SetItems, ask for a turn or jump through Lua or a swipe, and let time pass until isplay is
 * false. They then compare _curindex, the 0-based record on the left page, with Changes, the
 * 1-based numbers passed to the Lua listener. AssertSpreadAtRest checks all slots at once and is
 * valid just between turns, since a running turn moves pages under the clip areas.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>The book through ubookview and scripted touches: turns, jumps, the curl's clips and swipes.</summary>
public sealed class BookViewTests : IDisposable
{
    readonly BookStage _book = new();
    /// <summary>
    /// Filled by Raycast and read right away in TopHit, so one list serves all lookups of a test.
    /// </summary>
    readonly List<RaycastResult> _hits = [];

    public void Dispose() => _book.Dispose();

    BookView Book => _book.Book;

    ListStage Stage => _book.Stage;

    [Fact]
    public void Five_records_make_spreads_at_0_2_and_4_and_the_last_has_no_right_page()
    {
        _book.SetItems(5);
        _book.AssertSpreadAtRest(5);

        // The third request comes at the last spread and must leave _curindex at 4, which is why 4
        // appears twice here but its record, 5, is reported once.
        foreach (var expected in new[] { 2, 4, 4 })
        {
            Stage.Lua.Run("ubookview.nextpage(book, nil)");
            // Slightly longer than the 0.5 s a turn takes, so the pages are at rest when they are
            // checked.
            Stage.Seconds(0.6);
            Assert.Equal(expected, Book._curindex);
            _book.AssertSpreadAtRest(5);
        }
        // Record 4 is the last of five and sits on the left, so there is no record 5 to show on
        // the right.
        Assert.False(Book.pages[3]!.SceneObject.ActiveSelf);
        Assert.Equal([3, 5], _book.Changes);
    }

    [Fact]
    public void A_turn_ignores_requests_while_it_runs_then_turning_back_restores_the_first_spread()
    {
        _book.SetItems(8);
        Stage.Lua.Run("ubookview.nextpage(book, nil)");
        Stage.Step(10);
        Assert.True(Book.isplay);
        // Requests made during a turn are dropped, not queued: after the turn the book is at
        // spread 2 and a single change has been reported.
        Stage.Lua.Run("ubookview.nextpage(book, nil) ubookview.lastpage(book, nil) ubookview.setselectitem(book, nil, 8)");
        Stage.Seconds(0.5);

        Assert.False(Book.isplay);
        Assert.Equal(2, Book._curindex);
        Assert.Equal([3], _book.Changes);
        _book.AssertSpreadAtRest(8);

        Stage.Lua.Run("ubookview.lastpage(book, nil)");
        Stage.Seconds(0.6);
        Assert.Equal(0, Book._curindex);
        Assert.Equal([3, 1], _book.Changes);
        _book.AssertSpreadAtRest(8);
        // Nothing before the first spread.
        Stage.Lua.Run("ubookview.lastpage(book, nil)");
        Stage.Seconds(0.6);
        Assert.Equal([3, 1], _book.Changes);
    }

    /// <summary>
    /// A target record maps to the even index at or below its 0-based index: record 19 is index 18,
    /// and record 2 is index 1 on spread 0. From 1 to 19 would take nine turns, so six are shown,
    /// up to 13, and the last report is the target itself. From 1 to 7 takes three and nothing is
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData(1, 19, 18, new[] { 3, 5, 7, 9, 11, 13, 19 })]
    [InlineData(19, 2, 0, new[] { 17, 15, 13, 11, 9, 7, 1 })]
    [InlineData(1, 7, 6, new[] { 3, 5, 7 })]
    public void A_jump_animates_at_most_six_turns_in_one_turn_time_then_skips_to_the_spread(int from, int to, int spread, int[] changes)
    {
        _book.SetItems(20);
        Stage.Lua.Run($"ubookview.setselectitem(book, nil, {from})");
        Stage.Seconds(1);
        // Drops the reports of the jump to the starting record, so that the list holds those of
        // the jump under test.
        Stage.Lua.Run("changes = {}");

        Stage.Lua.Run($"ubookview.setselectitem(book, nil, {to})");
        // The wait is the same for three turns and for six, as the turns of a jump share the time
        // of a single one.
        Stage.Seconds(0.5 + 0.1);

        Assert.Equal(changes, _book.Changes);
        Assert.Equal(spread, Book._curindex);
        Assert.False(Book.isplay);
        _book.AssertSpreadAtRest(20);
    }

    [Fact]
    public void Jumps_to_the_current_spread_or_outside_the_records_do_nothing()
    {
        // Records 1 and 2 are both on the open spread; 0 and 7 lie just outside the six records.
        _book.SetItems(6);
        Stage.Lua.Run("""
            ubookview.setselectitem(book, nil, 1)
            ubookview.setselectitem(book, nil, 2)
            ubookview.setselectitem(book, nil, 0)
            ubookview.setselectitem(book, nil, 7)
            """);
        Stage.Seconds(0.6);
        Assert.Empty(_book.Changes);
        Assert.False(Book.isplay);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void A_forward_turn_from_the_first_spread_keeps_the_corner_on_the_bottom_edge(int spread, bool rises)
    {
        _book.SetItems(10);
        Stage.Lua.Run($"ubookview.setselectitem(book, nil, {spread + 1})");
        Stage.Seconds(1);

        Stage.Lua.Run("ubookview.nextpage(book, nil)");
        var highest = float.MinValue;
        for (var i = 0; i < 30 && Book.isplay; i++)
        {
            Stage.Step();
            // Height of the moving corner above the book's bottom edge, sampled once a frame. The
            // samples can miss the exact peak, so the rising case accepts a range, 36 to 40 units
            // for a page 400 high.
            highest = MathF.Max(highest, Book.point.Y - Book.ebl.Y);
        }

        if (rises)
            Assert.InRange(highest, 0.09f * BookStage.PageHeight, 0.1f * BookStage.PageHeight);
        else
            Assert.Equal(0, highest);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void Mid_curl_the_fold_is_the_mirror_line_of_the_corner_and_clips_drawing_and_touches(float progress)
    {
        _book.SetItems(10);
        Stage.Lua.Run("ubookview.setselectitem(book, nil, 3)");
        Stage.Seconds(1);
        Stage.Lua.Run("ubookview.nextpage(book, nil)");
        var steps = 0;
        // Steps until the corner has covered the wanted share of its way from ebr.X to −ebr.X: for
        // 0.25 it stops at half of ebr.X, for 0.5 at the binding. The count of 60 keeps the loop
        // finite, and the assertion after it rules out a turn that has already ended.
        do
            Stage.Step();
        while (Book.isplay && Book.point.X > Book.ebr.X * (1 - 2 * progress) && steps++ < 60);
        Assert.True(Book.isplay);

        // Slot 3 is the page being folded, slot 4 its turned side and slot 5 the page that comes
        // into view beneath. A fold mirrors the page's corner onto the moved corner c, so any
        // point on the fold, such as its foot t1, is equally far from both.
        var c = Book.c;
        var angle = Book.Calc_T0_T1_Angle(c, Book.ebr, out var t1);
        // The fold's foot lies as far from the moved corner as from the page's own corner.
        Assert.Equal(Vector2.Distance(Flat(t1), Flat(Book.ebr)), Vector2.Distance(Flat(t1), Flat(c)), 2);
        Assert.InRange(t1.X, Book.sb.X, Book.ebr.X);

        // The turning page lies inside the clip area, the page beneath inside the other one.
        var slot3 = Book.pages[3]!;
        var slot4 = Book.pages[4]!;
        var slot5 = Book.pages[5]!;
        Assert.Same(Book.ClippingPlane, slot4.Transform.Parent);
        Assert.Same(Book.ClippingPlane, slot3.Transform.Parent);
        Assert.Same(Book.NextPageClip, slot5.Transform.Parent);
        Assert.Same(slot4.Transform, Book.ShadowL!.Parent);
        // Both clip areas have the fold as their edge; with different rotations there would be a
        // gap or an overlap between the turning page and the one beneath.
        Assert.Equal(Book.ClippingPlane!.Rotation, Book.NextPageClip!.Rotation);

        // Near the moved corner, inside the turned page, the turned page answers; near the page's own corner,
        // beyond the fold, the page beneath; the current right page is folded away there.
        var along = Vector2.Normalize(Flat(t1) - Flat(c));
        // along runs from the moved corner on the turned page's bottom edge, and up is along
        // turned a quarter anticlockwise, so it points into the page. 20 units each way give a
        // point clearly inside it.
        var up = new Vector2(-along.Y, along.X);
        Assert.Same(slot4.SceneObject, TopHit(Screen(Flat(c) + along * 20 + up * 20)));
        Assert.Same(slot5.SceneObject, TopHit(Screen(Flat(Book.ebr) + new Vector2(-15, 15))));
        // The left page has no part in a forward turn, so a point 5 units in from its top left
        // corner still hits slot 2.
        Assert.Same(Book.pages[2]!.SceneObject, TopHit(Screen(new Vector2(-BookStage.PageWidth + 5, BookStage.PageHeight / 2 - 5))));
        Assert.True(float.IsFinite(angle));
    }

    /// <summary>
    /// Takes a point in the book's own coordinates, with the binding at x = 0, and uses its world x
    /// and y as screen pixels.
    /// </summary>
    Vector2 Screen(Vector2 bookLocal)
    {
        var world = Book.Rect.TransformPoint(new Vector3(bookLocal, 0));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Returns the first hit, taken as the topmost object, or null when the ray meets nothing.
    /// </summary>
    SceneObject? TopHit(Vector2 screen)
    {
        UISystem.For(Stage.Engine).Raycast(screen, _hits);
        return _hits.Count > 0 ? _hits[0].SceneObject : null;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(3, -80f, 0)]
    [InlineData(3, -81f, 2)]
    [InlineData(2, -81f, 0)]   // a left page does not turn forward
    [InlineData(3, 81f, 0)]    // nor a right page back
    public void A_swipe_turns_only_past_80_units_and_only_away_from_the_binding(int slot, float dx, int spread)
    {
        Book.canDrag = true;
        _book.SetItems(6);
        var page = Book.pages[slot]!;
        // Half a page, 150 by 200, from the page's own position puts the finger in the middle of
        // that page.
        var at = Screen(Flat(Book.transformPoint(page.Rect.Position)) + new Vector2(150, 200));

        var host = (Harbor.Engine.Hosting.HeadlessHost)Stage.Engine.Host;
        host.Touch(0, Harbor.Engine.Input.TouchPhase.Began, at.X, at.Y);
        Stage.Step();
        // The swipe is measured from here and not from the press: with dx = −80 the finger ends 90
        // units from where it went down and the page still doesn't turn.
        var start = at + new Vector2(Math.Sign(dx) * 10, 0);   // the drag begins here, past the threshold
        host.Touch(0, Harbor.Engine.Input.TouchPhase.Moved, start.X, start.Y);
        Stage.Step();
        var end = start + new Vector2(dx, 0);
        host.Touch(0, Harbor.Engine.Input.TouchPhase.Moved, end.X, end.Y);
        Stage.Step();
        host.Touch(0, Harbor.Engine.Input.TouchPhase.Ended, end.X, end.Y);
        Stage.Step();
        Stage.Seconds(0.6);

        Assert.Equal(spread, Book._curindex);
        // The page must forget its drag direction on release, whether or not the swipe led to a
        // turn.
        Assert.Equal(DragDir.None, page.dragDir);
    }

    [Fact]
    public void Empty_and_odd_records_and_missing_books_raise_nothing()
    {
        Stage.Lua.Run("""
            ubookview.setitems(book, nil, {}, true)
            ubookview.nextpage(book, nil)
            ubookview.lastpage(book, nil)
            ubookview.setselectitem(book, nil, 3)
            ubookview.setitems(9999, nil, records(3), true)
            ubookview.nextpage(9999, nil)
            ubookview.setanitime(9999, nil, 1)
            """);
        Stage.Seconds(0.6);
        // With no records the render callback has not run for the slot's page, so its entry is
        // still missing and reads as 0.
        Assert.Equal(0, _book.Shown(2));
        // The new callback stores a negative index when the record arrives as nil. The number and
        // the string are not tables and reach it as nil, but they keep their places in the book:
        // −1 and −2.
        Stage.Lua.Run("ubookview.setitemrender(book, nil, function(id, idx, rec) shown[id] = rec == nil and -idx or idx end)");
        Stage.Lua.Run("ubookview.setitems(book, nil, { 1, \"two\", { name = \"three\" } }, true)");
        Assert.Equal(-1, _book.Shown(2));
        Assert.Equal(-2, _book.Shown(3));
        Stage.Lua.Run("ubookview.setitemrender(book, nil, nil) ubookview.setchangelistener(book, nil, nil) ubookview.nextpage(book, nil)");
        Stage.Seconds(0.6);
        // The turn works without a render function or listener, and the third record alone is
        // enough to make a second spread.
        Assert.Equal(2, Book._curindex);
        Assert.Empty(Stage.Lua.ScriptErrors);
    }
}
