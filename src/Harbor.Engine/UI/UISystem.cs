using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.UI;

/// <summary>
/// The UI of one engine. In the engine's UI phase (frame phase 8) it sizes the root canvases for the
/// screen, advances colour fades, rebuilds the layout of dirty rectangles, refills the meshes of dirty
/// graphics and, when anything changed, rebuilds the draw lists that renderers read in the render
/// phase. A frame in which nothing changed does no work and allocates nothing.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<GameEngine, UISystem> s_systems = new();

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _meshQueue = new();
    private readonly List<UIRect> _layoutQueue = new();
    private readonly HashSet<UIRect> _layoutQueued = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> _fading = new();
    private readonly VertexHelper _vertexHelper = new();
    private readonly UIDrawListBuilder _builder = new();
    private readonly List<EventSystem> _eventSystems = new();
    private bool _orderDirty = true;
    private bool _drawDirty = true;
    private int _enabledRectMasks;

    private UISystem(GameEngine engine)
    {
        _engine = engine;
        engine.UiPhase += RunPhase;
    }

    /// <summary>The UI system of <paramref name="engine"/>, created on first use.</summary>
    public static UISystem For(GameEngine engine) => s_systems.GetValue(engine, static e => new UISystem(e));

    public GameEngine Engine => _engine;

    /// <summary>
    /// The draw lists of the last UI phase, in drawing order: camera-space canvases, then overlays, each
    /// by sorting order (ties keep the hierarchy's order).
    /// </summary>
    public IReadOnlyList<UIDrawList> DrawLists => _builder.Lists;

    /// <summary>Draw calls of all lists together.</summary>
    public int DrawCallCount
    {
        get
        {
            var count = 0;
            var lists = _builder.Lists;
            for (var i = 0; i < lists.Count; i++) count += lists[i].DrawCallCount;
            return count;
        }
    }

    /// <summary>The event system that processes input: the first enabled one.</summary>
    public EventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    /// <summary>Changes whenever canvases or the tree under them change, so cached canvas lookups refresh.</summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>True while the layout pass runs; layout marks made then are ignored.</summary>
    public bool IsRebuildingLayout { get; private set; }

    /// <summary>Something drawn changed: the draw lists are rebuilt in the next UI phase.</summary>
    public void MarkDirty()
    {
        _orderDirty = true;
        _drawDirty = true;
    }

    /// <summary>A rectangle moved: its vertices move, so the draw lists are rebuilt. The drawing order holds
    /// no placement but the rectangular clips, so it is worked out again only while one of those is enabled.</summary>
    internal void MarkMoved()
    {
        _drawDirty = true;
        if (_enabledRectMasks > 0) _orderDirty = true;
    }

    internal void RectMaskEnabled(bool enabled)
    {
        _enabledRectMasks += enabled ? 1 : -1;
        MarkDirty();
    }

    /// <summary>Canvases or parents changed: also refreshes cached canvas lookups.</summary>
    public void MarkHierarchyChanged()
    {
        HierarchyVersion++;
        MarkDirty();
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        MarkHierarchyChanged();
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        MarkHierarchyChanged();
    }

    internal void Register(EventSystem eventSystem)
    {
        if (!_eventSystems.Contains(eventSystem)) _eventSystems.Add(eventSystem);
        if (_eventSystems.Count > 1 && ReferenceEquals(_eventSystems[^1], eventSystem))
            EngineLog.Warning($"A second event system \"{eventSystem.SceneObject.Name}\" was enabled; only the first one processes input.");
    }

    internal void Unregister(EventSystem eventSystem) => _eventSystems.Remove(eventSystem);

    internal void QueueMesh(Graphic graphic)
    {
        _drawDirty = true;
        if (graphic.QueuedForMesh) return;
        graphic.QueuedForMesh = true;
        _meshQueue.Add(graphic);
    }

    internal void QueueLayout(UIRect rect)
    {
        if (_layoutQueued.Add(rect)) _layoutQueue.Add(rect);
    }

    internal void StartFade(Graphic graphic)
    {
        if (graphic.Fading) return;
        graphic.Fading = true;
        _fading.Add(graphic);
    }

    private void RunPhase()
    {
        UpdateRootCanvases();
        AdvanceFades();
        RebuildLayouts();
        FillMeshes();
        if (_orderDirty)
        {
            _orderDirty = false;
            _builder.Order(_canvases);
        }
        if (_drawDirty)
        {
            _drawDirty = false;
            _builder.Build();
        }
    }

    /// <summary>Brings the drawing order up to date for hit tests between UI phases.</summary>
    internal List<UIDrawList> EnsureOrder()
    {
        if (_orderDirty)
        {
            _orderDirty = false;
            _builder.Order(_canvases);
        }
        return _builder.Lists;
    }

    private void UpdateRootCanvases()
    {
        var screen = _engine.Host.Screen;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.IsActiveAndEnabled)
            {
                try { scaler.ApplyTo(canvas, screen); }
                catch (Exception ex) { EngineLog.Exception(ex, $"{scaler.GetType().Name}.ApplyTo on \"{canvas.SceneObject.Name}\""); }
            }
            canvas.UpdateRootPlacement(screen);
        }
    }

    private void AdvanceFades()
    {
        if (_fading.Count == 0) return;
        var time = _engine.Time;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var graphic = _fading[i];
            if (graphic.Fading && graphic.AdvanceFade(time.DeltaTime, time.UnscaledDeltaTime)) continue;
            graphic.Fading = false;
            _fading.RemoveAt(i);
        }
    }

    private void RebuildLayouts()
    {
        if (_layoutQueue.Count == 0) return;
        // Outer rectangles first, so nested layout roots see their final size.
        SortByDepth(_layoutQueue);
        IsRebuildingLayout = true;
        try
        {
            for (var i = 0; i < _layoutQueue.Count; i++) LayoutRebuilder.Rebuild(_layoutQueue[i]);
        }
        finally
        {
            IsRebuildingLayout = false;
            _layoutQueue.Clear();
            _layoutQueued.Clear();
        }
    }

    private void FillMeshes()
    {
        if (_meshQueue.Count == 0) return;
        // Filling may queue more graphics (a modifier touching another graphic); they are filled too.
        for (var i = 0; i < _meshQueue.Count; i++)
        {
            var graphic = _meshQueue[i];
            graphic.QueuedForMesh = false;
            if (!graphic.IsAlive || !graphic.VerticesDirty || !graphic.IsActiveAndEnabled) continue;
            graphic.FillMesh(_vertexHelper);
        }
        _meshQueue.Clear();
        _drawDirty = true;
    }

    private static void SortByDepth(List<UIRect> rects)
    {
        for (var i = 1; i < rects.Count; i++)
        {
            var item = rects[i];
            var depth = Depth(item);
            var j = i - 1;
            while (j >= 0 && Depth(rects[j]) > depth)
            {
                rects[j + 1] = rects[j];
                j--;
            }
            rects[j + 1] = item;
        }
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    /// <summary>
    /// Every raycast-target graphic under <paramref name="screenPoint"/>, front first: higher sorting
    /// first, later in the hierarchy first; clipped, hidden-by-group and filtered graphics left out, and
    /// so are canvases whose camera draws into a texture.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var lists = EnsureOrder();
        for (var l = lists.Count - 1; l >= 0; l--)
        {
            var list = lists[l];
            var camera = list.Camera;
            // A canvas drawn into a texture is not on the screen; one drawn by a screen camera is only within its viewport.
            if (camera is not null && (camera.TargetTexture is not null || !camera.PixelRect.Contains(screenPoint))) continue;
            var viewDirection = camera is null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, camera.Rotation);
            var entries = list.Entries;
            for (var e = entries.Count - 1; e >= 0; e--)
            {
                var entry = entries[e];
                if (entry.Kind == DrawEntryKind.MaskPop || !entry.BlocksRaycasts) continue;
                var graphic = entry.Graphic;
                if (!graphic.IsAlive || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled) continue;
                if (entry.HasClip && !entry.Clip.Contains(screenPoint)) continue;
                var rect = graphic.RectTransform;
                if (rect is null) continue;
                // A graphic turned away from the viewer (a flipped page) does not take hits.
                if (Vector3.Dot(viewDirection, Vector3.Transform(Vector3.UnitZ, rect.Rotation)) <= 0f) continue;
                if (!UIGeometry.RectangleContainsScreenPoint(rect, screenPoint, camera, graphic.RaycastPadding)) continue;
                if (!graphic.Raycast(screenPoint, camera)) continue;
                UIGeometry.ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world);
                var distance = camera is null ? 0f : camera.WorldToScreenPoint(world).Z;
                if (camera is not null && distance < 0f) continue;
                results.Add(new RaycastResult(graphic.SceneObject, graphic, list.Canvas, list.SortingOrder, graphic.Depth, distance, screenPoint, world, results.Count));
            }
        }
    }
}
