/*
 * Checks how the Lua functions for dropdowns, input fields, toggles, sliders, layout and scroll
 * views drive the engine's UI components. A test creates its widgets with _shell.Ui, names them
 * for scripts with _shell.Id, and runs a script whose callbacks append to Lua tables; those tables
 * show which events fired, in what order and with which values. Results are also read from the
 * components, which shows where script units differ from engine units. The scroll tests share the
 * list built by List, and their expected numbers rest on its sizes. Some wrappers are called from
 * C# with the integer id that _shell.Id or GameNode.CheckId returns.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Widgets.Input;

namespace Harbor.Shell.Tests.SceneApi.Wrappers;

public sealed class UiWrapperTests : IDisposable
{
    readonly InputShell _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void Dropdown_indices_count_from_one_and_out_of_range_ones_are_ignored()
    {
        var obj = _shell.Ui("dropdown", new Vector2(400, 300), new Vector2(200, 40));
        var dropdown = obj.AddComponent<Dropdown>();
        _shell.Id(obj, "dd");
        // Of the three selections only index 2 is valid for three items. 0 would be valid in a
        // count from zero and 4 lies just past the end, so both borders of the range are tried.
        _shell.Lua.Run("""
            picked = {}
            zdropdown.additem(dd, nil, "red")
            zdropdown.additem(dd, nil, "green")
            zdropdown.additem(dd, nil, "blue")
            zdropdown.dochangeclick(dd, nil, function(i) picked[#picked + 1] = i end)
            zdropdown.setselectindex(dd, nil, 2)
            zdropdown.setselectindex(dd, nil, 0)
            zdropdown.setselectindex(dd, nil, 4)
            """);

        Assert.Equal([3L, 2L, "green", "", "", "red", "blue"], _shell.Lua.Eval("""
            zdropdown.getcount(dd, nil), zdropdown.getselectindex(dd, nil), zdropdown.getselectstr(dd, nil),
            zdropdown.getstrbyindex(dd, nil, 0), zdropdown.getstrbyindex(dd, nil, 4),
            zdropdown.getstrbyindex(dd, nil, 1), zdropdown.getstrbyindex(dd, nil, 3)
            """));
        // The callback receives the script's one-based index, and the ignored selections do not
        // fire it.
        Assert.Equal([2L], _shell.Lua.Eval("table.unpack(picked)"));
        // The component itself counts from zero, so script index 2 is stored as 1.
        Assert.Equal(1, dropdown.Value);

        _shell.Lua.Run("zdropdown.clearitem(dd, nil)");
        Assert.Equal([0L, ""], _shell.Lua.Eval("zdropdown.getcount(dd, nil), zdropdown.getselectstr(dd, nil)"));
    }

    [Fact]
    public void A_nil_callback_detaches_the_earlier_listener()
    {
        var obj = _shell.Ui("field", new Vector2(400, 300), new Vector2(200, 40));
        var field = obj.AddComponent<InputField>();
        var toggle = _shell.Ui("toggle", new Vector2(100, 100), new Vector2(40, 40)).AddComponent<Toggle>();
        _shell.Id(obj, "f");
        _shell.Id(toggle.SceneObject, "t");
        // Two ways to detach are tried: passing nil as the callback for the input field, and
        // closechangeclick for the toggle. Each is followed by another change, which must no
        // longer reach the table.
        _shell.Lua.Run("""
            seen = {}
            zinputfield.dochangeclick(f, nil, function(text) seen[#seen + 1] = text end)
            zinputfield.settext(f, nil, "one")
            zinputfield.dochangeclick(f, nil, nil)
            zinputfield.settext(f, nil, "two")
            ztoggle.dochangeclick(t, nil, function(on) seen[#seen + 1] = on end)
            ztoggle.setstate(t, nil, true)
            ztoggle.closechangeclick(t, nil)
            ztoggle.setstate(t, nil, false)
            """);

        Assert.Equal(["one", true], _shell.Lua.Eval("table.unpack(seen)"));
        // The count shows that the listener is really taken off the event; a silent one left
        // behind would also pass the check on the table.
        Assert.Equal(0, field.OnValueChanged.ListenerCount);
        // Detaching affects only the notification: the later text and state are still applied.
        Assert.Equal(["two", false], _shell.Lua.Eval("zinputfield.gettext(f, nil), ztoggle.getstate(t, nil)"));
    }

    [Fact]
    public void Input_field_tips_limits_and_end_of_editing()
    {
        var obj = _shell.Ui("field", new Vector2(400, 300), new Vector2(200, 40));
        var field = obj.AddComponent<InputField>();
        var tip = SceneObject.Create<UIRect>(_shell.Engine, "tip", obj.Transform).AddComponent<Text>();
        // The tip is kept in the placeholder's Text, so the field needs one assigned before settip
        // has somewhere to write.
        field.Placeholder = tip;
        _shell.Id(obj, "f");
        // The limit is set before the text, so settext cuts "abcdef" to "abc", and the end
        // callback later receives the cut text.
        _shell.Lua.Run("""
            ended = nil
            zinputfield.settip(f, nil, "your name")
            zinputfield.setcharactlimit(f, nil, 3)
            zinputfield.settext(f, nil, "abcdef")
            zinputfield.docendclick(f, nil, function(text) ended = text end)
            """);
        // Activating and then deactivating ends an edit without any keyboard input, which is
        // enough to raise the end-of-editing event.
        field.ActivateInputField();
        field.DeactivateInputField();

        Assert.Equal(["your name", "abc", "abc"], _shell.Lua.Eval("zinputfield.gettip(f, nil), zinputfield.gettext(f, nil), ended"));
        // The answer is 0 although the field holds three characters, so scripts cannot use
        // getlength to count the text.
        Assert.Equal([0L], _shell.Lua.Eval("zinputfield.getlength(f, nil)"));
    }

    [Fact]
    public void Sliders_toggles_groups_and_canvas_settings()
    {
        var slider = _shell.Ui("slider", new Vector2(400, 300), new Vector2(200, 20)).AddComponent<Slider>();
        var group = _shell.Ui("group", new Vector2(400, 100), new Vector2(200, 100)).AddComponent<ToggleGroup>();
        var toggle = _shell.Ui("toggle", new Vector2(400, 100), new Vector2(40, 40)).AddComponent<Toggle>();
        var check = SceneObject.Create<UIRect>(_shell.Engine, "check", toggle.Transform).AddComponent<Image>();
        // Alpha, scaling and sorting act on a canvas, so these components go onto the shell's own
        // one, registered below as c.
        var canvasGroup = _shell.Canvas.AddComponent<CanvasGroup>();
        var scaler = _shell.Canvas.AddComponent<CanvasScaler>();
        _shell.Id(slider.SceneObject, "s");
        _shell.Id(toggle.SceneObject, "t");
        _shell.Id(group.SceneObject, "g");
        _shell.Id(_shell.Canvas, "c");
        // The range is set before the listener is attached, so a value moved by the new minimum
        // would not show up in the table. Toggle group and graphic are each given as an object and
        // a child path; "check" is looked up below the toggle.
        _shell.Lua.Run("""
            values = {}
            zslider.setmin(s, nil, 10)
            zslider.setmax(s, nil, 20)
            zslider.dochangeclick(s, nil, function(v) values[#values + 1] = v end)
            zslider.setvalue(s, nil, 15)
            zslider.setvalue(s, nil, 99)
            ztoggle.setgroup(t, nil, g, nil)
            ztoggle.setgraphic(t, nil, t, "check")
            ztoggle.setallowswitchoff(g, nil, true)
            zcanvasgroup.setalpha(c, nil, 255)
            zcanvasgroup.setalpha(c, nil, 51)
            zcanvasgroup.setinteractable(c, nil, false)
            zcanvasscaler.setreferresolution(c, nil, 720, 1280)
            zcanvasscaler.setmatchwidthorheight(c, nil, 1)
            zcanvas.setsortingorder(c, nil, 7)
            """);

        // 99 lies above the maximum, so both the callback and the stored value see 20.
        Assert.Equal([15.0, 20.0], _shell.Lua.Eval("table.unpack(values)").Select(Convert.ToDouble));
        Assert.Equal([20.0], _shell.Lua.Eval("zslider.getvalue(s, nil)").Select(Convert.ToDouble));
        Assert.Same(group, toggle.Group);
        Assert.Same(check, toggle.Graphic);
        Assert.True(group.AllowSwitchOff);
        // Scripts give alpha on a scale of 0 to 255: 51 / 255 = 0.2. The earlier call with 255 is
        // overwritten.
        Assert.Equal(0.2f, canvasGroup.Alpha, 4);
        Assert.False(canvasGroup.Interactable);
        Assert.Equal(new Vector2(720, 1280), scaler.ReferenceResolution);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Equal(7, _shell.Canvas.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void Layout_wrappers_set_paddings_widths_and_fits_and_refuse_unknown_fit_codes()
    {
        var row = _shell.Ui("row", new Vector2(400, 300), new Vector2(300, 60));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        var fitter = row.AddComponent<ContentSizeFitter>();
        var cell = _shell.Ui("cell", new Vector2(400, 300), new Vector2(50, 50), row.Transform);
        var element = cell.AddComponent<LayoutElement>();
        int rowId = _shell.Id(row, "row");
        _shell.Id(cell, "cell");
        _shell.Lua.Run("""
            zhorizontallayoutgroup.setlayoutpadding(row, nil, 1, 2, 3, 4)
            zlayoutelement.setlayoutlementmaxwidth(cell, nil, 120)
            zlayoutelement.setlayoutlementenable(cell, nil, true)
            """);
        // Fit codes come as horizontal, then vertical: 2 becomes PreferredSize and 0
        // Unconstrained.
        zcontentSizeFitter.SetContentSizeFitterFit(rowId, null, 2, 0);
        // 7 is no fit code, and the call is refused as a whole: the 1 beside it is not applied
        // either, so the vertical fit stays Unconstrained.
        zcontentSizeFitter.SetContentSizeFitterFit(rowId, null, 7, 1);
        // Refreshing applies the layout at once; the width is checked below without stepping a
        // frame.
        zcontentSizeFitter.RefreshContentSizeFitterFit(rowId, null);

        Assert.Equal(new RectOffset(1, 2, 3, 4), layout.Padding);
        // Despite the function's name, the value lands in the element's preferred width, which the
        // row's PreferredSize fit then measures.
        Assert.Equal(120f, element.PreferredWidth);
        Assert.Equal(FitMode.PreferredSize, fitter.HorizontalFit);
        Assert.Equal(FitMode.Unconstrained, fitter.VerticalFit);
        // The cell's preferred 120 plus the horizontal paddings 1 and 2 make 123. The row started
        // at 300, so the fitter must really have resized it.
        Assert.Equal(123f, ((UIRect)row.Transform).SizeDelta.X, 2);
        Assert.Equal(2, zcontentSizeFitter.getcomponents(rowId, null)!.Count);
        Assert.Null(zcontentSizeFitter.getcomponents(999, null));
    }

    (ScrollRectEx Scroll, UIRect Content, List<UIRect> Items) List()
    {
        // The view is 300 high and the content 1000, which leaves 700 to scroll. The tests'
        // expected positions derive from these numbers, so changing a size here means
        // recalculating them.
        var view = _shell.Ui("view", new Vector2(400, 300), new Vector2(300, 300));
        var content = (UIRect)SceneObject.Create<UIRect>(_shell.Engine, "content", view.Transform).Transform;
        // Anchor and pivot at the top centre make the content hang from the view's upper edge, so
        // the list starts scrolled to its top.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(300, 1000);
        var scroll = view.AddComponent<ScrollRectEx>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var items = new List<UIRect>();
        for (int i = 0; i < 10; i++)
        {
            var item = (UIRect)SceneObject.Create<UIRect>(_shell.Engine, $"item{i}", content).Transform;
            item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 1);
            item.SizeDelta = new Vector2(300, 100);
            // Items are placed by their centres, downwards from the content's top: item i spans
            // 100 * i to 100 * i + 100, so item 5 has its centre at 550.
            item.AnchoredPosition = new Vector2(0, -50 - 100 * i);
            items.Add(item);
        }
        _shell.Step();
        return (scroll, content, items);
    }

    [Fact]
    public void Move_to_select_item_gives_zero_for_the_first_item_and_stays_within_the_range()
    {
        var (scroll, _, items) = List();
        int scrollId = _shell.Id(scroll.SceneObject, "sv");
        // In an interpolated raw string a brace opens a hole, so the empty Lua table is inserted
        // as the string "{}". The last call names an unknown view and must not invoke the
        // callback: three calls with two values each leave six entries.
        _shell.Lua.Run($"""
            moves = {"{}"}
            local function record(a1, a2) moves[#moves + 1] = a1 moves[#moves + 1] = a2 end
            zscrollview.MoveToSelectItem({_shell.Id(items[0].SceneObject)}, sv, record)
            zscrollview.MoveToSelectItem({_shell.Id(items[5].SceneObject)}, sv, record)
            zscrollview.MoveToSelectItem({_shell.Id(items[9].SceneObject)}, sv, record)
            zscrollview.MoveToSelectItem({_shell.Id(items[9].SceneObject)}, 999, record)
            """);

        // Item 5's upper-left corner is 500 down; half the 300 viewport above it leaves 350; the last is held at 700.
        Assert.Equal([0.0, 0.0, 0.0, 350.0, 0.0, 700.0], _shell.Lua.Eval("table.unpack(moves)").Select(Convert.ToDouble));
        // The search climbs from the item through the content to the scroll view and answers its
        // id; the canvas has no scroll view above it, which gives 0.
        Assert.Equal(scrollId, zscrollview.getparentrect_check(GameNode.CheckId(items[3].SceneObject), null));
        Assert.Equal(0, zscrollview.getparentrect_check(GameNode.CheckId(_shell.Canvas), null));
    }

    [Fact]
    public void Move_to_center_gives_the_position_that_centres_the_target_and_keeps_the_callers_values_when_missing()
    {
        var (scroll, content, items) = List();
        _shell.Id(scroll.SceneObject, "sv");
        _shell.Id(content.SceneObject, "content");
        _shell.Id(items[5].SceneObject, "target");

        var result = _shell.Lua.Eval("zscrollview.movetocenter(target, sv, sv, content, 0.25, 0.75)").Select(Convert.ToDouble).ToArray();
        // select(2, ...) passes on the results from the second one, here just the vertical
        // position, which goes straight into setscrollpos. This proves the answer usable as well
        // as numerically right.
        _shell.Lua.Run("zscrollview.setscrollpos(sv, nil, 0, select(2, zscrollview.movetocenter(target, sv, sv, content, 0, 0)))");
        _shell.Step();

        // The list is at its top; item 5's centre is 550 down, the view's 150: 400 of 700 to scroll.
        Assert.Equal(0.0, result[0], 3);
        // The vertical position counts from the bottom, 1 being the top of the list, hence the
        // subtraction: 1 - 400 / 700 is about 0.429.
        Assert.Equal(1 - 400.0 / 700, result[1], 3);
        // Measured in the scroll view's own space, where y = 0 is its middle, the item's centre
        // must now coincide with it.
        var centre = scroll.Transform.InverseTransformPoint(zscrollview.GetWidgetWorldPoint(items[5]));
        Assert.Equal(0f, centre.Y, 1);
        Assert.Equal([0.25, 0.75], _shell.Lua.Eval("zscrollview.movetocenter(target, sv, 999, content, 0.25, 0.75)").Select(Convert.ToDouble));
    }

    [Fact]
    public void Scroll_view_drag_events_follow_its_own_handling_and_the_position_is_reported()
    {
        var (scroll, _, _) = List();
        _shell.Id(scroll.SceneObject, "sv");
        _shell.Lua.Run("""
            log = {}
            zscrollview.onbegindrag(sv, nil, function() log[#log + 1] = "begin" end)
            zscrollview.ondrag(sv, nil, function() log[#log + 1] = "drag" end)
            zscrollview.onenddrag(sv, nil, function() log[#log + 1] = "end" end)
            zscrollview.dochangeclick(sv, nil, function(x, y) last = y end)
            """);

        // The first move of 20 already starts the drag and reports one drag event as well; the
        // second reports another. Hence one "begin" but two "drag" entries.
        _shell.Down(400, 300);
        _shell.Move(400, 320);
        _shell.Move(400, 400);
        _shell.Up(400, 400);
        // Stopping before the step keeps leftover speed from the drag from moving the list
        // further, so the position read below is the one the drag produced.
        _shell.Lua.Run("zscrollview.stopmovement(sv, nil)");
        _shell.Step();

        Assert.Equal(["begin", "drag", "drag", "end"], _shell.Lua.Eval("table.unpack(log)"));
        double vertical = Convert.ToDouble(_shell.Lua.Eval("zscrollview.getscrollrectverticalvalue(sv, nil)")[0]);
        // The pointer rises 100 in total. 100 / 700 would give about 0.857, and leaving out the
        // first 20 about 0.886; the range allows for either.
        Assert.InRange(vertical, 0.8, 0.9);
        // The last value handed to the change callback must agree with the position read on
        // request.
        Assert.Equal(vertical, Convert.ToDouble(_shell.Lua.Eval("last")[0]), 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
