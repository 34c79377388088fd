using System.Collections;
using Harbor.Engine.Content;
using Harbor.Engine.Net;
using Harbor.Shell;

namespace ResCheck;

/// <summary>
/// Which bundles exist and what each depends on, rebuilt at every launch from the Lua bundles of the
/// version data and the two manifests of the content build (each read from the downloaded copy when there
/// is one). The first source to name a bundle decides its dependency lists. Main thread only.
/// </summary>
public class AssetBundleCheck
{
    readonly Dictionary<string, string[]> _dictMapping = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> _dictDepend = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> _dictAllDep = new(StringComparer.Ordinal);

    public IEnumerator Initialization()
    {
        _dictMapping.Clear();
        _dictDepend.Clear();
        _dictAllDep.Clear();
        yield return LoadFileManifest();
    }

    public IEnumerator LoadFileManifest()
    {
        RegisterLuaBundles();
        yield return LoadTargetManifest(zxconfig.resmanifest);
        yield return LoadTargetManifest(zxconfig.unmanifest);
    }

    /// <summary>Reads one manifest bundle into the tables; a manifest that cannot be had is skipped.</summary>
    public IEnumerator LoadTargetManifest(string maniName)
    {
        AssetBundle? bundle = null;
        var request = WebRequest.Get(BundleFiles.RequestPath(zxsuffix.addassetbundle(maniName)!));
        try
        {
            yield return request;
            byte[]? body = request.Error is null ? request.Bytes : null;
            if (body is not null && body.Length >= filetool.assetoffset)
                bundle = ShellEnvironment.Bundles.LoadFromMemory(body.AsMemory(filetool.assetoffset), request.Url);
        }
        finally
        {
            request.Dispose();
        }
        if (bundle is null)
            yield break;
        // Unloaded on every path: a manifest bundle left loaded would refuse the next launch's load of it.
        try
        {
            if (bundle.LoadAsset(AssetBundleManifest.AssetName) is not AssetBundleManifest manifest)
            {
                zxlogger.logerror("can't find AssetBundleManifest.");
                yield break;
            }
            foreach (string name in manifest.GetAllAssetBundles())
            {
                _dictMapping.TryAdd(name, []);
                if (!_dictDepend.ContainsKey(name))
                    _dictDepend.Add(name, [.. manifest.GetDirectDependencies(name)]);
                if (!_dictAllDep.ContainsKey(name))
                    _dictAllDep.Add(name, [.. manifest.GetAllDependencies(name)]);
            }
            zxlogger.logformat("<color=#43CD80>{0}</color> Manifest加载成功", maniName);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The bundle's (always empty) entry when it exists, else null.</summary>
    public string[]? GetIsAssetBundle(string tassetbundleName, bool showlog)
    {
        if (_dictMapping.TryGetValue(tassetbundleName, out var mapping))
            return mapping;
        if (showlog)
            zxlogger.logerrorformat("不存在的AssetBundle: {0} 加载失败", tassetbundleName);
        return null;
    }

    /// <summary>The bundle's dependencies (direct ones, or all with <paramref name="recursive"/>), then the bundle itself.</summary>
    public string[] GetDependencies(string abName, bool recursive)
    {
        var table = recursive ? _dictAllDep : _dictDepend;
        var result = new List<string>();
        if (table.TryGetValue(abName, out var dependencies))
        {
            foreach (string dependency in dependencies)
            {
                if (!string.IsNullOrEmpty(dependency) && !result.Contains(dependency))
                    result.Add(dependency);
            }
        }
        result.Add(abName);
        return [.. result];
    }

    // Lua bundles exist whether or not a manifest names them; element 0 of each entry is the full bundle name.
    void RegisterLuaBundles()
    {
        var lualist = zxversion.lualistjson;
        for (int i = 0; i < lualist.Count; i++)
        {
            string? name = lualist[i]?[0]?.ToString();
            if (name is not null)
                _dictMapping.TryAdd(name, []);
        }
    }
}
