using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;

namespace Harbor.Engine.UI;

/// <summary>
/// The root of a drawn UI tree. A root canvas sizes its UI rectangle to the pixels it covers (the
/// screen for an overlay, its camera's viewport otherwise) divided by the scale factor and places it
/// so that its units map onto screen pixels (overlay) or onto the plane in front of its camera. A
/// nested canvas draws with its root unless it overrides the sorting, in which case it gets a draw
/// list of its own with its own sorting order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private CanvasRenderMode _renderMode;
    private ICanvasCamera? _worldCamera;
    private float _planeDistance = 100f;
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;
    private float _referencePixelsPerUnit = 100f;
    [NotCopied] private UISystem? _system;
    [NotCopied] private bool _notOnRectReported;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set => Set(ref _renderMode, value);
    }

    /// <summary>The camera of a camera-space canvas; also the event camera for its hits.</summary>
    public ICanvasCamera? WorldCamera
    {
        get => _worldCamera is EngineObject obj && !obj.IsAlive ? null : _worldCamera;
        set
        {
            if (ReferenceEquals(_worldCamera, value)) return;
            _worldCamera = value;
            System?.MarkDirty();
        }
    }

    /// <summary>Distance in front of the camera at which a camera-space canvas lies.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => Set(ref _planeDistance, float.IsFinite(value) ? value : _planeDistance);
    }

    /// <summary>Drawing order among sorting canvases: higher draws later (in front).</summary>
    public int SortingOrder
    {
        get => _overrideSorting || IsRootCanvas ? _sortingOrder : RootCanvas._sortingOrder;
        set => Set(ref _sortingOrder, value);
    }

    /// <summary>A nested canvas that sorts on its own (its own draw list and sorting order).</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => Set(ref _overrideSorting, value);
    }

    /// <summary>Canvas units per screen pixel are 1 / scale factor; a nested canvas uses its root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            Set(ref _scaleFactor, value);
        }
    }

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels per unit (images divide by it).</summary>
    public float ReferencePixelsPerUnit
    {
        get => IsRootCanvas ? _referencePixelsPerUnit : RootCanvas._referencePixelsPerUnit;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            Set(ref _referencePixelsPerUnit, value);
        }
    }

    /// <summary>No enabled canvas above.</summary>
    public bool IsRootCanvas => Transform.Parent is null || FindCanvas(Transform.Parent) is null;

    /// <summary>The topmost enabled canvas of this tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var found = t.SceneObject.GetComponent<Canvas>();
                if (found is not null && found.IsActiveAndEnabled) root = found;
            }
            return root;
        }
    }

    /// <summary>The camera that draws this canvas's tree, or null when it is drawn as an overlay.</summary>
    public ICanvasCamera? RenderCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == CanvasRenderMode.ScreenSpaceCamera ? root.WorldCamera : null;
        }
    }

    /// <summary>The nearest active and enabled canvas on <paramref name="transform"/> or above it.</summary>
    public static Canvas? FindCanvas(Transform? transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas canvas && canvas.IsAlive && canvas.IsActiveAndEnabled) return canvas;
            }
        }
        return null;
    }

    private UISystem? System
    {
        get
        {
            if (_system is null && IsAlive && IsAttached) _system = UISystem.For(Engine);
            return _system;
        }
    }

    protected override void OnEnable()
    {
        var system = System;
        if (system is null) return;
        system.Register(this);
        if (IsRootCanvas)
        {
            GetComponent<CanvasScaler>()?.ApplyTo(this, Engine.Host.Screen);
            UpdateRootPlacement(Engine.Host.Screen);
        }
    }

    protected override void OnDisable() => System?.Unregister(this);

    protected internal override void OnParentChanged() => System?.MarkHierarchyChanged();

    /// <summary>
    /// The pixels a root canvas covers: its camera's viewport (in the camera's target, which may be a
    /// texture) for a camera canvas, else the whole screen.
    /// </summary>
    internal RectF TargetPixelRect(ScreenState screen)
    {
        var camera = PlacementCamera;
        return camera is null ? new RectF(0f, 0f, screen.Width, screen.Height) : camera.PixelRect;
    }

    private ICanvasCamera? PlacementCamera => _renderMode == CanvasRenderMode.ScreenSpaceCamera ? WorldCamera : null;

    /// <summary>Sizes and places a root canvas's rectangle for its target; writes only what changed.</summary>
    internal void UpdateRootPlacement(ScreenState screen)
    {
        if (Transform is not UIRect rect)
        {
            if (!_notOnRectReported)
            {
                _notOnRectReported = true;
                EngineLog.Error($"Canvas \"{SceneObject.Name}\" is not on a UI rectangle; it draws nothing.");
            }
            return;
        }
        var scale = _scaleFactor;
        var pixels = TargetPixelRect(screen);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = pixels.Size / scale;

        var camera = PlacementCamera;
        var centre = new Vector3(pixels.X + pixels.Width * 0.5f, pixels.Y + pixels.Height * 0.5f, 0f);
        Vector3 position;
        Quaternion rotation;
        float worldScale;
        if (camera is null)
        {
            position = centre;
            rotation = Quaternion.Identity;
            worldScale = scale;
        }
        else
        {
            position = camera.ScreenToWorldPoint(centre with { Z = _planeDistance });
            var right = camera.ScreenToWorldPoint(new Vector3(centre.X + 1f, centre.Y, _planeDistance));
            rotation = camera.Rotation;
            worldScale = Vector3.Distance(position, right) * scale;
        }
        if (rect.Rotation != rotation) rect.Rotation = rotation;
        var parentScale = rect.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(worldScale / NonZero(parentScale.X), worldScale / NonZero(parentScale.Y), worldScale / NonZero(parentScale.Z));
        if (rect.LocalScale != localScale) rect.LocalScale = localScale;
        if (Vector3.DistanceSquared(rect.Position, position) > 1e-8f) rect.Position = position;
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        System?.MarkHierarchyChanged();
    }
}
