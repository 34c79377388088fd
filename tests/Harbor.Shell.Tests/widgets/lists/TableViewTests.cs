/*
 * Drives a TableView from Lua on a headless shell and checks its window of reused slots, its
 * layout, its scrolling and its handling of bad input. Each test builds its own TableStage, hands
 * records over with Show or a direct utableview call, runs frames, and then reads the view's state
 * and the render calls that Lua recorded. Setting records lays the view out at once but only
 * queues the renders, which run during the next frame, so the place of Step and ClearCalls in a
 * test decides what it sees. Lua counts records from 1 while the view's own lists count from 0,
 * hence the many offsets by one.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>The table view driven through utableview from real Lua, on a headless shell.</summary>
public sealed class TableViewTests
{
    /// <summary>
    /// With cells of 100 this shows five rows in a vertical list, so the window is 5 + 2 = 7 rows;
    /// along a horizontal list only four cells are in view.
    /// </summary>
    static readonly Vector2 s_view = new(400, 500);
    static readonly Vector2 s_cell = new(100, 100);

    [Theory]
    [InlineData(10, 1, 7)]
    [InlineData(100_000, 1, 7)]
    [InlineData(100_000, 4, 28)]
    [InlineData(10, 4, 10)]
    [InlineData(3, 1, 3)]
    [InlineData(0, 1, 0)]
    public void Slots_are_the_window_of_rows_in_view_plus_two_times_the_columns_and_never_more_than_the_records(int records, int columns, int slots)
    {
        // The column count goes in through configure because that runs before the holder is
        // activated, so the view wakes with it already set.
        using var stage = new TableStage(s_view, s_cell, configure: v => v.columnCount = columns);
        stage.Show(records);
        // The extra frames give a surplus slot or a repeated render the chance to appear before
        // the counts are checked.
        stage.Step(3);

        // showItemCount is the size of the window and ignores the number of records: with 10
        // records and 4 columns it is 28, though only 10 slots are made.
        Assert.Equal(columns * 7, stage.View.showItemCount);
        Assert.Equal(slots, stage.View.repositionTileList.Count);
        // One child of the content is the item template, which is not a slot.
        Assert.Equal(slots, stage.Content.ChildCount - 1);
        // The call count equals the slot count, so no slot was rendered twice during the four
        // frames.
        Assert.Equal(Math.Min(records, slots), stage.CallCount);
        Assert.All(stage.View.repositionTileList, slot => Assert.True(slot.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_load_animation_makes_one_slot_per_frame_and_no_slot_for_indexes_past_the_records()
    {
        // 1000 / 100 = 10 rows in view plus 2 gives the window of 12 expected below.
        using var stage = new TableStage(new Vector2(400, 1000), s_cell, loadAnimation: true);
        // Show is avoided here because it also runs a frame, and the state before the first frame
        // is what the next assertions need.
        stage.Lua.Run("utableview.setitems(view, nil, make(3), true)");
        Assert.Equal(12, stage.View.showItemCount);

        // The first slot is made inside setitems itself; the later ones come one per frame.
        Assert.Single(stage.View.repositionTileList);
        stage.Step();
        Assert.Equal(2, stage.View.repositionTileList.Count);
        stage.Step();
        Assert.Equal(3, stage.View.repositionTileList.Count);
        // Nine of the twelve window indexes lie past the three records, and twenty frames are more
        // than enough for the preload list to run through them without making a slot.
        stage.Step(20);

        Assert.Equal(3, stage.View.repositionTileList.Count);
        Assert.Empty(stage.View.preloadList);
        Assert.Equal([(1, true), (2, true), (3, true)], stage.Calls().Select(c => (c.Index, c.Created)).Order().ToArray());
    }

    [Fact]
    public void No_records_show_the_empty_tip_with_no_slot_and_a_content_of_the_margins_only()
    {
        using var stage = new TableStage(s_view, s_cell, configure: v => (v.mtop, v.mbottom) = (12, 8));
        stage.Show(0);

        Assert.True(stage.View.emptyTipObject!.ActiveSelf);
        Assert.Empty(stage.View.repositionTileList);
        // With no rows the length is just the margins: 12 + 8 = 20.
        Assert.Equal(20, stage.Content.SizeDelta.Y);

        // Giving the same view records afterwards checks that the tip is switched off again and
        // does not merely start hidden.
        stage.Show(2);
        Assert.False(stage.View.emptyTipObject.ActiveSelf);
    }

    [Fact]
    public void Scrolling_one_row_on_a_two_column_grid_renders_only_the_two_records_that_enter_with_created_false()
    {
        using var stage = new TableStage(s_view, s_cell, configure: v => v.columnCount = 2);
        stage.Show(100);
        // Drops the 14 renders of the first fill, so that the counts below belong to scrolling
        // alone.
        stage.ClearCalls();

        // The head is the last row whose centre has passed the leading edge: the second row's, at 150.
        stage.ScrollBy(149);
        stage.Step();
        Assert.Equal(0, stage.CallCount);
        // The window moves from rows 0 to 6 to rows 1 to 7, which are the 0-based records 2 to 15.
        // The two slots that showed Lua's records 1 and 2 are taken over by 15 and 16, which is
        // why created is false and the slot count stays 14.
        stage.ScrollBy(150);
        stage.Step();

        var calls = stage.Calls();
        Assert.Equal([(15, false), (16, false)], calls.Select(c => (c.Index, c.Created)).Order().ToArray());
        Assert.Equal(2, stage.View.currFirstIndex);
        Assert.Equal(14, stage.View.repositionTileList.Count);
    }

    [Theory]
    [InlineData(AttachDirDef.AttachTop)]
    [InlineData(AttachDirDef.AttachBottom)]
    [InlineData(AttachDirDef.AttachLeft)]
    [InlineData(AttachDirDef.AttachRight)]
    public void After_fast_scrolling_both_ways_every_record_in_view_is_shown_by_exactly_one_slot_in_its_place(AttachDirDef edge)
    {
        // 1000 records in two columns make 500 rows, a content 50000 long, so the offset 49000
        // used below is still inside it.
        using var stage = new TableStage(s_view, s_cell, edge, configure: v => v.columnCount = 2);
        stage.Show(1000);
        // The length along the scroll axis is 500 for top and bottom, 400 for left and right.
        float viewLength = edge is AttachDirDef.AttachTop or AttachDirDef.AttachBottom ? s_view.Y : s_view.X;
        // Small moves such as 5100 to 5000 leave most of the window in place, while jumps such as
        // 12000 to 700 replace it whole; both kinds occur forwards and backwards, without a reset
        // between them.
        float[] offsets = [0, 350, 1900, 2300, 9000, 12000, 700, 30, 4900, 5100, 5000, 49000, 48900, 20000, 0, 19950];
        foreach (var offset in offsets)
        {
            stage.ScrollBy(offset);
            stage.Step();
            AssertWindowShown(stage, offset, viewLength);
        }
        // Every record a slot shows was rendered last into that slot.
        var last = stage.Calls().GroupBy(c => c.Id).ToDictionary(g => g.Key, g => g.Last().Index - 1);
        foreach (var slot in stage.View.repositionTileList)
        {
            int shown = stage.View.GetIndex(slot);
            // A free slot has a negative index and is left out, since its last render belongs to a
            // record it no longer shows.
            if (shown >= 0) Assert.Equal(shown, last[slot.m_objid]);
        }
    }

    /// <summary>
    /// Checks one scroll position: no record sits in two slots, and each record whose row crosses
    /// the viewport has a slot at its laid-out position. Slots outside the viewport may hold other
    /// records or be free. It assumes rows of 100 and two columns, so it must change along with the
    /// caller's setup.
    /// </summary>
    static void AssertWindowShown(TableStage stage, float offset, float viewLength)
    {
        var view = stage.View;
        var shown = stage.Shown.Where(i => i >= 0).ToArray();
        Assert.Equal(shown.Length, shown.Distinct().Count());
        // Rows are 100 long and start at 0 along the axis: rows in view are those crossing [offset, offset + view).
        int firstRow = (int)(offset / 100), lastRow = (int)Math.Ceiling((offset + viewLength) / 100) - 1;
        // At offset 350 with a view of 500 the rows are 3 to 8, since 850 / 100 rounds up to 9. At
        // 1900 they are 19 to 23: row 24 starts exactly at the far edge and is not in view.
        for (int row = firstRow; row <= lastRow; row++)
        {
            for (int col = 0; col < 2; col++)
            {
                int record = row * 2 + col;
                int slot = Array.IndexOf(stage.Shown, record);
                Assert.True(slot >= 0, $"record {record} has no slot at offset {offset}");
                var p = view.repositionTileList[slot].Transform.LocalPosition;
                Assert.Equal(view.itemRealPosList[record], new Vector2(p.X, p.Y));
            }
        }
    }

    [Fact]
    public void Setting_a_shorter_array_without_reset_moves_the_window_back_to_end_at_the_last_record()
    {
        using var stage = new TableStage(s_view, s_cell);
        stage.Show(100);
        stage.ScrollBy(5000);
        stage.Step();
        // Row 49 has its centre at 4950 and has passed the edge at 5000, while row 50, centred at
        // 5050, has not.
        Assert.Equal(49, stage.View.currFirstIndex);

        stage.Lua.Run("utableview.setitems(view, nil, make(52), false)");
        // The window of 7 must end at the last of 52 records, so it starts at 52 - 7 = 45. No
        // frame runs in between, because setitems moves the window itself.
        Assert.Equal(45, stage.View.currFirstIndex);
        stage.Lua.Run("utableview.setitems(view, nil, make(4), false)");
        // Four records are fewer than the window holds, so the start stops at 0 and does not
        // become 4 - 7 = -3.
        Assert.Equal(0, stage.View.currFirstIndex);
    }

    [Fact]
    public void A_record_with_its_own_size_makes_its_row_that_long_and_moves_the_rows_after_it()
    {
        using var stage = new TableStage(s_view, s_cell);
        // Lua's records[3] is index 2 in the view's lists.
        stage.Lua.Run("make(20) records[3].itemdistance = 200 utableview.setitems(view, nil, records, true)");
        stage.Step();

        var y = stage.View.itemRealPosList.Select(p => p.Y).ToArray();
        // Positions are row centres with y pointing down as negative. The third row covers 200 to
        // 400 and is centred at 300; the fourth follows at 400 to 500, centred at 450 where it
        // would otherwise be at 350.
        Assert.Equal([-50f, -150f, -300f, -450f, -550f], y[..5]);
        // Nineteen rows of 100 and one of 200.
        Assert.Equal(2100, stage.Content.SizeDelta.Y);
        Assert.Equal(200, stage.View.itemRealDistance[2]);
    }

    /// <summary>
    /// The target is the record's centre minus the ratio times the view length, kept between 0 and
    /// the content length minus the view length. Record 40 is centred at 39 * 100 + 50 = 3950, so
    /// ratio 0.5 gives 3950 - 250 = 3700 in a vertical list and 3950 - 200 = 3750 in a horizontal
    /// one. Index 5000 ends at 10000 - 500 = 9500, and index 1 would be 50 - 250 = -200, so it
    /// stays at 0. Bottom and left lists move the content the negative way.
    /// </summary>
    [Theory]
    [InlineData(AttachDirDef.AttachTop, 0.5f, 40, 3700)]
    [InlineData(AttachDirDef.AttachTop, 0f, 40, 3950)]
    [InlineData(AttachDirDef.AttachTop, 1f, 40, 3450)]
    [InlineData(AttachDirDef.AttachTop, 0.5f, 5000, 9500)]
    [InlineData(AttachDirDef.AttachTop, 0.5f, 1, 0)]
    [InlineData(AttachDirDef.AttachBottom, 0.5f, 40, -3700)]
    [InlineData(AttachDirDef.AttachBottom, 0f, 40, -3950)]
    [InlineData(AttachDirDef.AttachBottom, 0.5f, 5000, -9500)]
    [InlineData(AttachDirDef.AttachLeft, 0.5f, 40, -3750)]
    [InlineData(AttachDirDef.AttachLeft, 0f, 40, -3950)]
    [InlineData(AttachDirDef.AttachRight, 0.5f, 40, 3750)]
    [InlineData(AttachDirDef.AttachRight, 1f, 40, 3550)]
    [InlineData(AttachDirDef.AttachRight, 0.5f, 5000, 9600)]
    public void Scroll_to_an_index_puts_the_record_at_the_ratio_of_the_viewport_within_the_content(AttachDirDef edge, float ratio, int index, float target)
    {
        using var stage = new TableStage(s_view, s_cell, edge);
        stage.Show(100);
        stage.Lua.Run($"utableview.scrolltoindex(view, nil, {index}, 1, {ratio})");
        stage.Step(60);

        var p = stage.Content.LocalPosition;
        // The comparison is exact, so the sixty frames must have brought the scroll fully to its
        // end.
        Assert.Equal(target, edge is AttachDirDef.AttachTop or AttachDirDef.AttachBottom ? p.Y : p.X);
        // The window followed: the record is shown.
        if (index <= 100) Assert.Contains(index - 1, stage.Shown);
    }

    [Fact]
    public void Scroll_to_takes_between_the_shortest_and_the_longest_time_and_a_new_one_replaces_the_one_under_way()
    {
        // The distances here are long enough to take the longest time, so a scroll lasts 0.6
        // seconds.
        using var stage = new TableStage(s_view, s_cell, configure: v => (v.minScroll, v.maxScroll) = (0.3f, 0.6f));
        stage.Show(100);
        stage.Lua.Run("utableview.scrolltoindex(view, nil, 100, 1)");
        stage.Step();
        // At most about 417 ms of the 600 have passed, so the content must be on its way, neither
        // at the start nor at 9500.
        stage.Host.Step(1, 400);
        float during = stage.Content.LocalPosition.Y;
        Assert.InRange(during, 1f, 9499f);
        // Positions on the way are whole units, not fractions.
        Assert.Equal(MathF.Round(during), during);
        // The total now passes 600 ms, so the scroll has ended at the last possible offset, 10000
        // - 500.
        stage.Host.Step(1, 250);
        Assert.Equal(9500, stage.Content.LocalPosition.Y);

        // Both scrolls start before a frame runs, and only the second may win: record 50 is
        // centred at 4950, and 4950 - 250 = 4700, which also shows that a ratio left out counts as
        // 0.5.
        stage.Lua.Run("utableview.scrolltoindex(view, nil, 1, 1) utableview.scrolltoindex(view, nil, 50, 1)");
        stage.Host.Step(3, 300);
        Assert.Equal(4700, stage.Content.LocalPosition.Y);
    }

    [Fact]
    public void Inserting_and_removing_in_the_middle_reuses_the_same_slots_and_shifts_only_the_records_after()
    {
        using var stage = new TableStage(s_view, s_cell);
        stage.Show(100);
        stage.ScrollBy(2000);
        stage.Step();
        var slots = stage.View.repositionTileList.ToArray();
        // Row 19, centred at 1950, is the head at offset 2000, so the window holds the 0-based
        // records 19 to 25.
        var before = Enumerable.Range(19, 7).ToDictionary(i => i, i => stage.View.repositionTileList[Array.IndexOf(stage.Shown, i)].Transform.LocalPosition);
        stage.ClearCalls();

        // Lua position 23 is the 0-based record 22, so records 19 to 21 must stay as they are.
        stage.Lua.Run("table.insert(records, 23, { name = 'new' }) utableview.setitems(view, nil, records, false)");
        stage.Step();

        // Compares the slot objects in their order, so replacing a slot or shuffling the list
        // would fail even with the right records on screen.
        Assert.Equal(slots, stage.View.repositionTileList.ToArray());
        Assert.All(slots, s => Assert.True(s.IsAlive));
        // ToDictionary throws on a repeated key, so this also proves that no record was rendered
        // twice for the insertion.
        var names = stage.Calls().ToDictionary(c => c.Index, c => c.Name);
        Assert.Equal("r22", names[22]);
        Assert.Equal("new", names[23]);
        Assert.Equal("r23", names[24]);
        foreach (var (record, position) in before.Where(b => b.Key < 22))
            Assert.Equal(position, stage.View.repositionTileList[Array.IndexOf(stage.Shown, record)].Transform.LocalPosition);

        stage.Lua.Run("table.remove(records, 23) utableview.setitems(view, nil, records, false)");
        stage.Step();
        Assert.Equal(slots, stage.View.repositionTileList.ToArray());
        foreach (var (record, position) in before)
            Assert.Equal(position, stage.View.repositionTileList[Array.IndexOf(stage.Shown, record)].Transform.LocalPosition);
        Assert.Equal(100, stage.View.recordCount);
    }

    [Fact]
    public void Refresh_renders_the_window_again_and_only_refreshing_sizes_applies_a_new_column_count()
    {
        using var stage = new TableStage(s_view, s_cell);
        stage.Show(30);
        stage.ClearCalls();

        // The new count is stored and reported at once, but refreshitems renders again without a
        // new layout, so the window stays at 7 rows of one column.
        stage.Lua.Run("utableview.setcolumncount(view, nil, 3) utableview.refreshitems(view, nil)");
        stage.Step();
        Assert.Equal(7, stage.View.showItemCount);
        Assert.Equal(Enumerable.Range(1, 7), stage.Calls().Select(c => c.Index).Order());
        Assert.All(stage.Calls(), c => Assert.False(c.Created));
        Assert.Equal(3, Convert.ToInt32(stage.Lua.Eval("utableview.getcolumncount(view, nil)")[0]));

        stage.Lua.Run("utableview.clearcreateflag(view, nil) utableview.refreshallitemsize(view, nil)");
        // Clearing after the Lua call is correct because the renders are only queued by then; the
        // next Step runs them.
        stage.ClearCalls();
        stage.Step();
        // The layout now applies three columns: 7 * 3 = 21.
        Assert.Equal(21, stage.View.showItemCount);
        // The seven slots there were report new again after the flag was set; fourteen more were made.
        Assert.Equal(21, stage.CallCount);
        Assert.All(stage.Calls(), c => Assert.True(c.Created));
        Assert.Equal(21, stage.View.repositionTileList.Count);
    }

    /// <summary>
    /// A column takes the cell width plus the padding of 10. 1000 / 100 gives 10 and 1000 / 610
    /// leaves 1, while 1000 / 12 would give 83 and is held at 20.
    /// </summary>
    [Theory]
    [InlineData(90f, 10)]
    [InlineData(2f, 20)]
    [InlineData(600f, 1)]
    public void Adaptive_columns_come_from_the_content_width(float cellWidth, int columns)
    {
        using var stage = new TableStage(new Vector2(1000, 500), new Vector2(cellWidth, 100), configure: v =>
        {
            v.adaptColumn = true;
            v.padding = new Vector2(10, 0);
        });
        stage.Show(50);
        Assert.Equal(columns, stage.View.columnCount);
    }

    [Fact]
    public void Margins_padding_and_the_controlled_cell_width_place_the_cells()
    {
        using var stage = new TableStage(s_view, s_cell, configure: v =>
        {
            v.columnCount = 2;
            v._ControllerChildWidth = true;
        });
        // Both calls come before the records, so the layout made by Show already includes them.
        stage.Lua.Run("utableview.setdeviation(view, nil, 20, 0, 30, 10) utableview.setpadding(view, nil, 10, 5)");
        stage.Show(5);

        // The width is shared between the two columns: (400 - 20 - 10) / 2 = 185, replacing the
        // template's 100.
        Assert.Equal(185, stage.View.minRect.Width);
        // Padding comes before each cell: the first centre is at 20 + 10 + 92.5 = 122.5 across and
        // 30 + 5 + 50 = 85 down. The next column is 185 + 10 = 195 further and the next row 100 +
        // 5 = 105 lower.
        Assert.Equal([new(122.5f, -85f), new(317.5f, -85f), new(122.5f, -190f)], stage.View.itemRealPosList.Take(3).ToArray());
        // Five records in two columns fill three rows, each with its padding of 5, between the top
        // margin of 30 and the bottom one of 10.
        Assert.Equal(30 + 300 + 15 + 10, stage.Content.SizeDelta.Y);
        Assert.All(stage.View.repositionTileList, s => Assert.Equal(185, s.rectTransform!.SizeDelta.X));
    }

    [Fact]
    public void A_viewport_resize_lays_out_again_once_ten_frames_later()
    {
        using var stage = new TableStage(s_view, s_cell);
        stage.Show(100);
        stage.Viewport.SizeDelta = new Vector2(400, 1000);
        stage.Step(9);
        Assert.Equal(7, stage.View.showItemCount);
        // A second resize while the first is waiting does not restart the count: the layout still
        // comes with the tenth frame and uses the size of that moment, 900 / 100 + 2 = 11.
        stage.Viewport.SizeDelta = new Vector2(400, 900);
        stage.Step();
        Assert.Equal(11, stage.View.showItemCount);
        Assert.Equal(11, stage.View.repositionTileList.Count);
        Assert.Equal(int.MaxValue, stage.View.changeTag);
    }

    [Fact]
    public void Items_keep_saved_values_and_report_the_record_they_show()
    {
        using var stage = new TableStage(s_view, s_cell);
        stage.Show(10);
        int slot = stage.View.repositionTileList[0].m_objid;
        stage.Lua.Run($"slot = {slot}");

        // The index is 1-based, so 0 can mean "no record": the view's own id and an unknown id
        // both give it.
        Assert.Equal([1L, 0L, 0L], stage.Lua.Eval($"utableview.getitemindex(view, nil, slot, nil), utableview.getitemindex(view, nil, view, nil), utableview.getitemindex(view, nil, 9999, nil)"));
        // The function runs only when the key has no saved value, so the second call still returns
        // "first". An unknown id has nothing saved and gets the function's result.
        Assert.Equal(["first", "first", 2L], stage.Lua.Eval("utableview.getsafeitemdata(slot, nil, 'k', function() return 'first' end), utableview.getsafeitemdata(slot, nil, 'k', function() return 'second' end), utableview.getsafeitemdata(9999, nil, 'k', function() return 2 end)"));
        Assert.Equal("r3", stage.Lua.Eval("utableview.getoneitem(view, nil, 3).name")[0]);
        // Indexes 0 and 11 lie just outside the ten records, and a key without a value or a
        // function gives nil.
        Assert.Equal([null, null, null], stage.Lua.Eval("utableview.getoneitem(view, nil, 0), utableview.getoneitem(view, nil, 11), utableview.getsafeitemdata(slot, nil, 'none')"));

        stage.Lua.Run("utableview.clearallitem(view, nil)");
        // Clearing the items drops their saved values, so the function is asked again.
        Assert.Equal("again", stage.Lua.Eval("utableview.getsafeitemdata(slot, nil, 'k', function() return 'again' end)")[0]);
    }

    [Fact]
    public void Bad_input_is_logged_with_the_view_or_skipped_and_nothing_breaks()
    {
        using var stage = new TableStage(s_view, s_cell);
        stage.Lua.Run("records = { { name = 'a' }, 42, 'text', { name = 'd', itemdistance = -50 } } utableview.setitems(view, nil, records, true)");
        stage.Step();

        // Only tables are rendered; the number and the text are passed over.
        Assert.Equal([1, 4], stage.Calls().Select(c => c.Index).Order());
        // Record 1 by 0-based index is the number 42. It still takes a slot at its place in the
        // layout, and the slot keeps its created flag because no render has used it up.
        int numberSlot = Array.IndexOf(stage.Shown, 1);
        Assert.Equal(stage.View.itemRealPosList[1], new Vector2(stage.View.repositionTileList[numberSlot].Transform.LocalPosition.X, stage.View.repositionTileList[numberSlot].Transform.LocalPosition.Y));
        Assert.True(stage.View.repositionTileList[numberSlot].Createtag);
        // A negative length is refused with a warning, and the row falls back to the template's
        // 100.
        Assert.Equal(100, stage.View.itemRealDistance[3]);
        Assert.Contains(stage.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("TableView \"canvas/holder/list/content\"") && l.Text.Contains("record 4"));

        stage.Lua.Run("""
            utableview.setitemrender(view, nil, nil)
            utableview.refreshitems(view, nil)
            utableview.scrolltoindex(view, nil, -5, 1)
            utableview.scrolltoindex(view, nil, 1e9, 1)
            utableview.setcolumncount(view, nil, 0)
            utableview.refreshallitemsize(view, nil)
            utableview.setitems(9999, nil, records, true)
            utableview.setitemrender(9999, nil, render)
            """);
        stage.Step(30);
        Assert.Equal(1, stage.View.columnCount);
        Assert.Contains(stage.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("column count 0"));
        Assert.Equal(1L, stage.Lua.Eval("utableview.getcolumncount(9999, nil)")[0]);
        Assert.Empty(stage.Lua.ScriptErrors);
    }

    [Fact]
    public void A_view_without_an_item_template_logs_once_naming_the_view_and_shows_nothing()
    {
        using var stage = new TableStage(s_view, s_cell, withTemplate: false);
        stage.Show(20);
        // Scrolling and further frames give the view more occasions to miss its template, yet the
        // error must appear once.
        stage.ScrollBy(500);
        stage.Step(5);

        Assert.Empty(stage.View.repositionTileList);
        Assert.Single(stage.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("TableView \"canvas/holder/list/content\"") && l.Text.Contains("TableItem"));
    }

    [Fact]
    public void Destroying_the_view_releases_its_Lua_values_and_its_slots_go_with_it()
    {
        using var stage = new TableStage(s_view, s_cell);
        // A dispose function is set so that the view holds three Lua values, and the release of
        // each can be checked.
        stage.Lua.Run("utableview.setitemdispose(view, nil, function() end)");
        stage.Show(50);
        var view = stage.View;
        // The references are taken before the destruction, so that the values themselves can be
        // examined afterwards.
        var render = view.onItemRender!;
        var dispose = view.onItemDispose!;
        var records = view._luadata!;
        var slots = view.repositionTileList.ToArray();

        stage.Engine.Destroy(stage.Viewport.SceneObject, 0);
        stage.Step();

        Assert.True(render.IsReleased && dispose.IsReleased && records.IsReleased);
        Assert.All(slots, s => Assert.False(s.IsAlive));
        // Lua may still hold the id of the destroyed view; asking with it gives 0 and no error.
        Assert.Equal(0L, stage.Lua.Eval("utableview.getitemindex(view, nil, 1, nil)")[0]);
    }

    [Fact]
    public void Turning_interaction_off_stops_dragging_on_both_axes_and_edit_mode_drops_the_records()
    {
        using var stage = new TableStage(s_view, s_cell, AttachDirDef.AttachLeft);
        stage.Show(10);
        // A list attached to the left scrolls along x only.
        Assert.Equal((true, false), (stage.Scroll.Horizontal, stage.Scroll.Vertical));
        stage.Lua.Run("utableview.changeinteractable(view, nil, false)");
        Assert.Equal((false, false), (stage.Scroll.Horizontal, stage.Scroll.Vertical));

        // Edit mode sets the field to null, so the released object must be caught first.
        var records = stage.View._luadata!;
        stage.View.bEditOperate = true;
        Assert.True(records.IsReleased);
        Assert.Null(stage.View._luadata);
    }

    [Fact]
    public void Renders_queued_when_edit_mode_starts_are_dropped_together_so_later_slots_get_their_own_records()
    {
        using var stage = new TableStage(s_view, s_cell);
        stage.Show(50);
        // Queued but not yet rendered: the frame's render comes after Update.
        stage.Lua.Run("utableview.refreshitems(view, nil)");
        stage.View.bEditOperate = true;
        stage.View.bEditOperate = false;
        stage.ClearCalls();

        // Show renders records 1 to 7. At offset 250 the third row's centre is just reached, the
        // window becomes the 0-based records 2 to 8, and Lua's records 8 and 9 enter: nine calls
        // in all.
        stage.Show(50);
        stage.ScrollBy(250);
        stage.Step();
        var calls = stage.Calls();
        Assert.Equal(Enumerable.Range(1, 9), calls.Select(c => c.Index).Order());
        // The first seven calls are the fill; the remaining ones went to reused slots, where a
        // render left over from before edit mode would have shifted the pairing of slot and
        // record.
        foreach (var (id, index, _, _) in calls.Skip(7))
            Assert.Equal(index - 1, stage.View.GetIndex(stage.View.repositionTileList.Single(s => s.m_objid == id)));
    }
}
