using Harbor.Desktop.Gallery;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using L = Harbor.Desktop.Gallery.GalleryLayout;

namespace Harbor.Desktop.Tests;

/// <summary>The gallery on a headless host, driven by scripted touches at the places its layout names.</summary>
public class GalleryInteractionTests
{
    private readonly HeadlessHost _host = new(1280, 720);
    private readonly GameEngine _engine;
    private readonly Transform _stage;

    public GalleryInteractionTests()
    {
        FontRegistry.Shared.LoadDefaultFonts(Path.Combine(AppContext.BaseDirectory, "fonts"));
        _engine = new GameEngine(_host);
        GalleryScene.Build(_engine);
        _host.Step(2);
        _stage = _engine.Find("Gallery Canvas")!.Transform.Find("Stage")!;
    }

    // Layout rectangles are from the top left; touches are from the bottom left.
    private void Tap(RectF panel, RectF local)
    {
        var centre = L.OnScreen(panel, local).Center;
        _host.Touch(0, TouchPhase.Began, centre.X, L.Height - centre.Y);
        _host.Step(1);
        _host.Touch(0, TouchPhase.Ended, centre.X, L.Height - centre.Y);
        _host.Step(2);
    }

    [Fact]
    public void ButtonClicksAreCounted()
    {
        Tap(L.ControlsPanel, L.PrimaryButton);
        Tap(L.ControlsPanel, L.PrimaryButton);
        Tap(L.ControlsPanel, L.PrimaryButton with { X = 206f });

        var counts = _stage.Find("Controls")!.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Content);
        Assert.Contains("Primary clicked 2 times, secondary 1 times", counts);
    }

    [Fact]
    public void TheToggleGroupKeepsOneToggleOn()
    {
        var toggles = _stage.Find("Controls/Sizes")!.SceneObject.GetComponentsInChildren<Toggle>().ToArray();
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));

        // "Large" is the third toggle of the row at (16, 150), 120 apart.
        Tap(L.ControlsPanel, new RectF(16f + 2 * 120f, 150f, 24f, 28f));

        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
    }
}
