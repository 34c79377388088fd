using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Animation;

/// <summary>
/// A skinned mesh's clips baked into vertex positions (and normals when the mesh has them): for every
/// frame of every clip, every vertex of the mesh in the mesh's own space. Frames of all clips follow one
/// another; a clip names its first frame. The renderer of the host uploads it once as a texture and
/// instances read their frames from it.
/// </summary>
public sealed class BakedAnimation : EngineObject
{
    public BakedAnimation(string name, int vertexCount, IReadOnlyList<BakedClip> clips, Vector3[] positions, Vector3[] normals) : base(name)
    {
        if (vertexCount <= 0) throw new ArgumentOutOfRangeException(nameof(vertexCount), "a baked animation needs vertices");
        var frames = clips.Count == 0 ? 0 : clips.Max(c => c.FirstFrame + c.FrameCount);
        if (positions.Length != frames * vertexCount) throw new ArgumentException($"{frames} frames of {vertexCount} vertices need {frames * vertexCount} positions, not {positions.Length}", nameof(positions));
        if (normals.Length != 0 && normals.Length != positions.Length) throw new ArgumentException("normals go one per position or not at all", nameof(normals));
        VertexCount = vertexCount;
        Clips = clips;
        Positions = positions;
        Normals = normals;
        FrameCount = frames;
    }

    public int VertexCount { get; }

    /// <summary>Frames of all clips together.</summary>
    public int FrameCount { get; }

    public IReadOnlyList<BakedClip> Clips { get; }

    /// <summary>Frame after frame, <see cref="VertexCount"/> positions each.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Laid out as <see cref="Positions"/>; empty when the mesh has no normals.</summary>
    public Vector3[] Normals { get; }

    /// <summary>The renderer's own handle (the uploaded texture); null until first drawn.</summary>
    [field: AssetCache]
    public object? GpuResource { get; set; }

    /// <summary>The first clip of that name, or null.</summary>
    public BakedClip? FindClip(string name)
    {
        foreach (var clip in Clips)
        {
            if (string.Equals(clip.Name, name, StringComparison.Ordinal)) return clip;
        }
        return null;
    }

    /// <summary>
    /// The frames a clock of <paramref name="seconds"/> into <paramref name="clip"/> falls between, by the
    /// clip's wrap mode (negative times count back from the start as a loop would).
    /// </summary>
    public static BakedFrame Sample(BakedClip clip, double seconds)
    {
        var last = clip.FrameCount - 1;
        if (last <= 0) return new BakedFrame(clip.FirstFrame, clip.FirstFrame, 0f);
        var position = seconds * clip.FrameRate;
        double at;
        switch (clip.WrapMode)
        {
            case WrapMode.Loop:
                // The last frame blends back into the first.
                at = Modulo(position, clip.FrameCount);
                var from = (int)at;
                return new BakedFrame(clip.FirstFrame + from, clip.FirstFrame + (from + 1) % clip.FrameCount, (float)(at - from));
            case WrapMode.PingPong:
                at = Modulo(position, 2 * last);
                if (at > last) at = 2 * last - at;
                break;
            case WrapMode.ClampForever:
                at = Math.Clamp(position, 0, last);
                break;
            default:
                // Once: past the end it is back on its first frame, as a stopped clip stands.
                at = position >= last ? 0 : Math.Max(position, 0);
                break;
        }
        var lower = Math.Min((int)at, last);
        return new BakedFrame(clip.FirstFrame + lower, clip.FirstFrame + Math.Min(lower + 1, last), (float)(at - lower));
    }

    /// <summary>Seconds from the first to the last frame.</summary>
    public static double Length(BakedClip clip) => clip.FrameCount <= 1 ? 0 : (clip.FrameCount - 1) / (double)clip.FrameRate;

    private static double Modulo(double value, double period)
    {
        var r = value % period;
        return r < 0 ? r + period : r;
    }
}
