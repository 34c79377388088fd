using Harbor.Shell;
using Harbor.Lua;

/// <summary>Graphics tier and vertical sync for Lua.</summary>
[LuaExport]
public static class settool
{
    /// <summary>The active graphics tier, 0 (lowest) to 2 (highest).</summary>
    public static int mgraphicstier
    {
        get => ShellEnvironment.Engine.RenderSettings.GraphicsTier;
        set => ShellEnvironment.Engine.RenderSettings.GraphicsTier = value;
    }

    /// <summary>Vertical sync: 0 off, 1 every refresh, 2 every second refresh.</summary>
    public static int msynccount
    {
        get => ShellEnvironment.Engine.RenderSettings.VSyncCount;
        set => ShellEnvironment.Engine.RenderSettings.VSyncCount = value;
    }
}
