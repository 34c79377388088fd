using System.Numerics;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Rendering;

public class SceneDrawListTests
{
    private readonly SceneFixture _f = new();

    private readonly SceneDrawList _list = new();

    private string[] Order()
    {
        _list.Build(_f.Camera);
        return _list.Draws.Select(d => d.Renderer.SceneObject.Name).ToArray();
    }

    [Fact]
    public void Draws_go_by_render_queue_then_sorting_order_then_distance()
    {
        _f.Quad("glass-far", new Vector3(0, 0, 8), Material.TransparentQueue);
        _f.Quad("glass-near", new Vector3(0, 0, 2), Material.TransparentQueue);
        _f.Quad("wall-far", new Vector3(0, 0, 8));
        _f.Quad("wall-near", new Vector3(0, 0, 2));
        _f.Quad("ghost", new Vector3(0, 0, 1), 3001);
        var onTop = _f.Quad("glass-on-top", new Vector3(0, 0, 20), Material.TransparentQueue);
        onTop.SortingOrder = 5;
        _f.Step();

        // Opaque near to far, transparent far to near, so blending sees what lies behind.
        Assert.Equal(["wall-near", "wall-far", "glass-far", "glass-near", "glass-on-top", "ghost"], Order());
    }

    [Fact]
    public void Only_enabled_renderers_on_layers_the_camera_sees_with_something_to_draw_are_listed()
    {
        _f.Quad("seen", default);
        _f.Quad("other-layer", default).SceneObject.Layer = 5;
        _f.Quad("disabled", default).Enabled = false;
        _f.Quad("inactive", default).SceneObject.SetActive(false);
        _f.Object("empty-filter").AddComponent<MeshRenderer>();
        _f.Engine.DestroyImmediate(_f.Quad("gone", default).SceneObject);
        _f.Camera.CullingMask = ~(1 << 5);
        _f.Step();

        Assert.Equal(["seen"], Order());
        _f.Camera.CullingMask = 1 << 5;
        Assert.Equal(["other-layer"], Order());
    }

    [Fact]
    public void Renderers_outside_the_culling_frustum_are_left_out_until_a_wider_culling_matrix_takes_them_in()
    {
        _f.Quad("ahead", new Vector3(0, 0, 5));
        _f.Quad("edge", new Vector3(4.6f, 0, 0));   // its left half inside the 60° view at 10 units
        _f.Quad("aside", new Vector3(40, 0, 0));
        _f.Quad("behind", new Vector3(0, 0, -20));
        _f.Quad("beyond-far", new Vector3(0, 0, 2000));
        _f.Step();
        Assert.Equal(["ahead", "edge"], Order().Order());

        // A view from further back sees the one aside and the one behind too.
        var back = Matrix4x4.CreateTranslation(0, 0, 200) * _f.Camera.ProjectionMatrix;
        _f.Camera.CullingMatrix = back;
        Assert.Equal(["ahead", "aside", "behind", "edge"], Order().Order());

        _f.Camera.ResetCullingMatrix();
        Assert.Equal(_f.Camera.WorldToCameraMatrix * _f.Camera.ProjectionMatrix, _f.Camera.CullingMatrix);
        Assert.Equal(["ahead", "edge"], Order().Order());
    }

    [Fact]
    public void A_renderer_that_fails_is_skipped_and_reported_once()
    {
        var name = "broken-" + Guid.NewGuid();
        _f.Quad("fine", default);
        _f.Object(name).AddComponent<FailingRenderer>();
        _f.Step();
        using var log = new LogRecorder(name);

        Assert.Equal(["fine"], Order());
        Assert.Equal(["fine"], Order());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("FailingRenderer.PrepareMesh"));
    }

    private sealed class FailingRenderer : Renderer
    {
        public override Mesh? PrepareMesh(Camera camera, out Matrix4x4 localToWorld) => throw new InvalidOperationException("broken on purpose");
    }
}
