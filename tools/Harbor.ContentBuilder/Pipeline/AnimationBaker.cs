using System.Numerics;
using System.Text.Json;
using Harbor.ContentBuilder.Config;
using Harbor.Engine.Animation;
using Harbor.Engine.Content;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>
/// Bakes a skinned mesh's clips into vertex positions for instanced drawing. Source form (".bake.json"):
/// <code>{"mesh": "Assets/figures/walker.mesh", "clips": [{"name": "walk", "frameRate": 30, "wrapMode": "loop",
///  "frames": [[m11, m12, …, m44 for bone 0, then bone 1, …], …]}]}</code>
/// Each frame gives, for every bone of the mesh's bind poses in order, the bone's matrix in the figure's
/// space (sixteen numbers row by row, row-vector convention); every vertex is skinned by its weights
/// (<see cref="AnimationBake"/>). Wrap modes: "once", "loop", "pingpong", "clampforever", "default".
/// </summary>
public static class AnimationBaker
{
    private static readonly Dictionary<string, WrapMode> s_wrapModes = new(StringComparer.Ordinal)
    {
        ["default"] = WrapMode.Default,
        ["once"] = WrapMode.Once,
        ["loop"] = WrapMode.Loop,
        ["pingpong"] = WrapMode.PingPong,
        ["clampforever"] = WrapMode.ClampForever,
    };

    public static byte[] Bake(PlannedAsset asset, AssetIndex index)
    {
        using var doc = JsonFields.Parse(asset.FullPath, File.ReadAllBytes(asset.FullPath));
        var f = new JsonFields(asset.FullPath, doc.RootElement);
        f.AllowOnly("mesh", "clips");
        var meshAsset = index.Resolve(f.String("mesh"), asset, AssetType.Mesh);
        var mesh = MeshRecord.Decode(File.ReadAllBytes(meshAsset.FullPath), out var problem)
            ?? throw f.Fail($"the mesh \"{meshAsset.StoredPath}\" is not usable: {problem}");
        if (mesh.BindPoses is null)
            throw f.Fail($"the mesh \"{meshAsset.StoredPath}\" has no bones to animate (no \"boneIndices\", \"boneWeights\" and \"bindPoses\")");
        var bones = mesh.BindPoses.Length / 16;
        var vertexCount = mesh.Vertices.Length / 3;
        var skinned = mesh.ToMesh(meshAsset.StoredPath);

        var clips = new List<BakedClipRecord>();
        var positions = new List<Vector3>();
        var normals = mesh.Normals is null ? null : new List<Vector3>();
        var frame = 0;
        foreach (var clip in f.Objects("clips"))
        {
            clip.AllowOnly("name", "frameRate", "wrapMode", "frames");
            var name = clip.String("name");
            if (name.Length == 0) throw clip.Fail("a clip needs a name");
            var rate = clip.Float("frameRate");
            if (!float.IsFinite(rate) || rate <= 0) throw clip.Fail($"clip \"{name}\" needs a frame rate above 0");
            var wrapName = clip.OptionalString("wrapMode") ?? "default";
            if (!s_wrapModes.TryGetValue(wrapName, out var wrap))
                throw clip.Fail($"clip \"{name}\" has wrap mode \"{wrapName}\", not one of {string.Join(", ", s_wrapModes.Keys.Select(k => $"\"{k}\""))}");
            var frames = clip.Array("frames").EnumerateArray().ToList();
            if (frames.Count == 0) throw clip.Fail($"clip \"{name}\" has no frames");
            for (var i = 0; i < frames.Count; i++)
            {
                var numbers = Numbers(frames[i], clip, name, i);
                if (numbers.Length != 16 * bones)
                    throw clip.Fail($"clip \"{name}\" frame {i} holds {numbers.Length} numbers, but the mesh \"{meshAsset.StoredPath}\" has {bones} bones ({16 * bones} numbers a frame)");
                AnimationBake.Frame(skinned, Matrices(numbers), positions, normals);
            }
            clips.Add(new BakedClipRecord(name, frame, frames.Count, rate, (int)wrap));
            frame += frames.Count;
        }
        if (clips.Count == 0) throw f.Fail("there are no clips to bake");
        var record = new BakedAnimationRecord(vertexCount, clips.ToArray(), Flat(positions), normals is null ? null : Flat(normals));
        problem = record.Check();
        return problem is null ? record.Encode() : throw f.Fail(problem);
    }

    private static float[] Numbers(JsonElement frame, JsonFields clip, string name, int index)
    {
        if (frame.ValueKind != JsonValueKind.Array) throw clip.Fail($"clip \"{name}\" frame {index} is not a list of numbers");
        var numbers = new float[frame.GetArrayLength()];
        var i = 0;
        foreach (var n in frame.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle())) throw clip.Fail($"clip \"{name}\" frame {index} holds something other than a finite number");
            numbers[i++] = n.GetSingle();
        }
        return numbers;
    }

    private static float[] Flat(List<Vector3> vectors)
    {
        var flat = new float[vectors.Count * 3];
        for (var i = 0; i < vectors.Count; i++)
        {
            flat[3 * i] = vectors[i].X;
            flat[3 * i + 1] = vectors[i].Y;
            flat[3 * i + 2] = vectors[i].Z;
        }
        return flat;
    }

    private static Matrix4x4[] Matrices(float[] m)
    {
        var result = new Matrix4x4[m.Length / 16];
        for (var p = 0; p < result.Length; p++)
        {
            var o = 16 * p;
            result[p] = new Matrix4x4(m[o], m[o + 1], m[o + 2], m[o + 3], m[o + 4], m[o + 5], m[o + 6], m[o + 7], m[o + 8], m[o + 9], m[o + 10], m[o + 11], m[o + 12], m[o + 13], m[o + 14], m[o + 15]);
        }
        return result;
    }
}
