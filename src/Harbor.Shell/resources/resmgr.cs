using Managers;
using Harbor.Lua;

/// <summary>Bundle management for Lua: names without ".dat", forwarded to the resource manager of the root component.</summary>
[LuaExport]
public static class resmgr
{
    static ResManager Manager => GameCenter.mIns.m_ResMgr;

    public static bool checkisassetbundle(string[]? vName) => Manager.CheckIsAssetBundle(vName);

    public static bool checkloadassetbundle(string[]? vName) => Manager.CheckLoadAssetBundle(vName);

    /// <summary>The bundle's dependencies followed by the bundle; empty for an unlisted bundle.</summary>
    public static string[] checkdependencies(string? oneName, bool recursive) => Manager.CheckDependencies(oneName, recursive) ?? [];

    public static void preloadabassets(string[]? vName) => Manager.PreLoadAssets(vName);

    public static string loadsyncassetbundle(string[]? vName) => Manager.LoadSyncAssetBundle(vName);

    public static void loadasyncassetbundle(Action<string>? tcallback, string[]? vName) => Manager.LoadAsyncAssetBundle(tcallback, vName);

    public static void loadintelligentassetbundle(Action<string>? tcallback, string[]? vName) => Manager.LoadIntelligentAssetBundle(tcallback, vName);

    public static void unloadassetbundles(bool bforce, string[]? vName) => Manager.UnLoadAssetBundles(bforce, vName);
}
