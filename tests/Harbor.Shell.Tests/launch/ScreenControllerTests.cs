using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Launch;

public sealed class ScreenControllerTests
{
    [Fact]
    public void Dragging_moves_the_camera_against_the_mouse_the_wheel_zooms_and_the_middle_button_resets()
    {
        using var shell = new ShellContext(800, 600);
        var obj = new SceneObject(shell.Engine, "camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        obj.AddComponent<ScreenController>();
        float fov = camera.FieldOfView;
        var host = shell.Host;

        host.MouseMove(100, 100);
        host.MouseButton(0, true);
        host.Step(); // the press only records where the drag starts
        Assert.Equal(new Vector3(0, 0, -10), obj.Transform.Position);

        host.MouseMove(120, 90);
        host.Step();
        Assert.Equal(new Vector3(-1f, 0.5f, -10), obj.Transform.Position);

        host.MouseButton(0, false);
        host.Step();
        host.MouseMove(300, 300);
        host.Step();
        Assert.Equal(new Vector3(-1f, 0.5f, -10), obj.Transform.Position);

        host.Wheel(1);
        host.Step();
        Assert.True(camera.FieldOfView < fov);

        host.MouseButton(2, true);
        host.Step();
        Assert.Equal(fov, camera.FieldOfView);
        Assert.Equal(new Vector3(0, 0, -10), obj.Transform.Position);
    }
}
