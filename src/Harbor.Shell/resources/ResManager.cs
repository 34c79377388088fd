using System.Collections;
using System.Numerics;
using Basics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Net;
using Harbor.Engine.Rendering;
using Harbor.Shell;
using ResCheck;

namespace Managers;

/// <summary>
/// The one way content is obtained: bundle names as Lua knows them (".dat" added here) are checked
/// against the manifests, loaded and unloaded through the bundle loader; templates are instantiated from
/// bundles and built-in resources; textures come from URLs and screen captures. Main thread only; its
/// routines run on this component and stop with it.
/// </summary>
public class ResManager : SingletonOjbect
{
    const string ErrorListFormat = "{0}{1};";
    const string EmptyObjectName = "empty";

    public AssetBundleCheck mABCheck = new();
    public AssetBundleLoad mABLoad = new();

    /// <summary>References between bundles resolve through this manager's loader, so they share its cache.</summary>
    protected override void Awake()
    {
        var resolver = new BundleAssetResolver(mABLoad);
        ShellEnvironment.Bundles.Resolver = resolver;
        ShellEnvironment.Builtins.Resolver = resolver;
    }

    /// <summary>Every launch starts with nothing loaded and the manifest tables rebuilt.</summary>
    public override IEnumerator LaunchOne()
    {
        mABLoad.UnLoadAllLoadedAssetBundle();
        yield return mABCheck.Initialization();
    }

    public bool CheckIsAssetBundle(string?[]? vName)
    {
        if (vName is null)
            return true;
        foreach (string? name in vName)
        {
            if (mABCheck.GetIsAssetBundle(FullName(name), false) is null)
                return false;
        }
        return true;
    }

    public bool CheckLoadAssetBundle(string?[]? vName)
    {
        if (vName is null)
            return true;
        foreach (string? name in vName)
        {
            if (!mABLoad.IsLoadAssetBundle(FullName(name)))
                return false;
        }
        return true;
    }

    /// <summary>The bundle's dependencies followed by the bundle, without ".dat"; null for an unlisted bundle.</summary>
    public string[]? CheckDependencies(string? oneName, bool recursive)
    {
        string name = FullName(oneName);
        if (mABCheck.GetIsAssetBundle(name, true) is null)
            return null;
        return [.. mABCheck.GetDependencies(name, recursive).Select(dependency => zxsuffix.delassetbundle(dependency)!)];
    }

    /// <summary>Loads each listed bundle; returns the unlisted ones as "a.dat;b.dat;" ("" when all were found).</summary>
    public string LoadSyncAssetBundle(string?[]? vName)
    {
        string errors = string.Empty;
        if (vName is null)
            return errors;
        foreach (string? oneName in vName)
        {
            string name = FullName(oneName);
            if (mABCheck.GetIsAssetBundle(name, true) is null)
                errors = string.Format(ErrorListFormat, errors, name);
            else
                mABLoad.LoadOneSyncAssetBundle(name);
        }
        return errors;
    }

    public void LoadAsyncAssetBundle(Action<string>? tcallback, string?[]? vName) =>
        LoadInTurn(tcallback, vName, mABLoad.LoadOneAsyncAssetBundle);

    public void LoadIntelligentAssetBundle(Action<string>? tcallback, string?[]? vName) =>
        LoadInTurn(tcallback, vName, mABLoad.LoadOneIntelligentAssetBundle);

    public void UnLoadAssetBundles(bool bforce, string?[]? vName)
    {
        if (vName is null)
            return;
        foreach (string? oneName in vName)
        {
            string name = FullName(oneName);
            if (mABCheck.GetIsAssetBundle(name, true) is not null)
                mABLoad.UnLoadOneAssetBundle(name, bforce);
        }
    }

    public void UnLoadAllAssetBundle() => mABLoad.UnLoadAllLoadedAssetBundle();

    public void PreLoadAssets(string?[]? vName)
    {
        if (vName is null)
            return;
        foreach (string? oneName in vName)
        {
            string name = FullName(oneName);
            if (mABCheck.GetIsAssetBundle(name, true) is not null)
                mABLoad.PreLoadOneAsset(name);
        }
    }

    public EngineObject? LoadResourceRes(string? assetpath) => ShellEnvironment.Builtins.Load(assetpath ?? string.Empty);

    /// <summary>An asset of a loaded bundle; null when the bundle is not loaded or lacks the asset.</summary>
    public EngineObject? LoadSyncRes(string? oneName, string? assetName) =>
        mABLoad.LoadOneSyncAsset(FullName(oneName), assetName ?? string.Empty);

    public void LoadAsyncRes(string? oneName, string? assetName, Action<EngineObject?>? tcallback) =>
        StartRoutine(mABLoad.LoadOneAsyncAsset(tcallback, FullName(oneName), assetName ?? string.Empty));

    public SceneObject? LoadEmptyMold(SceneObject? parentobj)
    {
        if (!EngineObject.Alive(parentobj))
            return null;
        var created = new SceneObject(Engine, EmptyObjectName);
        created.Transform.SetParent(parentobj!.Transform, false);
        ResetPlacement(created);
        return created;
    }

    public SceneObject? LoadRootResourceMold(string? assetpath) =>
        Place(LoadResourceRes(assetpath) as SceneObject, null, pathtool.getfilename(assetpath));

    public SceneObject? LoadResourceMold(SceneObject? parentobj, string? assetpath) =>
        EngineObject.Alive(parentobj) ? Place(LoadResourceRes(assetpath) as SceneObject, parentobj, pathtool.getfilename(assetpath)) : null;

    /// <summary>A copy of a template or a live object under the parent; the copy keeps the engine's name for copies.</summary>
    public SceneObject? LoadFigureMold(SceneObject? parentobj, SceneObject? childobj) =>
        EngineObject.Alive(parentobj) ? Place(childobj, parentobj, null) : null;

    public SceneObject? LoadRootSyncMold(string? oneName, string? assetName) =>
        Place(LoadSyncRes(oneName, assetName) as SceneObject, null, assetName);

    public SceneObject? LoadSyncMold(SceneObject? parentobj, string? oneName, string? assetName) =>
        EngineObject.Alive(parentobj) ? Place(LoadSyncRes(oneName, assetName) as SceneObject, parentobj, assetName) : null;

    /// <summary>Loads the template in the background; the callback gets the instance, or null when the asset is no template or the parent has gone.</summary>
    public void LoadAsyncMold(SceneObject? parentobj, string? oneName, string? assetName, Action<SceneObject?>? tcallback) =>
        LoadAsyncRes(oneName, assetName, asset =>
        {
            var instance = EngineObject.Alive(parentobj) ? Place(asset as SceneObject, parentobj, assetName) : null;
            tcallback?.Invoke(instance);
        });

    /// <summary>Downloads an image; the callback gets the texture, or null when the request or the decoding failed.</summary>
    public void LoadServerTexture(string? turl, Action<Texture2D?>? tcallback) => StartRoutine(DownloadTexture(turl, tcallback));

    /// <summary>Captures the screen at the end of this frame.</summary>
    public void DoCaptureScreen(Action<Texture2D?>? tcallback) => StartRoutine(CaptureScreen(tcallback, null));

    /// <summary>
    /// Captures the screen when at least one of the cameras (node ids) is usable: its object exists and is
    /// active itself, and the camera is enabled. The callback gets null at once otherwise. With a
    /// <paramref name="savepath"/> the capture is also written as PNG, after the callback.
    /// </summary>
    public void DoCaptureCamera(Action<Texture2D?>? tcallback, string? savepath, int[]? vcamtag)
    {
        // The capture is the whole frame as every camera drew it, so the cameras only decide whether there is one.
        if (vcamtag is null || !vcamtag.Any(IsUsableCamera))
        {
            tcallback?.Invoke(null);
            return;
        }
        StartRoutine(CaptureScreen(tcallback, savepath));
    }

    void LoadInTurn(Action<string>? tcallback, string?[]? vName, Func<string, IEnumerator> load)
    {
        if (vName is null)
        {
            tcallback?.Invoke(string.Empty);
            return;
        }
        StartRoutine(LoadEachInTurn(tcallback, vName, load));
    }

    // Strictly one after another: each load starts once the previous one has registered.
    IEnumerator LoadEachInTurn(Action<string>? tcallback, string?[] vName, Func<string, IEnumerator> load)
    {
        string errors = string.Empty;
        foreach (string? oneName in vName)
        {
            string name = FullName(oneName);
            if (mABCheck.GetIsAssetBundle(name, true) is null)
                errors = string.Format(ErrorListFormat, errors, name);
            else
                yield return load(name);
        }
        tcallback?.Invoke(errors);
    }

    IEnumerator DownloadTexture(string? turl, Action<Texture2D?>? tcallback)
    {
        Texture2D? texture = null;
        var request = WebRequest.GetTexture(turl ?? string.Empty);
        try
        {
            yield return request;
            if (request.Error is null)
                texture = request.Texture;
            if (texture is not null)
                Engine.Assets.Track(texture);
        }
        finally
        {
            request.Dispose();
        }
        tcallback?.Invoke(texture);
    }

    IEnumerator CaptureScreen(Action<Texture2D?>? tcallback, string? savepath)
    {
        yield return Wait.EndOfFrame;
        var texture = ReadScreen();
        tcallback?.Invoke(texture);
        if (!string.IsNullOrEmpty(savepath))
            filetool.writeallbytes(savepath, PngEncoder.Encode(texture));
    }

    // The window host reads its frame back; a host that cannot (headless) gives an opaque black frame of the screen's size.
    Texture2D ReadScreen()
    {
        var texture = (Engine.Host as IFrameReader)?.ReadFrame();
        if (texture is null)
        {
            texture = new Texture2D(zxconfig.screenwidth, zxconfig.screenheight, TextureFormat.RGB24, "screencapture");
            byte[] pixels = texture.Pixels;
            for (int i = 3; i < pixels.Length; i += 4)
                pixels[i] = byte.MaxValue;
            texture.Apply();
            zxlogger.log("Screen capture: this host cannot read the drawn frame back; the capture is blank.");
        }
        Engine.Assets.Track(texture);
        return texture;
    }

    static bool IsUsableCamera(int nodeId)
    {
        var node = GameNode.GetFigure(nodeId);
        return node is { ActiveSelf: true } && node.GetComponent<Camera>() is { Enabled: true };
    }

    /// <summary>Instantiates under the parent (or at the scene root) and resets the local placement; null for a missing original.</summary>
    SceneObject? Place(SceneObject? original, SceneObject? parent, string? name)
    {
        if (!EngineObject.Alive(original))
            return null;
        var instance = Engine.Instantiate(original!, parent?.Transform, worldPositionStays: false);
        if (name is not null)
            instance.Name = name;
        ResetPlacement(instance);
        return instance;
    }

    static void ResetPlacement(SceneObject instance)
    {
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalEulerAngles = Vector3.Zero;
    }

    static string FullName(string? oneName) => zxsuffix.addassetbundle(oneName ?? string.Empty)!;
}
