using System.Collections;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Net;
using Harbor.Shell;

namespace ResCheck;

/// <summary>
/// Owns every content bundle the game has loaded: finds its file (downloaded copy first), loads it
/// directly, in the background or through a web request, counts the loads, caches the assets taken out of
/// it and unloads it when the count reaches zero. Names are full bundle names with ".dat". Main thread only.
/// </summary>
public class AssetBundleLoad
{
    // Names with a background or web-request load under way; a second load of one of them waits for it.
    readonly Dictionary<string, bool> _dictABLoading = new(StringComparer.Ordinal);
    // Ordered so that unloading everything goes in registration order.
    readonly OrderedDictionary<string, AssetBundleRecord> _dictABLoadRecord = new(StringComparer.Ordinal);
    readonly Dictionary<string, Dictionary<string, EngineObject>> _dictAssetRecord = new(StringComparer.Ordinal);

    public bool IsLoadAssetBundle(string tassetbundleName) => _dictABLoadRecord.ContainsKey(tassetbundleName);

    public AssetBundleRecord? GetABLoadRecord(string tassetbundleName) => _dictABLoadRecord.GetValueOrDefault(tassetbundleName);

    public void LoadOneSyncAssetBundle(string tassetbundleName)
    {
        if (_dictABLoading.ContainsKey(tassetbundleName))
        {
            zxlogger.logerrorformat("{0}正在被异步加载, 同步加载失败", tassetbundleName);
            return;
        }
        if (_dictABLoadRecord.TryGetValue(tassetbundleName, out var loaded))
        {
            AddCacheAssetBundle(tassetbundleName, loaded);
            return;
        }
        var bundle = ShellEnvironment.Bundles.LoadFromFile(BundleFiles.LoadPath(tassetbundleName), filetool.assetoffset);
        AddCacheAssetBundle(tassetbundleName, bundle is null ? null : new AssetBundleRecord(bundle));
    }

    public IEnumerator LoadOneAsyncAssetBundle(string tassetbundleName)
    {
        while (_dictABLoading.ContainsKey(tassetbundleName))
            yield return null;
        _dictABLoading[tassetbundleName] = true;
        // The name leaves the loading set even when the waiting routine is abandoned, so later loads are not blocked.
        try
        {
            if (_dictABLoadRecord.TryGetValue(tassetbundleName, out var loaded))
            {
                AddCacheAssetBundle(tassetbundleName, loaded);
                yield break;
            }
            var operation = ShellEnvironment.Bundles.LoadFromFileAsync(BundleFiles.LoadPath(tassetbundleName), filetool.assetoffset);
            yield return operation;
            var bundle = operation.Bundle;
            AddCacheAssetBundle(tassetbundleName, bundle is null ? null : new AssetBundleRecord(bundle));
        }
        finally
        {
            _dictABLoading.Remove(tassetbundleName);
        }
    }

    /// <summary>Reads the whole file with a web request and loads the bundle from memory.</summary>
    public IEnumerator LoadOneIntelligentAssetBundle(string tassetbundleName)
    {
        while (_dictABLoading.ContainsKey(tassetbundleName))
            yield return null;
        _dictABLoading[tassetbundleName] = true;
        try
        {
            if (_dictABLoadRecord.TryGetValue(tassetbundleName, out var loaded))
            {
                AddCacheAssetBundle(tassetbundleName, loaded);
                yield break;
            }
            AssetBundleRecord? record = null;
            var request = WebRequest.Get(BundleFiles.RequestPath(tassetbundleName));
            try
            {
                yield return request;
                byte[]? body = request.Error is null ? request.Bytes : null;
                if (body is not null && body.Length >= filetool.assetoffset)
                {
                    var bundle = ShellEnvironment.Bundles.LoadFromMemory(body.AsMemory(filetool.assetoffset), request.Url);
                    if (bundle is not null)
                        record = new AssetBundleRecord(bundle);
                }
            }
            finally
            {
                request.Dispose();
            }
            AddCacheAssetBundle(tassetbundleName, record);
        }
        finally
        {
            _dictABLoading.Remove(tassetbundleName);
        }
    }

    /// <summary>Registers a load: a new record with an empty asset cache, or one more count on the existing one.</summary>
    public void AddCacheAssetBundle(string tassetbundleName, AssetBundleRecord? abEx)
    {
        if (abEx is null)
        {
            zxlogger.logerrorformat("文件有问题AssetBundle: {0} 加载失败", tassetbundleName);
            return;
        }
        if (_dictABLoadRecord.TryGetValue(tassetbundleName, out var existing))
        {
            existing.Add();
            return;
        }
        _dictABLoadRecord.Add(tassetbundleName, abEx);
        _dictAssetRecord.Add(tassetbundleName, new Dictionary<string, EngineObject>(StringComparer.Ordinal));
        zxlogger.logformat("<color=#43CD80>{0}</color> 加载成功", tassetbundleName);
    }

    /// <summary>Takes one count off the bundle; at zero, or when forced, unloads it with every object made from it.</summary>
    public void UnLoadOneAssetBundle(string tassetbundleName, bool bforce)
    {
        if (!_dictABLoadRecord.TryGetValue(tassetbundleName, out var record))
        {
            zxlogger.logerrorformat("卸载了一个未加载的Bundle: {0}", tassetbundleName);
            return;
        }
        record.Release();
        if (record.refCount > 0 && !bforce)
            return;
        if (record.mAssetBundle.IsAlive)
            record.mAssetBundle.Unload(true);
        _dictABLoadRecord.Remove(tassetbundleName);
        _dictAssetRecord.Remove(tassetbundleName);
        zxlogger.logformat("<color=#CD5C5C>{0}</color> 卸载成功", tassetbundleName);
    }

    public void UnLoadAllLoadedAssetBundle()
    {
        while (_dictABLoadRecord.Count > 0)
            UnLoadOneAssetBundle(_dictABLoadRecord.GetAt(0).Key, true);
    }

    /// <summary>Takes every asset of a loaded bundle out at once, so later loads are served from the cache.</summary>
    public void PreLoadOneAsset(string tassetbundleName)
    {
        if (!_dictAssetRecord.TryGetValue(tassetbundleName, out var cache) || !_dictABLoadRecord.TryGetValue(tassetbundleName, out var record))
            return;
        foreach (string assetName in record.mAssetBundle.GetAllAssetNames())
        {
            if (cache.ContainsKey(assetName))
                continue;
            var asset = record.mAssetBundle.LoadAsset(assetName);
            if (asset is not null)
                cache[assetName] = asset;
        }
    }

    /// <summary>The asset, or null when the bundle is not loaded or has no such asset.</summary>
    public EngineObject? LoadOneSyncAsset(string tassetbundleName, string assetName)
    {
        if (!_dictAssetRecord.TryGetValue(tassetbundleName, out var cache))
            return null;
        if (cache.TryGetValue(assetName, out var cached))
            return cached;
        if (!_dictABLoadRecord.TryGetValue(tassetbundleName, out var record))
            return null;
        var asset = record.mAssetBundle.LoadAsset(assetName);
        if (asset is not null)
            cache[assetName] = asset;
        return asset;
    }

    /// <summary>Loads the asset in the background and calls <paramref name="tcallback"/> exactly once with it or null.</summary>
    public IEnumerator LoadOneAsyncAsset(Action<EngineObject?>? tcallback, string tassetbundleName, string assetName)
    {
        EngineObject? result = null;
        if (_dictAssetRecord.TryGetValue(tassetbundleName, out var cache))
        {
            if (cache.TryGetValue(assetName, out var cached))
            {
                result = cached;
            }
            else if (_dictABLoadRecord.TryGetValue(tassetbundleName, out var record))
            {
                var operation = record.mAssetBundle.LoadAssetAsync(assetName);
                yield return operation;
                result = operation.Asset;
                // The bundle may have been unloaded while the load ran; only a live cache takes the asset.
                if (result is not null && _dictAssetRecord.TryGetValue(tassetbundleName, out var current) && !current.ContainsKey(assetName))
                    current[assetName] = result;
            }
        }
        tcallback?.Invoke(result);
    }
}
