using System.Numerics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    private readonly SceneFixture _f = new();

    // Two bones one unit apart along X; vertex 0 follows bone 0, vertex 1 bone 1, vertex 2 both.
    private (SkinnedMeshRenderer Renderer, Harbor.Engine.Core.Transform Tip) Arm(BoneWeight third)
    {
        var root = _f.Object("arm");
        var shoulder = _f.Object("shoulder", default, root);
        var tip = _f.Object("tip", new Vector3(1, 0, 0), shoulder);
        var mesh = new Mesh("arm");
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0.5f, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.SetBoneWeights([new BoneWeight(0, 1), new BoneWeight(1, 1), third]);
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)]);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [shoulder.Transform, tip.Transform];
        _f.Step();
        return (renderer, tip.Transform);
    }

    [Fact]
    public void Vertices_follow_their_bones_by_weight()
    {
        var (renderer, tip) = Arm(new BoneWeight(0, 0.5f, 1, 0.5f));
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(0.5f, 1, 0)], _f.WorldVertices(renderer));

        tip.LocalPosition = new Vector3(1, 2, 0);
        _f.Step();

        var moved = _f.WorldVertices(renderer);
        Assert.Equal(new Vector3(0, 0, 0), moved[0]);
        Assert.Equal(new Vector3(1, 2, 0), moved[1]);
        Assert.Equal(new Vector3(0.5f, 2, 0), moved[2]);
    }

    [Fact]
    public void The_skin_weight_setting_keeps_only_the_strongest_bones()
    {
        var (renderer, tip) = Arm(new BoneWeight(0, 0.25f, 1, 0.75f));
        _f.Engine.RenderSettings.SkinWeights = SkinWeights.OneBone;
        tip.LocalPosition = new Vector3(1, 2, 0);
        _f.Step();

        Assert.Equal(new Vector3(0.5f, 3, 0), _f.WorldVertices(renderer)[2]);
    }

    [Fact]
    public void Without_bones_the_mesh_draws_on_the_renderer_and_a_missing_bone_leaves_its_vertices_there()
    {
        var (renderer, tip) = Arm(new BoneWeight(1, 1));
        renderer.Transform.LocalPosition = new Vector3(0, 0, 5);
        renderer.Bones = [];
        Assert.Equal(new Vector3(1, 0, 5), _f.WorldVertices(renderer)[1]);

        renderer.Bones = [renderer.Bones.FirstOrDefault(), null];
        _f.Step();
        Assert.Equal(new Vector3(1, 0, 5), _f.WorldVertices(renderer)[1]);
    }

    [Fact]
    public void Local_bounds_are_the_mesh_bounds_until_set()
    {
        var (renderer, _) = Arm(new BoneWeight(0, 1));
        Assert.Equal(renderer.SharedMesh!.Bounds, renderer.LocalBounds);

        renderer.LocalBounds = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(1, 1, 1), renderer.LocalBounds.Center);
    }
}
