using System.Numerics;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Content;

/// <summary>
/// Stored encoding of a mesh (<see cref="AssetType.Mesh"/>), UTF-8 JSON with flat number lists:
/// <code>{"vertices": [x, y, z, …], "triangles": [0, 1, 2, …], "normals": [x, y, z, …], "uv": [u, v, …], "uv2": [u, v, …],
///  "colors": [r, g, b, a, …], "boneIndices": [b0, b1, b2, b3, …], "boneWeights": [w0, w1, w2, w3, …],
///  "bindPoses": [m11, m12, …, m44, …]}</code>
/// Three numbers per vertex, three indices per triangle; the optional channels hold one entry per vertex
/// (colours 0 to 1, four bone slots per vertex, sixteen numbers per bind pose row by row in the engine's
/// row-vector convention). Bone indices count into the bind poses, which a skinned renderer pairs with
/// its bones in the same order.
/// </summary>
public sealed record MeshRecord(
    float[] Vertices,
    int[] Triangles,
    float[]? Normals = null,
    float[]? Uv = null,
    float[]? Colors = null,
    int[]? BoneIndices = null,
    float[]? BoneWeights = null,
    float[]? BindPoses = null,
    float[]? Uv2 = null)
{
    public byte[] Encode() => ContentJson.Encode(this);

    /// <summary>The record when the JSON is a consistent mesh; null with the problem otherwise.</summary>
    public static MeshRecord? Decode(ReadOnlySpan<byte> utf8, out string? problem)
    {
        var record = ContentJson.Decode<MeshRecord>(utf8, out problem);
        if (record is null) return null;
        problem = record.Check();
        return problem is null ? record : null;
    }

    /// <summary>What makes the record unusable, or null when it is a consistent mesh.</summary>
    public string? Check()
    {
        if (Vertices.Length == 0 || Vertices.Length % 3 != 0) return "\"vertices\" needs three numbers per vertex and at least one vertex";
        var count = Vertices.Length / 3;
        if (Triangles.Length % 3 != 0) return "\"triangles\" needs three indices per triangle";
        if (Triangles.Any(i => i < 0 || i >= count)) return $"\"triangles\" refers to a vertex outside 0 to {count - 1}";
        var channel = Channel(Normals, 3, count, "normals") ?? Channel(Uv, 2, count, "uv") ?? Channel(Uv2, 2, count, "uv2") ?? Channel(Colors, 4, count, "colors");
        if (channel is not null) return channel;
        if (!AllFinite(Vertices) || !AllFinite(Normals) || !AllFinite(Uv) || !AllFinite(Uv2) || !AllFinite(Colors) || !AllFinite(BoneWeights) || !AllFinite(BindPoses))
            return "a number is not finite";
        if ((BoneIndices is null) != (BoneWeights is null)) return "\"boneIndices\" and \"boneWeights\" go together";
        if (BoneIndices is null) return BindPoses is null ? null : "\"bindPoses\" without \"boneIndices\" and \"boneWeights\"";
        var bones = Channel(BoneIndices.Length, 4, count, "boneIndices") ?? Channel(BoneWeights!.Length, 4, count, "boneWeights");
        if (bones is not null) return bones;
        if (BindPoses is null || BindPoses.Length == 0 || BindPoses.Length % 16 != 0) return "a skinned mesh needs \"bindPoses\" of sixteen numbers each";
        var poses = BindPoses.Length / 16;
        if (BoneIndices.Any(b => b < 0 || b >= poses)) return $"\"boneIndices\" refers to a bone outside 0 to {poses - 1}";
        return null;
    }

    /// <summary>The mesh; the record must have passed <see cref="Check"/>.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        var count = Vertices.Length / 3;
        var vertices = new Vector3[count];
        for (var i = 0; i < count; i++) vertices[i] = new Vector3(Vertices[3 * i], Vertices[3 * i + 1], Vertices[3 * i + 2]);
        mesh.SetVertices(vertices);
        if (Normals is not null)
        {
            var normals = new Vector3[count];
            for (var i = 0; i < count; i++) normals[i] = new Vector3(Normals[3 * i], Normals[3 * i + 1], Normals[3 * i + 2]);
            mesh.SetNormals(normals);
        }
        if (Uv is not null)
        {
            var uv = new Vector2[count];
            for (var i = 0; i < count; i++) uv[i] = new Vector2(Uv[2 * i], Uv[2 * i + 1]);
            mesh.SetUv(uv);
        }
        if (Uv2 is not null)
        {
            var uv2 = new Vector2[count];
            for (var i = 0; i < count; i++) uv2[i] = new Vector2(Uv2[2 * i], Uv2[2 * i + 1]);
            mesh.SetUv2(uv2);
        }
        if (Colors is not null)
        {
            var colors = new Color32[count];
            for (var i = 0; i < count; i++) colors[i] = Color32.FromColor(new Core.Color(Colors[4 * i], Colors[4 * i + 1], Colors[4 * i + 2], Colors[4 * i + 3]));
            mesh.SetColors(colors);
        }
        if (BoneIndices is not null && BoneWeights is not null && BindPoses is not null)
        {
            var weights = new BoneWeight[count];
            for (var i = 0; i < count; i++)
            {
                var b = 4 * i;
                weights[i] = new BoneWeight(BoneIndices[b], BoneWeights[b], BoneIndices[b + 1], BoneWeights[b + 1], BoneIndices[b + 2], BoneWeights[b + 2], BoneIndices[b + 3], BoneWeights[b + 3]);
            }
            mesh.SetBoneWeights(weights);
            var poses = new Matrix4x4[BindPoses.Length / 16];
            for (var p = 0; p < poses.Length; p++)
            {
                var m = BindPoses.AsSpan(16 * p, 16);
                poses[p] = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
            }
            mesh.SetBindPoses(poses);
        }
        mesh.SetTriangles(Triangles);
        return mesh;
    }

    private static string? Channel(float[]? values, int per, int count, string name) => values is null ? null : Channel(values.Length, per, count, name);

    private static string? Channel(int length, int per, int count, string name) =>
        length == per * count ? null : $"\"{name}\" needs {per} numbers for each of the {count} vertices";

    private static bool AllFinite(float[]? values) => values is null || values.All(float.IsFinite);
}
