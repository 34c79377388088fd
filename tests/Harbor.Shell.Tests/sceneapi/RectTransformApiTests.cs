using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.SceneApi;

public sealed class RectTransformApiTests : IDisposable
{
    readonly ShellContext _shell = new();

    public void Dispose() => _shell.Dispose();

    SceneObject Rect(string name, SceneObject? parent = null) => SceneObject.Create<UIRect>(_shell.Engine, name, parent?.Transform);

    [Fact]
    public void Layout_values_are_set_and_read_back()
    {
        var parent = Rect("parent");
        ((UIRect)parent.Transform).SizeDelta = new Vector2(400, 300);
        var child = Rect("child", parent);
        int id = GameNode.CheckId(parent);
        float x = 0, y = 0, w = 0, h = 0;

        zrecttransform.setanchormin(id, "child", 0, 0);
        zrecttransform.setanchormax(id, "child", 1, 0);
        zrecttransform.setpivot(id, "child", 0, 0);
        zrecttransform.setsizedelta(id, "child", -20, 50);
        zrecttransform.setanchoredpos2d(id, "child", 10, 5);
        zrecttransform.setanchoredpos3d(id, "child", 10, 5, -3);

        var rect = (UIRect)child.Transform;
        Assert.Equal(new Vector2(0, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 0), rect.AnchorMax);
        Assert.Equal(-3, rect.LocalPosition.Z);
        zrecttransform.getanchoredpos2d(id, "child", ref x, ref y);
        Assert.Equal((10f, 5f), (x, y));
        zrecttransform.getpivot(id, "child", ref x, ref y);
        Assert.Equal((0f, 0f), (x, y));
        zrecttransform.getsizedelta(id, "child", ref x, ref y);
        Assert.Equal((-20f, 50f), (x, y));
        zrecttransform.getrect(id, "child", ref x, ref y, ref w, ref h);
        Assert.Equal((0f, 0f, 380f, 50f), (x, y, w, h));

        zrecttransform.setpivot(id, "child", 0.5f, 0.5f);
        zrecttransform.getrect(id, "child", ref x, ref y, ref w, ref h);
        Assert.Equal((-190f, -25f, 380f, 50f), (x, y, w, h));
        Assert.Same(rect, zrecttransform.getcomponent(id, "child"));
    }

    [Fact]
    public void Objects_without_a_rectangle_count_as_missing()
    {
        var plain = new SceneObject(_shell.Engine, "plain");
        plain.Transform.LocalPosition = new Vector3(1, 2, 3);
        var gone = Rect("gone");
        int goneId = GameNode.CheckId(gone);
        _shell.Engine.DestroyImmediate(gone);

        foreach (int id in new[] { GameNode.CheckId(plain), goneId, 999 })
        {
            float x = 7, y = 8, w = 9, h = 10;
            zrecttransform.setanchoredpos2d(id, null, 5, 5);
            zrecttransform.setanchoredpos3d(id, null, 5, 5, 5);
            zrecttransform.setpivot(id, null, 0, 0);
            zrecttransform.setsizedelta(id, null, 1, 1);
            zrecttransform.setanchormin(id, null, 0, 0);
            zrecttransform.setanchormax(id, null, 1, 1);
            zrecttransform.forcerebuildimmediate(id, null);
            zrecttransform.getanchoredpos2d(id, null, ref x, ref y);
            zrecttransform.getpivot(id, null, ref x, ref y);
            zrecttransform.getsizedelta(id, null, ref x, ref y);
            zrecttransform.getrect(id, null, ref x, ref y, ref w, ref h);
            zrecttransform.screenPointToLocalPoint(id, 0, 1, 1, ref x, ref y);

            Assert.Equal((7f, 8f, 9f, 10f), (x, y, w, h));
            Assert.Null(zrecttransform.getcomponent(id, null));
        }
        Assert.Equal(new Vector3(1, 2, 3), plain.Transform.LocalPosition);
    }

    [Fact]
    public void Screen_points_convert_into_the_rectangle_with_or_without_a_camera()
    {
        var rect = Rect("rect");
        rect.Transform.Position = new Vector3(100, 200, 0);
        int id = GameNode.CheckId(rect);
        float x = 0, y = 0;

        // No camera: the overlay case, where screen pixels are world units.
        zrecttransform.screenPointToLocalPoint(id, 999, 110, 180, ref x, ref y);
        Assert.Equal((10f, -20f), (x, y));

        // An orthographic camera at the origin looking down +z, ten world units across the screen's height.
        var cameraObject = new SceneObject(_shell.Engine, "camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var inCamera = Rect("incamera");
        int inCameraId = GameNode.CheckId(inCamera);
        int cameraId = GameNode.CheckId(cameraObject);
        int height = _shell.Engine.Host.Screen.Height;
        int width = _shell.Engine.Host.Screen.Width;

        zrecttransform.screenPointToLocalPoint(inCameraId, cameraId, width / 2f, height, ref x, ref y);

        Assert.Equal(0, x, 1e-3f);
        Assert.Equal(5, y, 1e-3f);
        Assert.Same(camera, zrecttransform.getcamcomponent(cameraId, null));
        Assert.Null(zrecttransform.getcamcomponent(inCameraId, null));
    }

    [Fact]
    public void Forcerebuildimmediate_lays_out_at_once()
    {
        var group = Rect("group");
        var layout = group.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        ((UIRect)group.Transform).SizeDelta = new Vector2(100, 200);
        var first = Rect("first", group);
        var second = Rect("second", group);
        foreach (var child in new[] { first, second }) ((UIRect)child.Transform).SizeDelta = new Vector2(100, 50);
        Assert.Equal(first.Transform.LocalPosition, second.Transform.LocalPosition);

        zrecttransform.forcerebuildimmediate(GameNode.CheckId(group), null);

        Assert.Equal(50, first.Transform.LocalPosition.Y - second.Transform.LocalPosition.Y, 1e-3f);
    }

    [Fact]
    public void Forcerebuildimmediate_reaches_layout_groups_below_rectangles_without_a_layout_of_their_own()
    {
        // panel (no layout) / box (no layout) / list (vertical group) / rows; and panel / grid / cells, with a
        // plain rectangle between two groups.
        var panel = Rect("panel");
        var box = Rect("box", panel);
        var list = Rect("list", box);
        var grid = Rect("grid", panel);
        var between = Rect("between", grid);
        var inner = Rect("inner", between);
        var rows = new List<SceneObject>();
        foreach (var (group, name) in new[] { (list, "row"), (grid, "cell"), (inner, "item") })
        {
            var layout = group.AddComponent<VerticalLayoutGroup>();
            layout.ChildControlHeight = layout.ChildForceExpandHeight = false;
            ((UIRect)group.Transform).SizeDelta = new Vector2(100, 200);
            if (group != grid) rows.AddRange([Rect(name + "1", group), Rect(name + "2", group)]);
        }
        ((UIRect)between.Transform).SizeDelta = new Vector2(100, 200);
        foreach (var row in rows) ((UIRect)row.Transform).SizeDelta = new Vector2(100, 40);

        zrecttransform.forcerebuildimmediate(GameNode.CheckId(panel), null);

        for (int i = 0; i < rows.Count; i += 2)
            Assert.Equal(40, rows[i].Transform.LocalPosition.Y - rows[i + 1].Transform.LocalPosition.Y, 1e-3f);
    }
}
