using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>The frame-rate label the demo shows in the top-left corner covers no button of any demo screen
/// reachable from the main menu, at the demo's own screen shape.</summary>
public sealed class DemoScreenLayoutTests : IDisposable
{
    // The window's built-in font is narrower than this per character of its size.
    const float LabelCharacterWidth = 0.6f;
    // The widest the label gets: three-digit rates and times.
    const string WidestLabel = "(fps 999) 999 ms";

    readonly DemoGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void No_button_of_a_demo_screen_lies_under_the_frame_rate_label()
    {
        var main = _game.StepUntilFound("mainscreen");
        _game.Step(20);
        var label = LabelCorner();
        var covered = new List<string>();

        foreach (var name in new[] { "Scenes", "Settings", "Effects", "Chat", "Update", "Motion", "Lists", "Pages", "Text", "Widgets" })
        {
            _game.Tap(main, "Menu/" + name);
            _game.Step(10);
            covered.AddRange(ButtonsUnder(label).Select(b => $"{name}: {b}"));
            if (name == "Scenes")
            {
                var menu = _game.StepUntilFound("scenemenu");
                _game.Tap(menu, "Entries/Graphics");
                var graphics = _game.StepUntilFound("graphicsscreen");
                _game.Step(10);
                covered.AddRange(ButtonsUnder(label).Select(b => $"Graphics: {b}"));
                _game.Tap(graphics, "Tutorial/Target");   // the guide holds every other tap
                TapBack();
            }
            TapBack();
        }

        Assert.Empty(covered);
    }

    // Screen pixels from the top left, as the label is drawn.
    RectF LabelCorner()
    {
        var label = _game.Engine.Gui.Labels.Single(l => l.Text.StartsWith("(fps", StringComparison.Ordinal));
        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        return new RectF(0, 0, WidestLabel.Length * label.FontSize * LabelCharacterWidth, label.FontSize);
    }

    IEnumerable<string> ButtonsUnder(RectF label)
    {
        float height = _game.Host.Screen.Height;
        Span<Vector3> corners = stackalloc Vector3[4];
        var under = new List<string>();
        foreach (var button in GameCenter.mIns.m_RootUI!.GetComponentsInChildren<Button>())
        {
            ((UIRect)button.Transform).GetWorldCorners(corners);
            var rect = new RectF(corners[0].X, height - corners[2].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
            if (rect.X < label.XMax && label.X < rect.XMax && rect.Y < label.YMax && label.Y < rect.YMax)
                under.Add(button.SceneObject.Name);
        }
        return under;
    }

    // Every screen has its own Back; the main screen has none.
    void TapBack()
    {
        var back = GameCenter.mIns.m_RootUI!.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Back");
        var at = DemoGame.CentreOf(back.Transform);
        _game.Host.Touch(0, TouchPhase.Began, at.X, at.Y);
        _game.Step();
        _game.Host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        _game.Step(5);
        Assert.False(back.IsAlive && back.SceneObject.ActiveInHierarchy, "Back did not close its screen");
    }
}
