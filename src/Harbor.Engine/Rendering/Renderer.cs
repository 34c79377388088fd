using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Something the cameras draw in the scene (the 3D pass before their canvases): each renderer hands
/// the renderer of the host one mesh with its placement per camera. Drawing order: the material's render
/// queue, then <see cref="SortingOrder"/>, then distance (near first for opaque queues, far first for
/// transparent ones). Cameras draw the renderers whose object's layer is in their culling mask.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly ConditionalWeakTable<GameEngine, List<Renderer>> s_enabled = new();
    private static readonly Lazy<Material> s_defaultMaterial = new(() => new Material("Default-Material", ShaderRegistry.DefaultName) { RenderQueue = Material.GeometryQueue });

    private Material? _sharedMaterial;
    // The copy this renderer made of a shared material; a clone makes its own on first use.
    [NotCopied] private Material? _instance;

    /// <summary>The enabled renderers of <paramref name="engine"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> GetAll(GameEngine engine) => EnabledOf(engine);

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set => _sharedMaterial = value;
    }

    /// <summary>
    /// This renderer's own material: reading it the first time copies a shared material, so later
    /// property changes affect only this renderer. A material assigned here counts as its own.
    /// Null without a material.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (!EngineObject.Alive(_sharedMaterial)) return null;
            if (!ReferenceEquals(_sharedMaterial, _instance))
            {
                _instance = new Material(_sharedMaterial!) { Name = _sharedMaterial!.Name + " (Instance)" };
                _sharedMaterial = _instance;
            }
            return _instance;
        }
        set
        {
            _sharedMaterial = value;
            _instance = value;
        }
    }

    /// <summary>Order among renderers of the same render queue: higher draws later (over the others).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Which of the scene's baked light maps lights this renderer; -1 (the default) for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Where in its light map the renderer's second texture coordinates land: scale x, scale y, offset x, offset y.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>What draws when there is no live material.</summary>
    public virtual Material DefaultMaterial => s_defaultMaterial.Value;

    /// <summary>The material drawn with: the assigned one while it is alive, else the default.</summary>
    public Material MaterialForRendering => EngineObject.Alive(_sharedMaterial) ? _sharedMaterial! : DefaultMaterial;

    /// <summary>The texture sampled as the main texture; null samples white.</summary>
    public virtual Texture? MainTexture => MaterialForRendering.MainTexture;

    /// <summary>
    /// The mesh to draw for <paramref name="camera"/> and the matrix that places its vertices in the
    /// world; null when there is nothing to draw. Called in the render phase, once per camera.
    /// </summary>
    public abstract Mesh? PrepareMesh(Camera camera, out Matrix4x4 localToWorld);

    protected override void OnEnable()
    {
        var list = EnabledOf(Engine);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => EnabledOf(Engine).Remove(this);

    private static List<Renderer> EnabledOf(GameEngine engine) => s_enabled.GetValue(engine, static _ => new List<Renderer>());
}
