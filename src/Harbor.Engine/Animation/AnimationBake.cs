using System.Numerics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Animation;

/// <summary>Skins a mesh for one pose of its bones, as a frame of a <see cref="BakedAnimation"/>: the same weighting a skinned renderer uses, with all four bones.</summary>
public static class AnimationBake
{
    /// <summary>
    /// Appends every vertex of <paramref name="mesh"/> (and its normal, when <paramref name="normals"/> is
    /// given) moved by <paramref name="pose"/>: each bone's matrix in the figure's space, in the order of
    /// the mesh's bind poses. A vertex without weight stays where the mesh has it.
    /// </summary>
    public static void Frame(Mesh mesh, ReadOnlySpan<Matrix4x4> pose, List<Vector3> positions, List<Vector3>? normals)
    {
        var bindPoses = mesh.BindPoses;
        if (pose.Length != bindPoses.Length) throw new ArgumentException($"the mesh has {bindPoses.Length} bones, the pose {pose.Length}", nameof(pose));
        Span<Matrix4x4> skin = bindPoses.Length <= 64 ? stackalloc Matrix4x4[bindPoses.Length] : new Matrix4x4[bindPoses.Length];
        for (var b = 0; b < skin.Length; b++) skin[b] = bindPoses[b] * pose[b];
        var vertices = mesh.Vertices;
        var meshNormals = mesh.Normals;
        var weights = mesh.BoneWeights;
        for (var v = 0; v < vertices.Length; v++)
        {
            var normal = v < meshNormals.Length ? meshNormals[v] : Vector3.UnitY;
            Vector3 position = Vector3.Zero, turned = Vector3.Zero;
            var total = 0f;
            for (var slot = 0; slot < 4 && v < weights.Length; slot++)
            {
                var weight = weights[v].WeightAt(slot);
                var bone = weights[v].BoneAt(slot);
                if (!(weight > 0f) || (uint)bone >= (uint)skin.Length) continue;
                position += Vector3.Transform(vertices[v], skin[bone]) * weight;
                turned += Vector3.TransformNormal(normal, skin[bone]) * weight;
                total += weight;
            }
            if (total <= 0f)
            {
                position = vertices[v];
                turned = normal;
                total = 1f;
            }
            positions.Add(position / total);
            normals?.Add(turned.LengthSquared() > 0f ? Vector3.Normalize(turned) : Vector3.UnitY);
        }
    }
}
