using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Rendering;

/// <summary>
/// What one camera draws of the scene, in drawing order: the enabled renderers on layers the camera
/// sees that have something to draw inside the camera's culling frustum, by render queue, then sorting order, then distance along the
/// view (near first in opaque queues, far first in transparent ones, so blending works). Reused from
/// frame to frame without allocating.
/// </summary>
public sealed class SceneDrawList
{
    private readonly List<SceneDraw> _draws = new();
    private readonly List<float> _distances = new();
    private readonly List<int> _order = new();
    private readonly List<SceneDraw> _sorted = new();
    private readonly HashSet<int> _failed = new();
    private readonly Comparison<int> _compare;

    public SceneDrawList() => _compare = Compare;

    public IReadOnlyList<SceneDraw> Draws => _sorted;

    public void Build(Camera camera)
    {
        _draws.Clear();
        _distances.Clear();
        _order.Clear();
        _sorted.Clear();
        var renderers = Renderer.GetAll(camera.Engine);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsActiveAndEnabled || !camera.Sees(renderer.SceneObject.Layer)) continue;
            var mesh = Prepare(renderer, camera, out var localToWorld);
            if (mesh is null || mesh.Triangles.IsEmpty || !camera.MaySee(mesh.Bounds.Transformed(localToWorld))) continue;
            _order.Add(_draws.Count);
            _draws.Add(new SceneDraw(renderer, mesh, localToWorld, renderer.MaterialForRendering, renderer.MainTexture));
            _distances.Add(Vector3.Dot(renderer.Transform.Position - eye, forward));
        }
        _order.Sort(_compare);
        for (var i = 0; i < _order.Count; i++) _sorted.Add(_draws[_order[i]]);
    }

    // A renderer that fails is skipped (reported once), so it cannot stop the rest of the scene.
    private Mesh? Prepare(Renderer renderer, Camera camera, out Matrix4x4 localToWorld)
    {
        try
        {
            return renderer.PrepareMesh(camera, out localToWorld);
        }
        catch (Exception ex)
        {
            if (_failed.Add(renderer.InstanceId)) EngineLog.Exception(ex, $"{renderer.GetType().Name}.PrepareMesh on \"{renderer.SceneObject.Name}\"");
            localToWorld = Matrix4x4.Identity;
            return null;
        }
    }

    private int Compare(int a, int b)
    {
        var x = _draws[a];
        var y = _draws[b];
        var queue = x.Material.RenderQueue.CompareTo(y.Material.RenderQueue);
        if (queue != 0) return queue;
        var order = x.Renderer.SortingOrder.CompareTo(y.Renderer.SortingOrder);
        if (order != 0) return order;
        var distance = x.IsOpaque ? _distances[a].CompareTo(_distances[b]) : _distances[b].CompareTo(_distances[a]);
        // Equal keys keep the order the renderers were enabled in.
        return distance != 0 ? distance : a.CompareTo(b);
    }
}
