/*
 * Drives a slider with a drag-end report, a text field with a display-length and character limit,
 * and a list item that shares its drag with the scroll list around it. The builders Slider, Field
 * and List place their widget around screen point (400, 300), so the tests can script touches in
 * fixed pixel coordinates. A test sends touches, one frame per touch, or appends text, and then
 * compares the recorded callbacks with the expected ones. Several tests repeat the wiring through
 * the Lua tables, where an object is addressed by the node id that InputShell.Id publishes as a
 * Lua global.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Input;

public sealed class InputWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no shell, touch or Lua global carries over
    /// from one test to the next.
    /// </summary>
    readonly InputShell _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The slider is 200 wide and centred on x = 400, so it spans x 300 to 500 and a touch at x
    /// stands for the value (x − 300) / 200: 350 gives 0.25 and 450 gives 0.75.
    /// </summary>
    SliderEx Slider()
    {
        var obj = _shell.Ui("slider", new Vector2(400, 300), new Vector2(200, 20));
        var area = SceneObject.Create<UIRect>(_shell.Engine, "area", obj.Transform);
        var areaRect = (UIRect)area.Transform;
        // Anchors from zero to one with no extra size stretch the handle's area over the whole
        // slider; a narrower area would shift the value that a touch position gives.
        areaRect.AnchorMin = Vector2.Zero;
        areaRect.AnchorMax = Vector2.One;
        areaRect.SizeDelta = Vector2.Zero;
        var handle = SceneObject.Create<UIRect>(_shell.Engine, "handle", area.Transform);
        ((UIRect)handle.Transform).SizeDelta = new Vector2(10, 20);
        var slider = obj.AddComponent<SliderEx>();
        slider.HandleRect = (UIRect)handle.Transform;
        return slider;
    }

    [Fact]
    public void A_slider_reports_its_value_once_when_a_drag_ends()
    {
        var slider = Slider();
        var changes = new List<float>();
        var ends = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        slider.onDragEnd.AddListener(ends.Add);

        _shell.Down(350, 300);
        _shell.Move(400, 300);
        _shell.Move(450, 300);
        // The finger is still down here, so the moves may have changed the value but must not have
        // reported an end.
        Assert.Empty(ends);
        _shell.Up(450, 300);

        Assert.True(changes.Count >= 2);
        Assert.Equal([0.75f], ends);
    }

    [Fact]
    public void Lua_gets_the_drag_end_through_zslider_and_nil_detaches_it()
    {
        // The first gesture ends at x = 400, which is the value 0.5. The second would report 0.6,
        // but the nil function has detached the callback by then, so the table keeps its single
        // entry.
        var slider = Slider();
        _shell.Id(slider.SceneObject, "sl");
        _shell.Lua.Run("ends = {} zslider.onexdragend(sl, nil, function(v) ends[#ends + 1] = v end)");
        _shell.Down(350, 300);
        _shell.Move(400, 300);
        _shell.Up(400, 300);
        _shell.Lua.Run("zslider.onexdragend(sl, nil, nil)");
        _shell.Down(350, 300);
        _shell.Move(420, 300);
        _shell.Up(420, 300);

        Assert.Equal([1L], _shell.Lua.Eval("#ends"));
        Assert.Equal(0.5, Convert.ToDouble(_shell.Lua.Eval("ends[1]")[0]), 3);
    }

    (InputField Field, InputLimit Limit) Field()
    {
        var obj = _shell.Ui("field", new Vector2(400, 300), new Vector2(300, 40));
        var field = obj.AddComponent<InputField>();
        var limit = obj.AddComponent<InputLimit>();
        // Runs one frame with both components attached before any text is typed. A setting that
        // must be in place before that frame can't be made through this helper.
        _shell.Step();
        return (field, limit);
    }

    [Theory]
    [InlineData("abcdefghijkl", "", 12)]          // twelve Latin letters fill the field
    [InlineData("一二三四五六", "", 12)]            // so do six Chinese characters
    [InlineData("一二三四五六七", "七", 12)]        // a seventh is refused
    [InlineData("ab一二三😀x", "x", 12)]           // an emoji counts four
    [InlineData("abcdefghij😀", "😀", 10)]          // and goes in whole or not at all
    [InlineData("abcdefghijk一", "一", 11)]        // one unit left is not enough for a wide character
    public void Typing_stops_at_the_display_limit(string typed, string refused, int length)
    {
        // The limit counts display units while string lengths count UTF-16 units: "ab一二三😀" is 2 +
        // 6 + 4 = 12 units, so the x after it is refused. The emoji is two chars long, which is
        // why the expected text is cut by refused.Length and not by one.
        var (field, limit) = Field();
        int overLength = 0;
        limit.overLengthEvent = () => overLength++;

        field.Append(typed);

        Assert.Equal(typed[..(typed.Length - refused.Length)], field.Text);
        Assert.Equal(length, limit.currentLength);
        // No row has more than one refused character, so one call at most is expected.
        Assert.Equal(refused.Length > 0 ? 1 : 0, overLength);
    }

    [Fact]
    public void Display_lengths_count_one_per_single_byte_and_two_per_other_unit()
    {
        Assert.Equal(0, InputLimit.CheckLength(""));
        Assert.Equal(0, InputLimit.CheckLength(null));
        Assert.Equal(3, InputLimit.CheckLength("abc"));
        // A char outside the single-byte range counts two, even an accented Latin letter. The
        // emoji below is a surrogate pair, two chars of two units each, hence 4.
        Assert.Equal(2, InputLimit.CheckLength("é"));
        Assert.Equal(5, InputLimit.CheckLength("a中文"));
        Assert.Equal(4, InputLimit.CheckLength("😀"));
    }

    [Theory]
    [InlineData("#")]
    [InlineData("！")]
    [InlineData(" ")]
    [InlineData("【")]
    [InlineData("\t")]
    public void Special_characters_are_reported_and_refused_unless_allowed(string c)
    {
        var (field, limit) = Field();
        var reported = new List<string>();
        limit.spCharEvent = reported.Add;

        field.Append("a" + c);
        Assert.Equal("a", field.Text);
        // Allowing special characters changes what is accepted, not what is reported: the second
        // Append puts the character into the text and still adds a second entry to the list.
        limit.canSpChar = true;
        field.Append(c);

        Assert.Equal("a" + c, field.Text);
        Assert.Equal([c, c], reported);
    }

    [Fact]
    public void Lua_reads_the_lengths_and_gets_the_over_length_call_through_zinputfield()
    {
        var (field, limit) = Field();
        _shell.Id(field.SceneObject, "f");
        _shell.Lua.Run("over = 0 zinputfield.setinputoverlength(f, nil, function() over = over + 1 end)");
        // The two Chinese characters take 4 units and a to h the other 8. The letters i, j and k
        // are then refused one by one, so the callback runs three times and not once for the whole
        // Append.
        field.Append("中文abcdefghijk");

        Assert.Equal([12L, 12L, 3L], _shell.Lua.Eval("zinputfield.getlength(f, nil), zinputfield.getcurinputlength(f, nil), over"));
        Assert.Same(limit, zinputfield.getlimitcomponent(GameNode.CheckId(field.SceneObject), null));
        // A lookup that finds no field, through the path 'x' or the id 999, answers 0 and raises
        // no error.
        Assert.Equal([0L, 0L], _shell.Lua.Eval("zinputfield.getlength(f, 'x'), zinputfield.getcurinputlength(999, nil)"));
    }

    [Fact]
    public void A_pattern_that_does_not_compile_falls_back_to_the_default_with_a_warning()
    {
        // Field() runs a frame before it returns, so the objects are built by hand to set _Regex
        // ahead of the first frame. The # is still refused afterwards, which shows that the
        // default pattern is in force.
        var obj = _shell.Ui("field", new Vector2(400, 300), new Vector2(300, 40));
        var field = obj.AddComponent<InputField>();
        var limit = obj.AddComponent<InputLimit>();
        limit._Regex = "[unclosed";
        _shell.Step();

        field.Append("a#b");

        Assert.Equal("ab", field.Text);
    }

    sealed record ListRig(ScrollRect Scroll, DragOperate Drag, List<string> Calls);

    /// <summary>
    /// Builds a 300 × 300 view over content 1000 tall, so there is room to scroll, with an item
    /// under (400, 300) where the gestures start. The rows of the direction test show the values of
    /// dragdir: 1 is right, 2 up, 3 down and −1 no direction; the tests with 0 drag left.
    /// </summary>
    ListRig List(int dragdir)
    {
        var view = _shell.Ui("view", new Vector2(400, 300), new Vector2(300, 300));
        var content = SceneObject.Create<UIRect>(_shell.Engine, "content", view.Transform);
        ((UIRect)content.Transform).SizeDelta = new Vector2(300, 1000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (UIRect)content.Transform;
        scroll.Horizontal = false;
        // Without inertia the content stops with the finger, so its position can be compared
        // exactly after the release.
        scroll.Inertia = false;
        var item = _shell.Ui("item", new Vector2(400, 300), new Vector2(280, 80), content.Transform);
        var drag = item.AddComponent<DragOperate>();
        // Id also sets the Lua globals item and view, which the Lua test below relies on.
        int itemId = _shell.Id(item, "item");
        int viewId = _shell.Id(view, "view");
        udragoperate.setscrollvalue(itemId, null, viewId, null, dragdir);
        var calls = new List<string>();
        drag.starttouch = () => calls.Add("start");
        drag.movetouch = () => calls.Add("move");
        drag.endtouch = () => calls.Add("end");
        _shell.Step();
        return new ListRig(scroll, drag, calls);
    }

    [Fact]
    public void Within_twenty_pixels_against_its_direction_the_drag_scrolls_the_list()
    {
        var rig = List(dragdir: 0);
        float before = rig.Scroll.Content!.AnchoredPosition.Y;

        _shell.Down(400, 300);
        _shell.Move(400, 312);   // the drag begins here
        _shell.Move(385, 342);   // 15 px left, 30 px up
        _shell.Up(385, 342);

        Assert.Empty(rig.Calls);
        // The list follows from the point where the drag began, y = 312, so it moves 342 − 312 =
        // 30 and not the 42 pixels since the press.
        Assert.Equal(before + 30, rig.Scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Twenty_pixels_in_its_direction_start_the_own_gesture_which_ends_when_the_finger_lifts()
    {
        var rig = List(dragdir: 0);
        float before = rig.Scroll.Content!.AnchoredPosition.Y;

        _shell.Down(400, 300);
        _shell.Move(400, 312);
        _shell.Move(380, 312);   // 20 px left
        Assert.Equal(["start"], rig.Calls);
        Assert.True(rig.Drag.beffect);
        // Once the item owns the gesture, even this move of 112 pixels down leaves the list where
        // it was. The step that raised "start" did not raise a "move" as well, so two moves give
        // two entries.
        _shell.Move(300, 200);
        _shell.Move(250, 200);
        _shell.Up(250, 200);
        _shell.Step();

        Assert.Equal(["start", "move", "move", "end"], rig.Calls);
        Assert.False(rig.Drag.beffect);
        Assert.Equal(before, rig.Scroll.Content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(1, 20, 0)]
    [InlineData(2, 0, 20)]
    [InlineData(3, 0, -20)]
    [InlineData(-1, 1, 1)]   // no direction: the first drag step is the item's own
    public void Each_direction_starts_the_own_gesture_past_twenty_pixels_its_way(int dragdir, float dx, float dy)
    {
        var rig = List(dragdir);

        _shell.Down(400, 300);
        // This move of 12 pixels down begins the drag, and the row's dx and dy are counted from
        // here.
        _shell.Move(400, 288);
        _shell.Move(400 + dx, 288 + dy);

        Assert.Single(rig.Calls, "start");
    }

    [Fact]
    public void A_self_lock_gives_the_whole_drag_to_the_list()
    {
        var rig = List(dragdir: 0);
        rig.Drag.SetSelfLock(true);

        _shell.Down(400, 300);
        _shell.Move(400, 312);
        // 100 pixels left would be far past the twenty that start the item's own gesture, but the
        // lock keeps its callbacks silent.
        _shell.Move(300, 342);
        _shell.Up(300, 342);

        Assert.Empty(rig.Calls);
    }

    [Fact]
    public void Lua_wires_the_item_callbacks_and_missing_targets_do_nothing()
    {
        // The Lua functions replace the C# callbacks that List installed, and the nil for onmove
        // clears the one for moves. The gesture goes 28 pixels right from x = 412, which raises
        // the start, and the later move to 460 finds no callback to run.
        var rig = List(dragdir: 1);
        _shell.Lua.Run("""
            log = {}
            udragoperate.onstart(item, nil, function() log[#log + 1] = "start" end)
            udragoperate.onend(item, nil, function() log[#log + 1] = "end" end)
            udragoperate.onmove(item, nil, nil)
            udragoperate.onstart(999, nil, function() end)
            udragoperate.setscrollvertical(view, nil, false)
            udragoperate.setscrollhorizontal(view, nil, true)
            udragoperate.setscrollenable(999, nil, false)
            udragoperate.checkcomponent(view, nil)
            udragoperate.checkcomponent(view, nil)
            """);
        _shell.Down(400, 300);
        _shell.Move(412, 300);
        _shell.Move(440, 300);
        _shell.Move(460, 300);
        _shell.Up(460, 300);
        _shell.Step();

        Assert.Equal(["start", "end"], _shell.Lua.Eval("table.unpack(log)").Cast<string>());
        Assert.True(rig.Scroll.Horizontal);
        Assert.False(rig.Scroll.Vertical);
        // The view had no DragOperate of its own; the first checkcomponent adds one and the second
        // finds it, so there is still a single component.
        Assert.Single(rig.Scroll.SceneObject.GetComponents<DragOperate>());
        Assert.Null(rig.Drag.movetouch);
    }
}
