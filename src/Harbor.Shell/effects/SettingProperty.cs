using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

/// <summary>
/// The baked lighting a scene template carries. Only the light maps, the renderer records and the fog are
/// applied; the sky, ambient and probe fields are kept as authored. Each instantiated copy
/// gets its own, pointing at its own renderers.
/// </summary>
[CopiedWithComponent]
public class SettingProperty
{
    public Material? Skybox;
    public int Mode;
    public Texture2D?[] LightmapsColor = [];
    public Texture2D?[] LightmapsDir = [];
    public Texture2D?[] ShadowMask = [];
    public EngineObject? Probes;
    public Color AmbientColor;
    public int AmbientMode;
    public Color SkyColor;
    public Color EquatorColor;
    public Color GroundColor;
    public bool UseFog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode FogMode = FogMode.Linear;
    public float FogDensity = 0.01f;
    public float LinearFogStartDistance;
    public float LinearFogEndDistance = 300f;
    public RendererInfo[] RendererInfos = [];
    public RendererInfo TerrainRendererInfo;
    public Material?[] allMaterial = [];
}
