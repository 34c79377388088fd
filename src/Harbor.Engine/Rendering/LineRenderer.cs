using System.Numerics;
using System.Runtime.InteropServices;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Rendering;

/// <summary>
/// A ribbon through a list of points that always faces the camera; its width and colour go from the
/// start values at the first point to the end values at the last. Points are world positions, or
/// positions in the object's space when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static readonly Lazy<Material> s_defaultMaterial = new(() => new Material("Default-Line", ShaderRegistry.DefaultName));

    private readonly List<Vector3> _positions = new();
    [NotCopied] private Mesh? _mesh;
    [NotCopied] private readonly List<Vector3> _world = new();

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Scales <see cref="StartWidth"/> and <see cref="EndWidth"/>.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public override Material DefaultMaterial => s_defaultMaterial.Value;

    /// <summary>Number of points; growing it adds points at the origin, shrinking it drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    /// <summary>Moves point <paramref name="index"/> (from 0); an index outside the points changes nothing.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_positions.Count) _positions[index] = position;
    }

    /// <summary>Point <paramref name="index"/>; the origin outside the points.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Count ? _positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    public override Mesh? PrepareMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        if (_positions.Count < 2) return null;
        var toWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        _world.Clear();
        for (var i = 0; i < _positions.Count; i++) _world.Add(Vector3.Transform(_positions[i], toWorld));
        var mesh = _mesh ??= new Mesh("Line");
        StripMesh.Build(mesh, CollectionsMarshal.AsSpan(_world), camera, StartWidth * WidthMultiplier, EndWidth * WidthMultiplier, StartColor, EndColor);
        return mesh;
    }
}
