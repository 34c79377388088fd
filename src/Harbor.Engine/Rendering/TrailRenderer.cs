using System.Numerics;
using System.Runtime.InteropServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// A ribbon behind a moving object: its position is recorded after every frame's updates whenever it
/// has moved <see cref="MinVertexDistance"/> from the last point, and points older than
/// <see cref="Time"/> seconds (game time) fall away. The ribbon runs from the object (start width and
/// colour) to the oldest point (end width and colour).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private static readonly Lazy<Material> s_defaultMaterial = new(() => new Material("Default-Trail", ShaderRegistry.DefaultName));

    [NotCopied] private readonly List<(Vector3 Position, double Time)> _points = new();
    [NotCopied] private Mesh? _mesh;
    [NotCopied] private readonly List<Vector3> _strip = new();

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are recorded.</summary>
    public bool Emitting { get; set; } = true;

    public float WidthMultiplier { get; set; } = 1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public override Material DefaultMaterial => s_defaultMaterial.Value;

    /// <summary>Recorded points, oldest first (the object's current position is not one of them).</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index].Position : Vector3.Zero;

    /// <summary>Removes every recorded point.</summary>
    public void Clear() => _points.Clear();

    protected override void OnEnable()
    {
        base.OnEnable();
        // A trail switched back on starts where the object is now, not where it was.
        _points.Clear();
    }

    protected override void LateUpdate()
    {
        var now = Engine.Time.Time;
        DropExpired(now);
        if (!Emitting) return;
        var position = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, position) >= MinVertexDistance) _points.Add((position, now));
    }

    private void DropExpired(double now)
    {
        var expired = 0;
        while (expired < _points.Count && now - _points[expired].Time > Time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
    }

    public override Mesh? PrepareMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        var head = Transform.Position;
        var withHead = _points.Count > 0 && _points[^1].Position != head;
        if (_points.Count + (withHead ? 1 : 0) < 2) return null;
        // Newest first, so the start values sit at the object.
        _strip.Clear();
        if (withHead) _strip.Add(head);
        for (var i = _points.Count - 1; i >= 0; i--) _strip.Add(_points[i].Position);
        var mesh = _mesh ??= new Mesh("Trail");
        StripMesh.Build(mesh, CollectionsMarshal.AsSpan(_strip), camera, StartWidth * WidthMultiplier, EndWidth * WidthMultiplier, StartColor, EndColor);
        return mesh;
    }
}
