using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.Lua;

public sealed class FPSCounterTests : IDisposable
{
    readonly ShellContext _shell = new(1280, 720);

    public void Dispose() => _shell.Dispose();

    SceneObject AddCamera(string name, string tag)
    {
        var obj = new SceneObject(_shell.Engine, name) { Tag = tag };
        obj.AddComponent<Camera>();
        return obj;
    }

    [Fact]
    public void The_display_goes_on_the_main_camera_once_and_comes_off_again()
    {
        var other = AddCamera("side", "Untagged");
        var main = AddCamera("main", Camera.MainCameraTag);

        rendertool.setshowfps(true);
        rendertool.setshowfps(true);
        Assert.Single(main.GetComponents<FPSCounter>());
        Assert.Empty(other.GetComponents<FPSCounter>());

        rendertool.setshowfps(false);
        Assert.Empty(main.GetComponents<FPSCounter>());
        rendertool.setshowfps(true);
        Assert.Single(main.GetComponents<FPSCounter>());
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_shown()
    {
        AddCamera("side", "Untagged");

        rendertool.setshowfps(true);
        _shell.Host.Step();

        Assert.Empty(_shell.Engine.Gui.Labels);
    }

    [Fact]
    public void The_shown_frame_time_is_refreshed_every_three_tenths_of_a_second_of_real_time()
    {
        AddCamera("main", Camera.MainCameraTag);
        rendertool.setshowfps(true);
        // Frozen game time: the counter follows real time.
        _shell.Engine.Time.TimeScale = 0f;
        var counter = Camera.Main(_shell.Engine)!.SceneObject.GetComponent<FPSCounter>()!;
        var shown = new List<float>();
        var smoothed = new List<float>();

        for (int frame = 0; frame < 6; frame++)
        {
            _shell.Host.Step(1, 125);
            shown.Add(counter.deltaShow);
            smoothed.Add(counter.deltaTime);
        }

        Assert.Equal([0f, 0f, smoothed[2], smoothed[2], smoothed[2], smoothed[5]], shown);
        Assert.Equal(0.033875f, smoothed[2], 6);
        var label = Assert.Single(_shell.Engine.Gui.Labels);
        Assert.Equal("(fps 17) 59 ms", label.Text);
        Assert.Equal((14, TextAnchor.UpperLeft, Color.White), (label.FontSize, label.Alignment, label.TextColor));
        Assert.Equal(new RectF(0, 0, 1280, 720), label.Rect);
    }
}
