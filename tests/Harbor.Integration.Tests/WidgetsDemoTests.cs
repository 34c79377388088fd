using System.Numerics;
using Harbor.Engine.Animation;
using Harbor.Engine.Audio;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.Media;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Integration.Tests;

/// <summary>The demo's widgets screen opened from the main screen's menu, run headless with the built content and scripted touches.</summary>
public sealed class WidgetsDemoTests : IDisposable
{
    readonly DemoGame _game = new();
    readonly SceneObject _screen;
    readonly SceneObject _corner;

    public WidgetsDemoTests()
    {
        _game.Boot(_game.Build(), Settings.Load(null, AppContext.BaseDirectory));
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/Widgets");
        _screen = _game.StepUntilFound("widgets");
        _corner = _game.StepUntilFound("widgetscorner");
        _game.Step(2);
    }

    public void Dispose() => _game.Dispose();

    string Status(string path) => DemoGame.TextOf(_screen, path);

    void Press(Vector2 at) { _game.Host.Touch(0, TouchPhase.Began, at.X, at.Y); _game.Step(); }

    void MoveTo(Vector2 at) { _game.Host.Touch(0, TouchPhase.Moved, at.X, at.Y); _game.Step(); }

    void Lift(Vector2 at) { _game.Host.Touch(0, TouchPhase.Ended, at.X, at.Y); _game.Step(2); }

    void AssertNoLuaErrors() =>
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal) || line.Contains("LUA", StringComparison.Ordinal));

    [Fact]
    public void A_held_button_long_presses_and_fast_taps_are_let_through_once_per_interval()
    {
        var hold = DemoGame.CentreOf(_screen, "Hold");
        Press(hold);
        Assert.Equal("holding...", Status("ButtonStatus"));
        _game.Step(70);
        Assert.Equal("long press", Status("ButtonStatus"));
        Lift(hold);
        Assert.Equal("long press", Status("ButtonStatus"));

        _game.Tap(_screen, "Fast");
        _game.Tap(_screen, "Fast");
        Assert.Equal("1 of 2 taps accepted (one per 300 ms)", Status("ButtonStatus"));
        _game.Step(20);
        _game.Tap(_screen, "Fast");
        Assert.Equal("2 of 3 taps accepted (one per 300 ms)", Status("ButtonStatus"));
        AssertNoLuaErrors();
    }

    [Fact]
    public void The_slider_reports_once_its_drag_ends_and_the_name_stops_at_twelve_units()
    {
        var slider = DemoGame.CentreOf(_screen, "Slider");
        Press(slider);
        MoveTo(slider + new Vector2(60, 0));
        Assert.StartsWith("drag the slider", Status("SliderStatus"));
        Lift(slider + new Vector2(60, 0));
        Assert.Matches("^drag ended at (5[5-9]|6[0-5])$", Status("SliderStatus"));

        _game.Tap(_screen, "Name");
        _game.Host.TypeText("abcdefghij中");
        _game.Step();
        _game.Host.TypeText("文");
        _game.Step();
        var field = _screen.Transform.Find("Name")!.SceneObject.GetComponent<InputField>()!;
        Assert.Equal("abcdefghij中", field.Text);
        Assert.Equal("too long: 12 units at most", Status("NameStatus"));
        AssertNoLuaErrors();
    }

    [Fact]
    public void The_dropdown_and_the_size_toggles_report_the_pick()
    {
        var dropdown = _screen.Transform.Find("Dropdown")!.SceneObject.GetComponent<Dropdown>()!;
        Assert.Equal(4, dropdown.Options.Count);
        dropdown.Value = 2;
        Assert.Equal("colour 3: Blue, size Medium", Status("PickStatus"));

        _game.Tap(_screen, "Sizes/Large");
        Assert.Equal("colour 3: Blue, size Large", Status("PickStatus"));
        Assert.False(_screen.Transform.Find("Sizes/Medium")!.SceneObject.GetComponent<Toggle>()!.IsOn);
        AssertNoLuaErrors();
    }

    [Fact]
    public void A_card_dragged_right_is_taken_out_until_the_finger_lifts_and_a_vertical_drag_scrolls()
    {
        var content = (UIRect)_screen.Transform.Find("List/Content")!;
        float top = content.AnchoredPosition.Y;
        var card = DemoGame.CentreOf(_screen, "List/Content/Item2");

        Press(card);
        MoveTo(card + new Vector2(12, 0));
        MoveTo(card + new Vector2(50, 0));
        Assert.Equal("taking card 2 out", Status("ListStatus"));
        MoveTo(card + new Vector2(120, -30));
        Lift(card + new Vector2(120, -30));
        Assert.Equal("card 2 dropped", Status("ListStatus"));
        Assert.Equal(top, content.AnchoredPosition.Y, 1);

        Press(card);
        MoveTo(card + new Vector2(0, 12));
        MoveTo(card + new Vector2(5, 60));
        Lift(card + new Vector2(5, 60));
        Assert.True(content.AnchoredPosition.Y > top + 10);
        Assert.Equal("card 2 dropped", Status("ListStatus"));
        AssertNoLuaErrors();
    }

    /// <summary>Where the corner camera shows a world point, in screen pixels over the view.</summary>
    Vector2 OnView(Vector3 world)
    {
        var camera = _corner.Transform.Find("CornerCamera")!.SceneObject.GetComponent<Camera>()!;
        var pixel = camera.WorldToScreenPoint(world);
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)_screen.Transform.Find("View")!).GetWorldCorners(corners);
        var size = camera.PixelRect.Size;
        return new Vector2(corners[0].X, corners[0].Y) + new Vector2(pixel.X / size.X * (corners[2].X - corners[0].X), pixel.Y / size.Y * (corners[2].Y - corners[0].Y));
    }

    Vector4 ColourOf(string box) =>
        _corner.Transform.Find(box)!.SceneObject.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color") is var c ? new Vector4(c.R, c.G, c.B, c.A) : default;

    [Fact]
    public void A_tap_on_a_box_in_the_view_picks_and_highlights_it_and_a_tap_beside_them_clears_it()
    {
        var boxB = _corner.Transform.Find("BoxB")!;
        var before = ColourOf("BoxB");

        _game.Tap(OnView(boxB.Position));
        Assert.StartsWith("picked BoxB", Status("ViewStatus"));
        Assert.Equal(Vector4.One, ColourOf("BoxB"), new Vector4Comparer());

        _game.Tap(OnView(boxB.Position + new Vector3(0, 2.5f, 0)));
        Assert.Equal("no box there", Status("ViewStatus"));
        Assert.Equal(before, ColourOf("BoxB"), new Vector4Comparer());
        AssertNoLuaErrors();
    }

    [Fact]
    public void The_character_waves_and_jumps_on_its_triggers_and_the_sound_button_plays_a_clip()
    {
        var animator = _corner.Transform.Find("Hero")!.SceneObject.GetComponent<Animator>()!;
        Assert.Equal("idle", animator.GetCurrentStateInfo(0).Name);

        _game.Tap(_screen, "Wave");
        Assert.Equal("wave", animator.GetCurrentStateInfo(0).Name);
        _game.Step(80);
        Assert.Equal("idle", animator.GetCurrentStateInfo(0).Name);
        _game.Tap(_screen, "Jump");
        _game.Step(20);
        Assert.Equal("jump", animator.GetCurrentStateInfo(0).Name);
        Assert.True(_corner.Transform.Find("Hero/Rig")!.LocalPosition.Y > 0.3f);

        var video = _screen.Transform.Find("Video")!.SceneObject.GetComponent<VideoPlayer>()!;
        Assert.True(video.IsPlaying);
        Assert.Equal(15f, video.Clip!.FrameRate);
        Assert.True(video.Frame > 0);
        Assert.NotNull(_screen.Transform.Find("Video")!.SceneObject.GetComponent<RawImage>()!.Texture);

        _game.Tap(_screen, "Sound");
        Assert.Contains(AudioMixer.For(_game.Engine).Voices, voice => voice.IsActive);

        _game.Tap(_screen, "Back");
        _game.Step(2);
        Assert.Null(_game.Engine.Find("widgets"));
        Assert.Null(_game.Engine.Find("widgetscorner"));
        AssertNoLuaErrors();
    }

    sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 0.01f;
        public int GetHashCode(Vector4 v) => 0;
    }
}
