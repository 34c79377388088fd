using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones: each vertex is moved by up to four bones of <see cref="Bones"/>
/// (by the weights of the mesh, limited to the engine's <see cref="RenderSettings.SkinWeights"/>),
/// each bone carrying the vertex from mesh space through its bind pose into its own space and from
/// there into the world. Skinning runs on the CPU once per frame. A mesh without bone weights, or a
/// renderer without bones, draws as a plain mesh on the renderer's transform.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Bounds? _localBounds;
    [NotCopied] private Mesh? _skinned;
    [NotCopied] private int _skinnedFrame = -1;
    [NotCopied] private int _skinnedSourceVersion = -1;
    [NotCopied] private Mesh? _skinnedSource;
    [NotCopied] private Matrix4x4[] _skinMatrices = [];

    public Mesh? SharedMesh { get; set; }

    /// <summary>The transforms the mesh's bone indices refer to; a missing one leaves its vertices on the renderer.</summary>
    public Transform?[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }

    /// <summary>The box around the drawn mesh in the renderer's space: the mesh's bounds until one is set.</summary>
    public Bounds LocalBounds
    {
        get => _localBounds ?? (EngineObject.Alive(SharedMesh) ? SharedMesh!.Bounds : default);
        set => _localBounds = value;
    }

    public override Mesh? PrepareMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        var mesh = SharedMesh;
        localToWorld = Transform.LocalToWorldMatrix;
        if (!EngineObject.Alive(mesh) || mesh!.VertexCount == 0) return null;
        if (!mesh.IsSkinned || Bones.Length == 0) return mesh;
        localToWorld = Matrix4x4.Identity;
        var frame = Engine.Time.FrameCount;
        if (_skinned is null || _skinnedFrame != frame || !ReferenceEquals(_skinnedSource, mesh) || _skinnedSourceVersion != mesh.Version)
        {
            Skin(mesh);
            _skinnedFrame = frame;
        }
        return _skinned;
    }

    private void Skin(Mesh source)
    {
        var skinned = _skinned ??= new Mesh(source.Name + " (Skinned)");
        if (!ReferenceEquals(_skinnedSource, source) || _skinnedSourceVersion != source.Version)
        {
            skinned.Clear();
            skinned.UvList.AddRange(source.UvList);
            skinned.ColorList.AddRange(source.ColorList);
            skinned.TriangleList.AddRange(source.TriangleList);
            _skinnedSource = source;
            _skinnedSourceVersion = source.Version;
        }
        var bindPoses = source.BindPoses;
        if (_skinMatrices.Length != bindPoses.Length) _skinMatrices = new Matrix4x4[bindPoses.Length];
        var own = Transform.LocalToWorldMatrix;
        for (var b = 0; b < bindPoses.Length; b++)
        {
            var bone = b < Bones.Length ? Bones[b] : null;
            _skinMatrices[b] = bone is { IsAlive: true } ? bindPoses[b] * bone.LocalToWorldMatrix : own;
        }

        var maxBones = Math.Min(4, (int)Engine.RenderSettings.SkinWeights);
        var vertices = source.Vertices;
        var normals = source.HasNormals ? source.Normals : default;
        var weights = source.BoneWeights;
        skinned.VertexList.Clear();
        skinned.NormalList.Clear();
        Span<int> bones = stackalloc int[4];
        Span<float> amounts = stackalloc float[4];
        for (var v = 0; v < vertices.Length; v++)
        {
            var count = StrongestBones(weights[v], maxBones, bones, amounts);
            var position = Vector3.Zero;
            var normal = Vector3.Zero;
            var total = 0f;
            for (var k = 0; k < count; k++)
            {
                var matrix = (uint)bones[k] < (uint)_skinMatrices.Length ? _skinMatrices[bones[k]] : own;
                position += Vector3.Transform(vertices[v], matrix) * amounts[k];
                if (!normals.IsEmpty) normal += Vector3.TransformNormal(normals[v], matrix) * amounts[k];
                total += amounts[k];
            }
            // A vertex without weight stays where the renderer puts it.
            if (total <= 0f)
            {
                position = Vector3.Transform(vertices[v], own);
                if (!normals.IsEmpty) normal = Vector3.TransformNormal(normals[v], own);
                total = 1f;
            }
            skinned.VertexList.Add(position / total);
            if (!normals.IsEmpty) skinned.NormalList.Add(normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY);
        }
        skinned.MarkChanged();
    }

    // The heaviest bones of one vertex, at most maxBones of them, heaviest first.
    private static int StrongestBones(BoneWeight weight, int maxBones, Span<int> bones, Span<float> amounts)
    {
        var count = 0;
        for (var slot = 0; slot < 4; slot++)
        {
            var amount = weight.WeightAt(slot);
            if (!(amount > 0f)) continue;
            var at = count;
            while (at > 0 && amounts[at - 1] < amount)
            {
                amounts[at] = amounts[at - 1];
                bones[at] = bones[at - 1];
                at--;
            }
            amounts[at] = amount;
            bones[at] = weight.BoneAt(slot);
            count++;
        }
        return Math.Min(count, maxBones);
    }
}
