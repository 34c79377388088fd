using System.Numerics;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Changes_bump_the_version_and_bounds_follow_the_vertices()
    {
        var mesh = new Mesh("m");
        var before = mesh.Version;
        mesh.SetVertices([new(-1, 0, 2), new(3, 4, -2)]);

        Assert.True(mesh.Version > before);
        Assert.Equal(new Bounds(new Vector3(1, 2, 0), new Vector3(4, 4, 4)), mesh.Bounds);
        mesh.SetTriangles([0, 1, 1, 0]);
        Assert.Equal([0, 1, 1], mesh.Triangles.ToArray());
    }

    [Fact]
    public void A_copy_has_every_channel_and_is_independent()
    {
        var mesh = SceneFixture.QuadMesh();
        mesh.SetBoneWeights([new BoneWeight(0, 1), new BoneWeight(0, 1), new BoneWeight(0, 1), new BoneWeight(0, 1)]);
        mesh.SetBindPoses([Matrix4x4.Identity]);

        var copy = mesh.Copy();
        mesh.Clear();

        Assert.Equal(4, copy.VertexCount);
        Assert.Equal(6, copy.Triangles.Length);
        Assert.True(copy.IsSkinned);
        Assert.False(mesh.IsSkinned);
    }

    public static TheoryData<string, string> BadRecords => new()
    {
        { """{"vertices": [0, 0], "triangles": []}""", "three numbers per vertex" },
        { """{"vertices": [0, 0, 0], "triangles": [0, 0]}""", "three indices per triangle" },
        { """{"vertices": [0, 0, 0], "triangles": [0, 0, 1]}""", "outside 0 to 0" },
        { """{"vertices": [0, 0, 0], "triangles": [], "uv": [0]}""", "\"uv\" needs 2 numbers" },
        { """{"vertices": [0, 0, 0], "triangles": [], "boneIndices": [0, 0, 0, 0]}""", "go together" },
        { """{"vertices": [0, 0, 0], "triangles": [], "boneIndices": [0, 0, 0, 0], "boneWeights": [1, 0, 0, 0]}""", "needs \"bindPoses\"" },
        { """{"vertices": [0, 0, 0], "triangles": [], "boneIndices": [1, 0, 0, 0], "boneWeights": [1, 0, 0, 0], "bindPoses": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1]}""", "outside 0 to 0" },
        { """{"vertices": [0, 0, 0], "triangles": [], "colour": []}""", "invalid record" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_mesh_record_that_does_not_fit_is_refused_with_the_reason(string json, string problemPart)
    {
        Assert.Null(MeshRecord.Decode(System.Text.Encoding.UTF8.GetBytes(json), out var problem));
        Assert.Contains(problemPart, problem);
    }

    [Fact]
    public void A_stored_skinned_mesh_loads_from_a_bundle_with_every_channel()
    {
        var f = new EngineFixture();
        var record = new MeshRecord(
            Vertices: [0, 0, 0, 1, 0, 0, 0, 1, 0],
            Triangles: [0, 1, 2],
            Normals: [0, 0, -1, 0, 0, -1, 0, 0, -1],
            Uv: [0, 0, 1, 0, 0, 1],
            Colors: [1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 0.5f],
            BoneIndices: [0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0],
            BoneWeights: [1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0],
            BindPoses: [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0, 0, 1]);
        var writer = new BundleWriter("meshes");
        writer.Add("Assets/m/tri.mesh", AssetType.Mesh, record.Encode(), compress: true);
        var loader = new AssetBundleLoader(f.Engine);
        var bundle = loader.LoadFromMemory(writer.ToArray(), "meshes-" + Guid.NewGuid())!;

        var mesh = bundle.LoadAsset<Mesh>("tri")!;

        Assert.Equal("tri", mesh.Name);
        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[1]);
        Assert.True(mesh.HasNormals);
        Assert.Equal(new Vector2(0, 1), mesh.Uv[2]);
        Assert.Equal(new Harbor.Engine.UI.Color32(0, 0, 255, 128), mesh.Colors[2]);
        Assert.Equal(new BoneWeight(0, 0.5f, 1, 0.5f), mesh.BoneWeights[2]);
        Assert.Equal(-1f, mesh.BindPoses[1].M41);
        Assert.True(mesh.IsSkinned);
        loader.UnloadAll(true);
        Assert.False(mesh.IsAlive);
    }
}
