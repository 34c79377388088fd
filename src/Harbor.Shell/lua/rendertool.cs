using Harbor.Engine.Rendering;
using Harbor.Shell;
using Harbor.Lua;

/// <summary>Fog, skinning quality, anti-aliasing and the frame-rate display for Lua.</summary>
[LuaExport]
public static class rendertool
{
    static RenderSettings Settings => ShellEnvironment.Engine.RenderSettings;

    public static void setfogactive(bool bl) => Settings.FogEnabled = bl;

    /// <summary>Bones per vertex for skinning: 3 four bones, 2 two, 1 one, anything else unlimited.</summary>
    public static void setskinweights(int ttag) => Settings.SkinWeights = ttag switch
    {
        3 => SkinWeights.FourBones,
        2 => SkinWeights.TwoBones,
        1 => SkinWeights.OneBone,
        _ => SkinWeights.Unlimited,
    };

    /// <summary>Multisample level: 0, 2, 4 or 8 samples; other values take the accepted level below them.</summary>
    public static void setanitialiasing(int ttag) => Settings.AntiAliasing = ttag;

    /// <summary>Puts a frame-rate display on the main camera's object (one at most) or takes it away;
    /// nothing happens without a main camera.</summary>
    public static void setshowfps(bool bl)
    {
        var engine = ShellEnvironment.Engine;
        var camera = Camera.Main(engine);
        if (camera is null) return;
        var counter = camera.SceneObject.GetComponent<FPSCounter>();
        if (bl)
        {
            if (counter is null) camera.SceneObject.AddComponent<FPSCounter>();
        }
        // At once, so turning it off and on again within a frame leaves one display.
        else if (counter is not null)
        {
            engine.DestroyImmediate(counter);
        }
    }
}
