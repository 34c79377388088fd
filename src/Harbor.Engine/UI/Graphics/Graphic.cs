using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// Something a canvas draws: it fills a mesh in its rectangle's local space when marked dirty (in the
/// UI phase of the frame), the mesh modifiers on its object then change that mesh in component order,
/// and the canvas's draw list takes it from there. It can also be the target of pointer hits.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static readonly Lazy<Material> s_defaultMaterial = new(() => new Material("Default UI Material", "UI/Default"));

    private Color _color = Color.White;
    private Material? _material;
    private bool _raycastTarget = true;
    private Vector4 _raycastPadding;

    [NotCopied] private UIMesh? _mesh;
    [NotCopied] private UISystem? _system;
    [NotCopied] private Canvas? _canvas;
    [NotCopied] private int _canvasVersion = -1;
    [NotCopied] private bool _badMaterialReported;
    [NotCopied] private bool _badRectReported;
    [NotCopied] private Color _tint = Color.White;
    [NotCopied] private Color _tintFrom;
    [NotCopied] private Color _tintTo;
    [NotCopied] private float _tintElapsed;
    [NotCopied] private float _tintDuration;
    [NotCopied] private bool _tintIgnoresTimeScale;

    [NotCopied] internal bool NonFiniteReported;
    [NotCopied] internal bool VerticesDirty = true;
    [NotCopied] internal bool QueuedForMesh;
    [NotCopied] internal bool Fading;

    /// <summary>The material graphics draw with when they have none of their own ("UI/Default").</summary>
    public static Material DefaultUIMaterial => s_defaultMaterial.Value;

    /// <summary>Raised when the graphic's layout values may have changed.</summary>
    public event Action? LayoutDirtied;

    /// <summary>Raised when the mesh is marked for refilling.</summary>
    public event Action? VerticesDirtied;

    /// <summary>Raised when the material or texture changed.</summary>
    public event Action? MaterialDirtied;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The graphic's own material, or the default one; setting null goes back to the default.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public virtual Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>True when a material of its own was set.</summary>
    public bool HasOwnMaterial => _material is not null;

    public virtual Material DefaultMaterial => DefaultUIMaterial;

    /// <summary>The material the draw list uses: the graphic's, or the default one when that was destroyed.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var material = Material;
            if (material.IsAlive) return material;
            if (!_badMaterialReported)
            {
                _badMaterialReported = true;
                EngineLog.Warning($"Graphic \"{SceneObject.Name}\" has a destroyed material; drawing with the default UI material.");
            }
            return DefaultMaterial;
        }
    }

    /// <summary>The texture drawn; null draws untextured (white).</summary>
    public virtual Texture? MainTexture => null;

    public virtual bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            System?.MarkDirty();
        }
    }

    /// <summary>Shrinks (positive) or grows (negative) the hit area: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding
    {
        get => _raycastPadding;
        set => _raycastPadding = value;
    }

    /// <summary>The filled mesh in local space (as of the last UI phase).</summary>
    public UIMesh Mesh => _mesh ??= new UIMesh();

    /// <summary>Position in the drawing order of the last draw-list build; -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>True when a rectangular mask clipped the graphic away entirely in the last build.</summary>
    public bool IsCulled { get; internal set; }

    /// <summary>The nearest enabled canvas at or above the object.</summary>
    public Canvas? Canvas
    {
        get
        {
            var system = System;
            if (system is null) return null;
            if (_canvasVersion != system.HierarchyVersion || (_canvas is not null && !_canvas.IsAlive))
            {
                _canvas = Canvas.FindCanvas(Transform);
                _canvasVersion = system.HierarchyVersion;
            }
            return _canvas;
        }
    }

    /// <summary>Colour applied on top of <see cref="Color"/> when drawing (the target of cross-fades).</summary>
    public Color TintColor => _tint;

    internal UISystem? System
    {
        get
        {
            if (_system is null && IsAlive && IsAttached) _system = UISystem.For(Engine);
            return _system;
        }
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActiveAndEnabled) return;
        var rect = RectTransform;
        if (rect is not null) LayoutRebuilder.MarkLayoutForRebuild(rect);
        Raise(LayoutDirtied, "LayoutDirtied");
    }

    public virtual void SetVerticesDirty()
    {
        VerticesDirty = true;
        if (!IsActiveAndEnabled) return;
        System?.QueueMesh(this);
        Raise(VerticesDirtied, "VerticesDirtied");
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActiveAndEnabled) return;
        System?.MarkDirty();
        Raise(MaterialDirtied, "MaterialDirtied");
    }

    /// <summary>The rectangle the mesh fills (the UI rectangle's local rectangle).</summary>
    public RectF GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    /// <summary>Fades the tint to <paramref name="target"/> (its alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { A = _tint.A };
        StartTint(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartTint(_tint with { A = alpha }, duration, ignoreTimeScale);

    private void StartTint(Color target, float duration, bool ignoreTimeScale)
    {
        if (!float.IsFinite(duration) || duration <= 0f || !IsActiveAndEnabled)
        {
            Fading = false;
            SetTint(target);
            return;
        }
        _tintFrom = _tint;
        _tintTo = target;
        _tintElapsed = 0f;
        _tintDuration = duration;
        _tintIgnoresTimeScale = ignoreTimeScale;
        System?.StartFade(this);
    }

    /// <summary>Advances a running cross-fade; false once it has ended.</summary>
    internal bool AdvanceFade(float scaledDelta, float unscaledDelta)
    {
        if (!IsAlive) return false;
        _tintElapsed += _tintIgnoresTimeScale ? unscaledDelta : scaledDelta;
        var t = Math.Clamp(_tintElapsed / _tintDuration, 0f, 1f);
        SetTint(Color.Lerp(_tintFrom, _tintTo, t));
        return t < 1f;
    }

    private void SetTint(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        System?.MarkDirty();
    }

    /// <summary>Fills the mesh for the current rectangle; the default is one quad in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vertices)
    {
        var r = GetPixelAdjustedRect();
        AddQuad(vertices, r.Min, r.Max, Color32.FromColor(Color), Vector2.Zero, Vector2.One);
    }

    /// <summary>Adds the rectangle (min, max) as one quad with texture coordinates (uvMin, uvMax).</summary>
    protected static void AddQuad(VertexHelper vertices, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = vertices.CurrentVertCount;
        vertices.AddVert(new Vector3(min.X, min.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        vertices.AddVert(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        vertices.AddVert(new Vector3(max.X, max.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        vertices.AddVert(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        vertices.AddTriangle(start, start + 1, start + 2);
        vertices.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Refills the mesh now: OnPopulateMesh, then the mesh modifiers of the object in component order.</summary>
    internal void FillMesh(VertexHelper vertices)
    {
        VerticesDirty = false;
        vertices.Clear();
        var rect = RectTransform;
        if (rect is null || !float.IsFinite(rect.Rect.Width) || !float.IsFinite(rect.Rect.Height))
        {
            if (!_badRectReported)
            {
                _badRectReported = true;
                EngineLog.Warning($"Graphic \"{SceneObject.Name}\" is not on a UI rectangle with a finite size; it draws nothing.");
            }
            Mesh.Clear();
            return;
        }
        try
        {
            OnPopulateMesh(vertices);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"{GetType().Name}.OnPopulateMesh on \"{SceneObject.Name}\"");
            vertices.Clear();
        }
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not IMeshModifier modifier || !component.IsAlive) continue;
            if (component is Behaviour behaviour && !behaviour.IsActiveAndEnabled) continue;
            try
            {
                modifier.ModifyMesh(vertices);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{component.GetType().Name}.ModifyMesh on \"{SceneObject.Name}\"");
            }
        }
        vertices.FillMesh(Mesh);
    }

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> may hit this graphic: every raycast filter on
    /// its object and on its ancestors (up to a canvas with its own sorting) must accept the point.
    /// The rectangle test comes first, in the event system.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (!component.IsAlive) continue;
                if (component is Canvas canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting) stop = true;
                if (component is not ICanvasRaycastFilter filter) continue;
                if (component is Behaviour behaviour && !behaviour.IsActiveAndEnabled) continue;
                bool valid;
                try
                {
                    valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"{component.GetType().Name}.IsRaycastLocationValid on \"{t.SceneObject.Name}\"");
                    valid = false;
                }
                if (!valid) return false;
            }
            if (stop) break;
        }
        return true;
    }

    protected override void OnEnable()
    {
        System?.MarkDirty();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        System?.MarkDirty();
        Depth = -1;
        var rect = RectTransform;
        if (rect is not null) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnDestroy() => System?.MarkDirty();

    protected internal override void OnRectChanged()
    {
        SetVerticesDirty();
        if (System is { IsRebuildingLayout: false }) SetLayoutDirty();
    }

    protected internal override void OnParentChanged()
    {
        if (IsActiveAndEnabled) SetAllDirty();
    }

    private void Raise(Action? handlers, string what)
    {
        if (handlers is null) return;
        try { handlers(); }
        catch (Exception ex) { EngineLog.Exception(ex, $"{GetType().Name}.{what} on \"{SceneObject.Name}\""); }
    }
}
