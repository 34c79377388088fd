using System.Numerics;
using Harbor.Engine.Animation;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Gallery;

/// <summary>
/// The figure of the instancing scene: an upright ribbon two units tall on three bones (base, middle,
/// top) that sways from side to side ("sway", looping) or rises by <see cref="Lift"/> ("rise", then held).
/// The same poses drive the baked animation and the bones of the skinned-renderer variant.
/// </summary>
internal static class CrowdFigure
{
    public const string Sway = "sway";
    public const string Rise = "rise";
    public const float Height = 2f;
    public const float Width = 0.6f;
    public const float Lift = 1.5f;
    public const float SwayPeriod = 1.2f;
    public const int SwayFrames = 24;
    public const int RiseFrames = 4;
    public const float FrameRate = 20f;
    private const int Rings = 9;
    private const float BoneSpacing = 0.7f;
    private const float SwayDegrees = 20f;

    /// <summary>Base, middle and top bone heights in the figure's space.</summary>
    private static readonly float[] s_boneHeights = [-1f, -1f + BoneSpacing, -1f + 2 * BoneSpacing];

    public static Mesh CreateMesh()
    {
        var mesh = new Mesh("crowd figure");
        var vertices = new Vector3[Rings * 2];
        var normals = new Vector3[vertices.Length];
        var colors = new Color32[vertices.Length];
        var weights = new BoneWeight[vertices.Length];
        for (var r = 0; r < Rings; r++)
        {
            var y = -1f + Height * r / (Rings - 1);
            for (var side = 0; side < 2; side++)
            {
                var v = r * 2 + side;
                vertices[v] = new Vector3((side - 0.5f) * Width, y, 0f);
                normals[v] = -Vector3.UnitZ;
                colors[v] = new Color32(200, 215, 235, 255);
                weights[v] = WeightAt(y);
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r + 1 < Rings; r++)
        {
            int a = r * 2, b = a + 1, c = a + 2, d = a + 3;
            triangles.AddRange([a, c, b, b, c, d]);
        }
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.SetBoneWeights(weights);
        mesh.SetBindPoses(s_boneHeights.Select(h => Matrix4x4.CreateTranslation(0f, -h, 0f)).ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    /// <summary>Both clips baked from <paramref name="mesh"/>.</summary>
    public static BakedAnimation Bake(Mesh mesh)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var f = 0; f < SwayFrames; f++) AnimationBake.Frame(mesh, SwayPose(f * SwayPeriod / SwayFrames), positions, normals);
        for (var f = 0; f < RiseFrames; f++) AnimationBake.Frame(mesh, RisePose(Lift * f / (RiseFrames - 1)), positions, normals);
        BakedClip[] clips =
        [
            new(Sway, 0, SwayFrames, SwayFrames / SwayPeriod, WrapMode.Loop),
            new(Rise, SwayFrames, RiseFrames, FrameRate, WrapMode.ClampForever),
        ];
        return new BakedAnimation("crowd figure", mesh.VertexCount, clips, positions.ToArray(), normals.ToArray());
    }

    /// <summary>The turn of the middle and top bones at <paramref name="seconds"/> into the sway, in radians.</summary>
    public static float SwayAngle(float seconds) => SwayDegrees * MathF.PI / 180f * MathF.Sin(2f * MathF.PI * seconds / SwayPeriod);

    /// <summary>The bones in the figure's space, swaying: each bone above the base turns by the angle about its own joint.</summary>
    private static Matrix4x4[] SwayPose(float seconds)
    {
        var turn = Matrix4x4.CreateRotationZ(SwayAngle(seconds));
        var step = Matrix4x4.CreateTranslation(0f, BoneSpacing, 0f);
        var root = Matrix4x4.CreateTranslation(0f, s_boneHeights[0], 0f);
        var middle = turn * step * root;
        var top = turn * step * middle;
        return [root, middle, top];
    }

    private static Matrix4x4[] RisePose(float lift) =>
        s_boneHeights.Select(h => Matrix4x4.CreateTranslation(0f, h + lift, 0f)).ToArray();

    // Each vertex follows the two bones it lies between, by distance.
    private static BoneWeight WeightAt(float y)
    {
        if (y >= s_boneHeights[2]) return new BoneWeight(2, 1f);
        var below = y < s_boneHeights[1] ? 0 : 1;
        var t = (y - s_boneHeights[below]) / BoneSpacing;
        return new BoneWeight(below, 1f - t, below + 1, t);
    }
}
