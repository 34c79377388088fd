/*
 * Drives buttons, toggles, sliders, input fields and dropdowns through simulated touches, mouse
 * events and keys, and checks their values, events and looks. WithEvents builds the screen with an
 * event system, Widget adds a control on an image, and Tap presses and releases. Input is only
 * queued on the headless host; nothing reaches a widget until Step runs a frame, so every check
 * follows a step. Positions given to touches and to Widget are screen pixels with y upwards.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI;

public class WidgetTests
{
    private static UIFixture WithEvents()
    {
        var ui = new UIFixture(800, 600);
        new SceneObject(ui.Engine, "EventSystem").AddComponent<EventSystem>();
        // Runs one frame before any input, so that the event system is already in place when the
        // first touch arrives.
        ui.Step();
        return ui;
    }

    /// <summary>
    /// Press and release fall in separate frames, as with a normal tap. Both happening in one frame
    /// is a case of its own, tested further down.
    /// </summary>
    private static void Tap(UIFixture ui, float x, float y)
    {
        ui.Host.Touch(0, TouchPhase.Began, x, y);
        ui.Step();
        ui.Host.Touch(0, TouchPhase.Ended, x, y);
        ui.Step();
    }

    /// <summary>
    /// The centre is a screen position even when a parent is given. The image becomes the target
    /// graphic, so state changes such as pressed or disabled show up in its tint.
    /// </summary>
    private static T Widget<T>(UIFixture ui, string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Selectable, new()
    {
        var image = ui.Image(name, centre, size, parent);
        var widget = image.SceneObject.AddComponent<T>();
        widget.TargetGraphic = image;
        return widget;
    }

    [Fact]
    public void A_button_clicks_while_interactable_and_not_inside_a_non_interactable_group()
    {
        var ui = WithEvents();
        var panel = ui.Rect("panel", Vector2.Zero, new Vector2(400, 400));
        var group = ui.Add<CanvasGroup>(panel);
        var button = Widget<Button>(ui, "button", new Vector2(400, 300), new Vector2(100, 50), panel);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Tap(ui, 400, 300);
        button.Interactable = false;
        Tap(ui, 400, 300);
        button.Interactable = true;
        // The button itself is interactable again here, so the group alone must block the third
        // tap and produce the disabled state checked below.
        group.Interactable = false;
        Tap(ui, 400, 300);

        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(ColorBlock.Default.DisabledColor, button.TargetGraphic!.TintColor);
    }

    [Fact]
    public void A_pressed_button_fades_to_the_pressed_tint_on_the_unscaled_clock()
    {
        var ui = WithEvents();
        var button = Widget<Button>(ui, "button", new Vector2(400, 300), new Vector2(100, 50));
        // Stops scaled time, so a fade that ran on it would never leave the normal colour.
        ui.Engine.Time.TimeScale = 0f;

        ui.Host.Touch(0, TouchPhase.Began, 400, 300);
        // Ten frames are about 167 ms of real time, enough for the fade to arrive at the pressed
        // colour.
        ui.Step(10);

        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(ColorBlock.Default.PressedColor, button.TargetGraphic!.TintColor);
        var vertex = ui.System.DrawLists[0].Vertices[0];
        // Reads the vertex colour too, since the tint has to reach the draw list and not just the
        // property.
        Assert.Equal(200, vertex.Color.R);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive()
    {
        var ui = WithEvents();
        var group = ui.Add<ToggleGroup>(ui.Rect("group", Vector2.Zero, new Vector2(10, 10)));
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            toggles[i] = Widget<Toggle>(ui, $"t{i}", new Vector2(200 + i * 200, 300), new Vector2(100, 100));
            toggles[i].Group = group;
            // Copies the name for each pass. The lambda would otherwise capture the loop's single
            // i, and every change would be logged as t3.
            var name = $"t{i}";
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
        }
        // The group does not allow all toggles to be off, so this frame switches the first one on.
        // The list is cleared afterwards to leave only the changes caused by taps.
        ui.Step();
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
        changes.Clear();

        Tap(ui, 600, 300);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Sorting keeps the check independent of whether the old toggle goes off before or after
        // the new one goes on.
        Assert.Equal(["t0=False", "t2=True"], changes.Order());

        Tap(ui, 600, 300);
        // Tapping the toggle that is on leaves it on, because the group must keep one selected
        // until AllowSwitchOff is set.
        Assert.True(toggles[2].IsOn);

        group.AllowSwitchOff = true;
        Tap(ui, 600, 300);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_toggle_check_mark_shows_its_state()
    {
        var ui = WithEvents();
        var toggle = Widget<Toggle>(ui, "t", new Vector2(400, 300), new Vector2(100, 100));
        var check = ui.Image("check", new Vector2(400, 300), new Vector2(50, 50), toggle.Transform);
        // Without a transition the check mark's alpha jumps to its new value, so no frames need to
        // pass for a fade.
        toggle.ToggleTransition = ToggleTransition.None;
        toggle.Graphic = check;

        Assert.Equal(0f, check.TintColor.A);
        Tap(ui, 400, 300);
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.TintColor.A);
    }

    /// <summary>
    /// The slider covers x from 200 to 600 and y from 200 to 400. A press at x = 300 is a quarter
    /// of the way along, giving 0.25, or 0.75 when the direction is reversed. At x = 333 the
    /// fraction 0.3325 of a maximum of 10 is 3.325, which rounds to 3. At y = 325 the fraction is
    /// 125 / 200 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 300f, 300f, false, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 300f, 300f, false, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 333f, 300f, true, 3f)]
    [InlineData(SliderDirection.BottomToTop, 400f, 325f, false, 0.625f)]
    public void A_press_on_the_slider_sets_the_value_there(SliderDirection direction, float x, float y, bool whole, float expected)
    {
        var ui = WithEvents();
        var slider = Widget<Slider>(ui, "slider", new Vector2(400, 300), new Vector2(400, 200));
        var handleArea = ui.Stretch("handle area", slider.Transform);
        var handle = ui.Rect("handle", Vector2.Zero, new Vector2(10, 10), handleArea);
        slider.HandleRect = handle;
        slider.Direction = direction;
        if (whole)
        {
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
        }
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);

        ui.Host.Touch(0, TouchPhase.Began, x, y);
        ui.Step();

        Assert.Equal(expected, slider.Value, 4);
        // The press must report exactly once, with the value that was finally stored.
        Assert.Equal([slider.Value], reported);
        var axis = direction is SliderDirection.BottomToTop ? 1 : 0;
        var anchor = axis == 0 ? handle.AnchorMin.X : handle.AnchorMin.Y;
        var reversed = direction == SliderDirection.RightToLeft;
        // The anchor always counts from the left or bottom, so a reversed slider at 0.75 has its
        // handle anchored at 0.25.
        Assert.Equal(reversed ? 1 - slider.NormalizedValue : slider.NormalizedValue, anchor, 4);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_from_the_first_pixel_and_the_fill_stretches()
    {
        var ui = WithEvents();
        var slider = Widget<Slider>(ui, "slider", new Vector2(400, 300), new Vector2(400, 40));
        var fillArea = ui.Stretch("fill area", slider.Transform);
        var fill = ui.Stretch("fill", fillArea);
        slider.FillRect = fill;

        ui.Host.Touch(0, TouchPhase.Began, 400, 300);
        ui.Step();
        ui.Host.Touch(0, TouchPhase.Moved, 402, 300);
        ui.Step();

        // The press at 400 set 0.5. Two pixels more give 202 / 400 = 0.505, so even such a small
        // move must not be swallowed by a drag threshold.
        Assert.Equal(0.505f, slider.Value, 4);
        Assert.Equal(0.505f, fill.AnchorMax.X, 4);
        // The fill area is 400 wide, and stretching the fill to the anchor 0.505 makes it 202
        // wide.
        Assert.Equal(202f, fill.Rect.Width, 3);
    }

    /// <summary>
    /// A limit of 0 means no limit. The emoji in the last row takes two UTF-16 chars, and with "ab"
    /// already in place a limit of 3 leaves room for only one. The pair is dropped whole, since
    /// half of it would be an invalid string.
    /// </summary>
    [Theory]
    [InlineData(0, "abc", "abc")]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(3, "ab\U0001F600", "ab")]
    public void An_input_field_takes_typed_text_up_to_its_limit(int limit, string typed, string expected)
    {
        var ui = WithEvents();
        var field = Widget<InputField>(ui, "field", new Vector2(400, 300), new Vector2(300, 50));
        field.CharacterLimit = limit;
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);

        Tap(ui, 400, 300);
        Assert.True(field.IsFocused);
        ui.Host.TypeText(typed);
        ui.Step();

        Assert.Equal(expected, field.Text);
        // Text typed in one frame raises a single change event with the final text, not one per
        // character.
        Assert.Equal([expected], values);
    }

    [Fact]
    public void The_validation_hook_sees_text_and_caret_and_can_replace_or_refuse()
    {
        var ui = WithEvents();
        var field = Widget<InputField>(ui, "field", new Vector2(400, 300), new Vector2(300, 50));
        var seen = new List<(string, int, char)>();
        // Runs once per typed character, with the text and caret as they are before it goes in.
        // Returning '\0' refuses the character; any other result is inserted in its place.
        field.OnValidateInput = (text, index, c) =>
        {
            seen.Add((text, index, c));
            return c == '#' ? '\0' : char.ToUpperInvariant(c);
        };

        Tap(ui, 400, 300);
        ui.Host.TypeText("a#b");
        ui.Step();

        Assert.Equal("AB", field.Text);
        // The second call sees "A", so replacements are already in the text. The third sees the
        // same text and caret as the second, because the refused '#' changed neither.
        Assert.Equal([("", 0, 'a'), ("A", 1, '#'), ("A", 1, 'b')], seen);
    }

    [Fact]
    public void Editing_keys_and_end_edit()
    {
        var ui = WithEvents();
        var label = ui.Add<LabelGraphic>(ui.Rect("label", Vector2.Zero, new Vector2(10, 10)));
        var placeholder = ui.Add<LabelGraphic>(ui.Rect("placeholder", Vector2.Zero, new Vector2(10, 10)));
        var field = Widget<InputField>(ui, "field", new Vector2(400, 300), new Vector2(300, 50));
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.ContentType = InputContentType.IntegerNumber;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Assert.True(placeholder.Enabled);

        Tap(ui, 400, 300);
        // The integer content type accepts the leading minus and drops the x, leaving "-123".
        // Backspace then makes it "-12".
        ui.Host.TypeText("-12x3");
        ui.Step();
        ui.Host.KeyDown(KeyCode.Backspace);
        ui.Step();
        ui.Host.KeyUp(KeyCode.Backspace);
        ui.Host.KeyDown(KeyCode.Return);
        ui.Step();

        Assert.Equal("-12", field.Text);
        Assert.Equal("-12", label.Text);
        // The placeholder shows only while the field is empty, so it was enabled before typing and
        // is off now.
        Assert.False(placeholder.Enabled);
        Assert.False(field.IsFocused);
        Assert.Equal(["-12"], ended);
    }

    /// <summary>
    /// Both events are queued before the only step, so the widget has to see the press and the
    /// release in order; looking just at the final pointer state would miss the click.
    /// </summary>
    [Theory]
    [InlineData("touch")]
    [InlineData("mouse")]
    public void A_press_and_release_within_one_frame_is_a_click(string pointer)
    {
        var ui = WithEvents();
        var button = Widget<Button>(ui, "button", new Vector2(400, 300), new Vector2(100, 50));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        if (pointer == "touch")
        {
            ui.Host.Touch(0, TouchPhase.Began, 400, 300);
            ui.Host.Touch(0, TouchPhase.Ended, 400, 300);
        }
        else
        {
            ui.Host.MouseMove(400, 300);
            ui.Host.MouseButton(0, true);
            ui.Host.MouseButton(0, false);
        }
        ui.Step();
        Assert.Equal(1, clicks);
        ui.Step();
        // A further frame must not replay the click, and the finished touch must be gone from the
        // input state.
        Assert.Equal(1, clicks);
        Assert.Equal(0, ui.Host.Input.TouchCount);
    }

    [Fact]
    public void Keys_and_typing_within_one_frame_are_all_applied_in_order()
    {
        var ui = WithEvents();
        var label = ui.Add<LabelGraphic>(ui.Rect("label", Vector2.Zero, new Vector2(10, 10)));
        var field = Widget<InputField>(ui, "field", new Vector2(400, 300), new Vector2(300, 50));
        field.TextComponent = label;
        Tap(ui, 400, 300);

        // One slow frame: typing, two backspaces, more typing.
        ui.Host.TypeText("abc");
        ui.Host.KeyDown(KeyCode.Backspace);
        ui.Host.KeyUp(KeyCode.Backspace);
        ui.Host.KeyDown(KeyCode.Backspace);
        ui.Host.KeyUp(KeyCode.Backspace);
        ui.Host.TypeText("z");
        ui.Step();

        // The events must be replayed in order: "abc", two deletions to "a", then "z". Applying
        // all the text before the keys would turn "abcz" into "ab" instead.
        Assert.Equal("az", field.Text);
        var input = ui.Host.Input;
        // For this frame the key counts as both pressed and released, though it is no longer held.
        Assert.True(input.GetKeyDown(KeyCode.Backspace));
        Assert.True(input.GetKeyUp(KeyCode.Backspace));
        Assert.False(input.GetKey(KeyCode.Backspace));
    }

    [Fact]
    public void Escape_restores_the_text_from_before_the_editing()
    {
        var ui = WithEvents();
        var field = Widget<InputField>(ui, "field", new Vector2(400, 300), new Vector2(300, 50));
        // Set before the field gets focus, so this is the text that Escape has to bring back.
        field.Text = "keep";

        Tap(ui, 400, 300);
        ui.Host.TypeText("!!");
        ui.Step();
        ui.Host.KeyDown(KeyCode.Escape);
        ui.Step();

        Assert.Equal("keep", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_dropdown_shows_its_options_above_everything_and_a_choice_sets_the_value()
    {
        var ui = WithEvents();
        var dropdown = Widget<Dropdown>(ui, "dropdown", new Vector2(400, 500), new Vector2(200, 40));
        var caption = ui.Add<LabelGraphic>(ui.Rect("caption", Vector2.Zero, new Vector2(10, 10), dropdown.Transform));
        var template = ui.Rect("template", new Vector2(0, -100), new Vector2(200, 150), dropdown.Transform);
        ui.Add<Image>(template);
        var content = ui.Stretch("content", template);
        var item = ui.Rect("item", Vector2.Zero, new Vector2(200, 40), content);
        // Anchors the item to the top edge of the content at full width, 40 high. The list makes
        // one row from it per option, each below the last.
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = new Vector2(1, 1);
        item.Pivot = new Vector2(0.5f, 1);
        item.SizeDelta = new Vector2(0, 40);
        var itemToggle = item.SceneObject.AddComponent<Toggle>();
        itemToggle.TargetGraphic = ui.Add<Image>(item);
        var itemLabel = ui.Add<LabelGraphic>(ui.Rect("label", Vector2.Zero, new Vector2(10, 10), item));
        // The template stays hidden and only serves as the source for the list that opens.
        template.SceneObject.SetActive(false);
        dropdown.CaptionText = caption;
        dropdown.Template = template;
        dropdown.ItemText = itemLabel;
        dropdown.AddOptions(["red", "green", "blue"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        // The first option appears in the caption without any choice having been made.
        Assert.Equal("red", caption.Text);

        Tap(ui, 400, 500);
        Assert.True(dropdown.IsExpanded);
        var list = ui.Engine.Find("Dropdown List")!;
        var labels = list.GetComponentsInChildren<LabelGraphic>().Select(l => l.Text).ToArray();
        Assert.Equal(["red", "green", "blue"], labels);
        // The open list must be in the last draw list, which puts it on top of everything drawn
        // earlier.
        Assert.Equal(Dropdown.ListSortingOrder, ui.System.DrawLists[^1].SortingOrder);

        // The list hangs from the template's place: items 40 high from its top edge (y = 500 - 100 + 75).
        Tap(ui, 400, 475 - 40 - 20);
        // The tap at y = 415 is the middle of the second row, which runs from 395 to 435, so the
        // index is 1.
        Assert.Equal(1, dropdown.Value);
        Assert.Equal([1], chosen);
        Assert.Equal("green", caption.Text);
        // One more frame is allowed for the list object to be removed after the choice.
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Null(ui.Engine.Find("Dropdown List"));
    }

    [Fact]
    public void A_click_beside_an_open_dropdown_closes_it()
    {
        var ui = WithEvents();
        var dropdown = Widget<Dropdown>(ui, "dropdown", new Vector2(400, 500), new Vector2(200, 40));
        var template = ui.Rect("template", new Vector2(0, -100), new Vector2(200, 150), dropdown.Transform);
        var item = ui.Rect("item", Vector2.Zero, new Vector2(200, 40), template);
        item.SceneObject.AddComponent<Toggle>();
        template.SceneObject.SetActive(false);
        dropdown.Template = template;
        dropdown.AddOptions(["one"]);

        Tap(ui, 400, 500);
        Assert.True(dropdown.IsExpanded);
        // The point (50, 50) lies outside both the dropdown and its list, so the tap closes the
        // list and leaves the value at 0.
        Tap(ui, 50, 50);
        ui.Step();

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
    }

    /// <summary>A text-like graphic for widgets that write text.</summary>
    private sealed class LabelGraphic : MaskableGraphic, ITextTarget
    {
        /// <summary>
        /// Starts as an empty string, so it can be read before any widget has written to it.
        /// </summary>
        public string Text { get; set; } = "";
    }
}
