using System.Numerics;
using Harbor.Engine.Animation;

namespace Harbor.Engine.Content;

/// <summary>
/// Stored encoding of a baked animation (<see cref="AssetType.BakedAnimation"/>), UTF-8 JSON:
/// <code>{"vertexCount": 96, "clips": [{"name": "run", "firstFrame": 0, "frameCount": 24, "frameRate": 30, "wrapMode": 2}, …],
///  "positions": [x, y, z, …], "normals": [x, y, z, …]}</code>
/// Frames of all clips follow one another, each <c>vertexCount</c> positions (and normals, when the mesh
/// has them) in the mesh's space; <c>wrapMode</c> is a <see cref="WrapMode"/> number.
/// </summary>
public sealed record BakedAnimationRecord(int VertexCount, BakedClipRecord[] Clips, float[] Positions, float[]? Normals = null)
{
    public byte[] Encode() => ContentJson.Encode(this);

    /// <summary>The record when the JSON is a consistent animation; null with the problem otherwise.</summary>
    public static BakedAnimationRecord? Decode(ReadOnlySpan<byte> utf8, out string? problem)
    {
        var record = ContentJson.Decode<BakedAnimationRecord>(utf8, out problem);
        if (record is null) return null;
        problem = record.Check();
        return problem is null ? record : null;
    }

    /// <summary>What makes the record unusable, or null.</summary>
    public string? Check()
    {
        if (VertexCount <= 0) return "\"vertexCount\" must be at least 1";
        if (Clips.Length == 0) return "there are no clips";
        var frames = 0;
        foreach (var clip in Clips)
        {
            if (clip is null || string.IsNullOrEmpty(clip.Name)) return "every clip needs a name";
            if (clip.FrameCount < 1 || clip.FirstFrame < 0) return $"clip \"{clip.Name}\" needs a first frame of 0 or more and at least one frame";
            if (!float.IsFinite(clip.FrameRate) || clip.FrameRate <= 0) return $"clip \"{clip.Name}\" needs a frame rate above 0";
            if (!Enum.IsDefined((WrapMode)clip.WrapMode)) return $"clip \"{clip.Name}\" has wrap mode {clip.WrapMode}, not one of 0, 1, 2, 4, 8";
            frames = Math.Max(frames, clip.FirstFrame + clip.FrameCount);
        }
        long expected = 3L * frames * VertexCount;
        if (Positions.Length != expected) return $"\"positions\" needs {expected} numbers ({frames} frames of {VertexCount} vertices), not {Positions.Length}";
        if (Normals is not null && Normals.Length != expected) return $"\"normals\" needs {expected} numbers like \"positions\", not {Normals.Length}";
        if (!Positions.All(float.IsFinite) || (Normals is not null && !Normals.All(float.IsFinite))) return "a number is not finite";
        return null;
    }

    /// <summary>The animation; the record must have passed <see cref="Check"/>.</summary>
    public BakedAnimation ToAnimation(string name)
    {
        var clips = Clips.Select(c => new BakedClip(c.Name, c.FirstFrame, c.FrameCount, c.FrameRate, (WrapMode)c.WrapMode)).ToArray();
        return new BakedAnimation(name, VertexCount, clips, Vectors(Positions), Normals is null ? [] : Vectors(Normals));
    }

    private static Vector3[] Vectors(float[] values)
    {
        var result = new Vector3[values.Length / 3];
        for (var i = 0; i < result.Length; i++) result[i] = new Vector3(values[3 * i], values[3 * i + 1], values[3 * i + 2]);
        return result;
    }
}
