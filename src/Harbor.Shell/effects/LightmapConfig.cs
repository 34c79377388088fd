using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

/// <summary>
/// On a scene template: puts the template's baked light maps and fog back when it is instantiated (with
/// each renderer's scale-offset at creation only) and at every enabling; disabling switches fog off.
/// A light-map index past the scene's maps draws the renderer without one, with a warning naming it.
/// </summary>
public class LightmapConfig : Behaviour
{
    public SettingProperty? Setting;
    public bool binit;

    protected override void Awake()
    {
        if (Setting is not null) ApplyConfig(Setting);
        binit = true;
    }

    protected override void OnEnable()
    {
        if (Setting is not null) ApplyConfig(Setting);
    }

    protected override void OnDisable() => Engine.RenderSettings.FogEnabled = false;

    public void SwichLightmapConfig()
    {
        if (Setting is not null) ApplyConfig(Setting);
    }

    public void ApplyConfig(SettingProperty prop)
    {
        var maps = new LightmapData[prop.LightmapsColor.Length];
        for (var i = 0; i < maps.Length; i++)
        {
            maps[i] = new LightmapData
            {
                LightmapColor = prop.LightmapsColor[i],
                LightmapDir = i < prop.LightmapsDir.Length ? prop.LightmapsDir[i] : null,
                ShadowMask = i < prop.ShadowMask.Length ? prop.ShadowMask[i] : null,
            };
        }
        LightmapSettings.For(Engine).Lightmaps = maps;
        foreach (var info in prop.RendererInfos) Apply(info, maps.Length);

        var fog = Engine.RenderSettings;
        fog.FogEnabled = prop.UseFog;
        fog.FogColor = prop.FogColor;
        fog.FogMode = prop.FogMode;
        fog.FogDensity = prop.FogDensity;
        fog.FogEndDistance = prop.LinearFogEndDistance;
        fog.FogStartDistance = prop.LinearFogStartDistance;
    }

    void Apply(RendererInfo info, int lightmaps)
    {
        if (!EngineObject.Alive(info.renderer)) return;
        var renderer = info.renderer!;
        if (info.LightmapIndex >= lightmaps)
            zxlogger.logwarning($"LightmapConfig on \"{SceneObject.Name}\": renderer \"{renderer.SceneObject.Name}\" names light map {info.LightmapIndex} of {lightmaps}; it draws without one.");
        renderer.LightmapIndex = info.LightmapIndex;
        if (!binit) renderer.LightmapScaleOffset = info.LightmapOffsetScale;
    }

    public void StoreCurrentConfig() => StoreSettings(Setting ??= new SettingProperty());

    /// <summary>Captures the scene's current light maps, fog and lit renderers below this object into <paramref name="prop"/>.</summary>
    public void StoreSettings(SettingProperty prop)
    {
        var maps = LightmapSettings.For(Engine).Lightmaps;
        prop.LightmapsColor = maps.Select(m => m.LightmapColor as Texture2D).ToArray();
        prop.LightmapsDir = maps.Select(m => m.LightmapDir as Texture2D).ToArray();
        prop.ShadowMask = maps.Select(m => m.ShadowMask as Texture2D).ToArray();
        var fog = Engine.RenderSettings;
        prop.UseFog = fog.FogEnabled;
        prop.FogColor = fog.FogColor;
        prop.FogMode = fog.FogMode;
        prop.FogDensity = fog.FogDensity;
        prop.LinearFogStartDistance = fog.FogStartDistance;
        prop.LinearFogEndDistance = fog.FogEndDistance;
        prop.RendererInfos = SceneObject.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.LightmapIndex != -1)
            .Select(r => new RendererInfo { renderer = r, LightmapIndex = r.LightmapIndex, LightmapOffsetScale = r.LightmapScaleOffset })
            .ToArray();
        prop.allMaterial = [];
    }
}
