using System.Numerics;

/// <summary>
/// Matrices for the rolled world's culling, in column-vector form (M11 is row 0, column 0; a point is
/// multiplied on the right). Transpose one to use it with the engine's row vectors.
/// </summary>
public static class MatrixHelper
{
    /// <summary>World to the local frame of an object at <paramref name="pos"/> pitched by <paramref name="eularX"/> degrees, without scale.</summary>
    public static Matrix4x4 World2LocalMatrix_PosFull_EularX_ScaleNone(Vector3 pos, float eularX)
    {
        var radians = eularX * MathF.PI / 180f;
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        // The rotation by -eularX about x, then the translation by -pos folded into the last column.
        return new Matrix4x4(
            1f, 0f, 0f, -pos.X,
            0f, c, s, -(c * pos.Y + s * pos.Z),
            0f, -s, c, -(-s * pos.Y + c * pos.Z),
            0f, 0f, 0f, 1f);
    }

    /// <summary>The same as the local frame, with the third row negated: camera space looks along -z.</summary>
    public static Matrix4x4 World2CameraMatrix_PosFull_EularX_ScaleNone(Vector3 pos, float eularX)
    {
        var m = World2LocalMatrix_PosFull_EularX_ScaleNone(pos, eularX);
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M33 = -m.M33;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>The right-handed perspective matrix, depth from -1 at the near plane to +1 at the far plane.</summary>
    public static Matrix4x4 ProjectionMatrix(float fov, float aspect, float near, float far)
    {
        var t = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        var depth = far - near;
        return new Matrix4x4(
            1f / t / aspect, 0f, 0f, 0f,
            0f, 1f / t, 0f, 0f,
            0f, 0f, -(near + far) / depth, -2f * near * far / depth,
            0f, 0f, -1f, 0f);
    }
}
