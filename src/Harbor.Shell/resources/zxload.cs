using Harbor.Engine.Core;
using Managers;
using Harbor.Lua;

/// <summary>
/// Asset loading for Lua with a warning for every miss. A synchronous miss falls back to the common
/// placeholder image so the UI shows something; an asynchronous miss passes null on.
/// </summary>
[LuaExport]
public static class zxload
{
    const string PlaceholderBundle = "comatlas1";
    const string PlaceholderAsset = "UI_nengliang_wenhao";

    static ResManager Manager => GameCenter.mIns.m_ResMgr;

    public static EngineObject? addresources(string? assetpath)
    {
        var asset = Manager.LoadResourceRes(assetpath);
        if (!EngineObject.Alive(asset))
            zxlogger.logwarningformat("Resources加载资源失败: {0}", assetpath);
        return asset;
    }

    public static EngineObject? addsync(string? abname, string? assetname)
    {
        if (string.IsNullOrEmpty(abname) || string.IsNullOrEmpty(assetname))
            return null;
        var asset = Manager.LoadSyncRes(abname, assetname);
        if (EngineObject.Alive(asset))
            return asset;
        zxlogger.logwarningformat("同步加载资源失败: {0}  {1}  {2}", abname, assetname, Manager.CheckLoadAssetBundle([abname]));
        return Manager.LoadSyncRes(PlaceholderBundle, PlaceholderAsset);
    }

    public static void addasync(string? abname, string? assetname, Action<EngineObject?>? tcallback)
    {
        if (string.IsNullOrEmpty(abname) || string.IsNullOrEmpty(assetname))
        {
            tcallback?.Invoke(null);
            return;
        }
        Manager.LoadAsyncRes(abname, assetname, asset =>
        {
            if (!EngineObject.Alive(asset))
                zxlogger.logwarningformat("异步加载资源失败: {0}  {1}  {2}", abname, assetname, Manager.CheckLoadAssetBundle([abname]));
            tcallback?.Invoke(asset);
        });
    }
}
