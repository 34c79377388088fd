using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

/// <summary>
/// A darkening overlay over its whole rectangle with a rectangular hole around a target (tutorial
/// guides). Touches inside the decoration placed over the target go through to the UI underneath; the
/// rest of the overlay takes them. The hole follows the target only when refreshed.
/// </summary>
public class HollowOutMask : MaskableGraphic, ICanvasRaycastFilter
{
    public UIRect? _recthollcircle;
    public UIRect? _rectholleffect;
    public Vector3 _targetMin = Vector3.Zero;
    public Vector3 _targetMax = Vector3.Zero;
    public bool _canRefresh = true;
    [NotCopied] public UIRect? _cacheTrans;
    public bool _strike = true;
    public UIRect? _targetrect;

    protected override void Awake() => _cacheTrans = RectTransform;

    /// <summary>
    /// Puts the decoration (and the hole rectangle, <paramref name="scale"/> times as large) over
    /// <paramref name="temrect"/>: same world position and rotation, local z 0, its size.
    /// </summary>
    public void SetTargetObj(UIRect temrect, float scale = 1.0f)
    {
        _targetrect = temrect;
        if (_rectholleffect is { IsAlive: true })
            Place(_rectholleffect, temrect, temrect.SizeDelta);
        if (_recthollcircle is { IsAlive: true })
            Place(_recthollcircle, temrect, temrect.SizeDelta * scale);
    }

    static void Place(UIRect rect, UIRect target, Vector2 size)
    {
        rect.Position = target.Position;
        var local = rect.LocalPosition;
        rect.LocalPosition = local with { Z = 0 };
        rect.SizeDelta = size;
        rect.Rotation = target.Rotation;
    }

    public void SetRecthollcircle(UIRect? temrect) => _recthollcircle = temrect;

    public void SetStrike(bool strike) => _strike = strike;

    public void RefreshView()
    {
        _canRefresh = true;
        _RefreshView();
    }

    public void _RefreshView()
    {
        if (!_canRefresh)
            return;
        _canRefresh = false;
        var own = _cacheTrans ?? RectTransform;
        if (_recthollcircle is { IsAlive: true } && own is not null)
        {
            var bounds = RelativeBounds(own, _recthollcircle);
            _SetTarget(bounds.Min, bounds.Max);
        }
        else
        {
            _SetTarget(Vector3.Zero, Vector3.Zero);
            SetAllDirty();
        }
    }

    // The box around the hole rectangle's corners in the mask's own space.
    static Bounds RelativeBounds(UIRect root, UIRect child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        var toRoot = root.WorldToLocalMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], toRoot);
        return Bounds.Around(corners);
    }

    public void _SetTarget(Vector3 tarMin, Vector3 tarMax)
    {
        if (tarMin == _targetMin && tarMax == _targetMax)
            return;
        _targetMin = tarMin;
        _targetMax = tarMax;
        SetAllDirty();
    }

    /// <summary>The overlay takes a touch unless it lets touches through and the point is inside the decoration over the target.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (_strike && _rectholleffect is { IsAlive: true } && _targetrect is { IsAlive: true })
            return !UIGeometry.RectangleContainsScreenPoint(_rectholleffect, screenPoint, eventCamera);
        return true;
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            base.OnPopulateMesh(vertices);
            return;
        }
        vertices.Clear();
        var rect = RectTransform!;
        var pivot = rect.Pivot;
        float w = rect.Rect.Width;
        float h = rect.Rect.Height;
        var vertex = UIVertex.Simple;
        vertex.Color = Color32.FromColor(Color);
        Span<Vector3> positions =
        [
            new(-pivot.X * w, (1 - pivot.Y) * h, 0),
            new((1 - pivot.X) * w, (1 - pivot.Y) * h, 0),
            new((1 - pivot.X) * w, -pivot.Y * h, 0),
            new(-pivot.X * w, -pivot.Y * h, 0),
            new(_targetMin.X, _targetMax.Y, 0),
            new(_targetMax.X, _targetMax.Y, 0),
            new(_targetMax.X, _targetMin.Y, 0),
            new(_targetMin.X, _targetMin.Y, 0),
        ];
        foreach (var position in positions)
        {
            vertex.Position = position;
            vertices.AddVert(vertex);
        }
        // The frame between the outer rectangle and the hole.
        vertices.AddTriangle(4, 0, 1);
        vertices.AddTriangle(4, 1, 5);
        vertices.AddTriangle(5, 1, 2);
        vertices.AddTriangle(5, 2, 6);
        vertices.AddTriangle(6, 2, 3);
        vertices.AddTriangle(6, 3, 7);
        vertices.AddTriangle(7, 3, 0);
        vertices.AddTriangle(7, 0, 4);
    }
}
