using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

/// <summary>
/// A planar shadow under a character: its materials that use the role shader switch to the role shadow
/// shader, which also draws the mesh flattened onto the ground along the light. The light direction,
/// ground plane and alpha reach those materials only at <see cref="RefreshMats"/>.
/// </summary>
public class PlayerShadow : Behaviour
{
    public const string ShaderBundle = "baseshaders";
    public const string DefaultShaderName = "Vesk role";
    public const string ShadowShaderName = "Vesk role Shadow";

    public SceneObject? mLight;
    public float _shadowAlpha = 0.3f;
    public Vector3 _defaultDir = new(0.063f, -0.42f, 0.9f);

    readonly List<Material> _matList = [];

    /// <summary>The materials that draw with the shadow shader, as of the last forced refresh.</summary>
    public IReadOnlyList<Material> mMatList => _matList;

    public ShaderAsset? _defaultShader { get; private set; }

    public ShaderAsset? _shadowShader { get; private set; }

    protected override void Awake()
    {
        _defaultShader = zxload.addsync(ShaderBundle, DefaultShaderName) as ShaderAsset;
        _shadowShader = zxload.addsync(ShaderBundle, ShadowShaderName) as ShaderAsset;
    }

    public void RefreshMats(bool bforce)
    {
        if (bforce) CollectMaterials();
        var direction = EngineObject.Alive(mLight) ? mLight!.Transform.Forward : _defaultDir;
        var plane = new Vector4(0f, 1f, 0f, Transform.Position.Y);
        foreach (var material in _matList)
        {
            material.SetVector("_ShadowProjDir", new Vector4(direction, 0f));
            material.SetVector("_ShadowPlane", plane);
            material.SetFloat("_Alpha", _shadowAlpha);
        }
    }

    // Skinned renderers first, then plain ones, each through its own material copy.
    void CollectMaterials()
    {
        _matList.Clear();
        if (_shadowShader is null) return;
        foreach (var renderer in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true)) Switch(renderer);
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(true)) Switch(renderer);
    }

    void Switch(Renderer renderer)
    {
        if (!EngineObject.Alive(renderer.SharedMaterial)) return;
        var material = renderer.Material!;
        if (_defaultShader is not null && material.ShaderName == _defaultShader.Program.Name) material.ShaderName = _shadowShader!.Program.Name;
        if (material.ShaderName == _shadowShader!.Program.Name && !_matList.Contains(material)) _matList.Add(material);
    }
}
