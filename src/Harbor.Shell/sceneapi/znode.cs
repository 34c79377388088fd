using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Shell;
using Managers;

/// <summary>
/// Creating, finding, deleting and switching scene objects for Lua. Objects are made from templates
/// through the resource manager; functions ending in _check register what they find or make and return
/// its node id (0 for nothing). A missing or destroyed target makes a call do nothing and return 0,
/// false or "". The <c>bretain</c> arguments are accepted and ignored. Main thread only.
/// </summary>
[LuaExport]
public static class znode
{
    const string EmptyObjectName = "empty";

    static ResManager Resources => GameCenter.mIns.m_ResMgr;

    /// <summary>An active object found by name or absolute path ("/root/child"), registered; 0 if none.</summary>
    public static int findabsolute_check(string? tempath) =>
        string.IsNullOrEmpty(tempath) ? 0 : GameNode.CheckId(ShellEnvironment.Engine.Find(tempath));

    public static int addrootresources_check(string? assetpath, bool bretain) =>
        GameNode.CheckId(Resources.LoadRootResourceMold(assetpath));

    /// <summary>A new empty object under the target, with a UI rectangle when <paramref name="brecttrans"/>.</summary>
    public static int addempty_check(int temid, string? tempath, bool brecttrans)
    {
        var target = GameNode.GetChildFigure(temid, tempath);
        if (target is null) return 0;
        if (!brecttrans) return GameNode.CheckId(Resources.LoadEmptyMold(target));
        // The resource manager's empty objects are plain; a UI rectangle has to be the transform from the start.
        var created = SceneObject.Create<UIRect>(ShellEnvironment.Engine, EmptyObjectName, target.Transform);
        created.Transform.LocalPosition = default;
        created.Transform.LocalScale = Vector3.One;
        created.Transform.LocalEulerAngles = default;
        return GameNode.CheckId(created);
    }

    public static int addresources_check(int temid, string? tempath, string? assetpath, bool bretain)
    {
        var target = GameNode.GetChildFigure(temid, tempath);
        return target is null ? 0 : GameNode.CheckId(Resources.LoadResourceMold(target, assetpath));
    }

    /// <summary>A copy of the object registered as <paramref name="childid"/> (template or live) under the target, under the source's name.</summary>
    public static int addmold_check(int temid, string? tempath, int childid, bool bretain)
    {
        var target = GameNode.GetChildFigure(temid, tempath);
        var source = GameNode.GetFigure(childid);
        if (target is null || source is null) return 0;
        var copy = Resources.LoadFigureMold(target, source);
        if (copy is null) return 0;
        copy.Name = source.Name;
        return GameNode.CheckId(copy);
    }

    public static int addrootsync_check(string? abname, string? assetname, bool bretain)
    {
        if (string.IsNullOrEmpty(abname) || string.IsNullOrEmpty(assetname)) return 0;
        return GameNode.CheckId(Resources.LoadRootSyncMold(abname, assetname));
    }

    public static int addsync_check(int temid, string? tempath, string? abname, string? assetname, bool bretain)
    {
        if (string.IsNullOrEmpty(abname) || string.IsNullOrEmpty(assetname)) return 0;
        var target = GameNode.GetChildFigure(temid, tempath);
        return target is null ? 0 : GameNode.CheckId(Resources.LoadSyncMold(target, abname, assetname));
    }

    /// <summary>
    /// Loads a bundle template in the background under the target and calls <paramref name="tcallback"/>
    /// once with the new object's id (0 on failure); with a name missing, at once with 0.
    /// </summary>
    public static void addasync_check(int temid, string? tempath, string? abname, string? assetname, Action<int>? tcallback, bool bretain)
    {
        if (string.IsNullOrEmpty(abname) || string.IsNullOrEmpty(assetname))
        {
            Answer(tcallback, 0);
            return;
        }
        // A missing target still answers through the load, with 0, like any other failure.
        var target = GameNode.GetChildFigure(temid, tempath);
        Resources.LoadAsyncMold(target, abname, assetname, created => Answer(tcallback, GameNode.CheckId(created)));
    }

    public static bool isvalid(int temid) => GameNode.GetFigure(temid) is not null;

    /// <summary>Destroys the target after <paramref name="temdelay"/> seconds (0: at the end of the frame).</summary>
    public static void deldelay(int temid, string? tempath, float temdelay) =>
        ShellEnvironment.Engine.Destroy(GameNode.GetChildFigure(temid, tempath), temdelay);

    public static void delimmediate(int temid, string? tempath) =>
        ShellEnvironment.Engine.DestroyImmediate(GameNode.GetChildFigure(temid, tempath));

    public static void delchildrendelay(int temid, string? tempath, float temdelay)
    {
        var target = GameNode.GetChildFigure(temid, tempath)?.Transform;
        if (target is null) return;
        for (var i = target.ChildCount - 1; i >= 0; i--) ShellEnvironment.Engine.Destroy(target.GetChild(i).SceneObject, temdelay);
    }

    public static void delchildrenimmediate(int temid, string? tempath)
    {
        var target = GameNode.GetChildFigure(temid, tempath)?.Transform;
        if (target is null) return;
        // Destroying a child unlinks it, so the count shrinks as we go; an OnDestroy may remove more.
        for (var i = target.ChildCount - 1; i >= 0; i--)
        {
            if (i < target.ChildCount) ShellEnvironment.Engine.DestroyImmediate(target.GetChild(i).SceneObject);
        }
    }

    public static bool activeinhierarchy(int temid, string? tempath) => GameNode.GetChildFigure(temid, tempath)?.ActiveInHierarchy ?? false;

    public static bool activeself(int temid, string? tempath) => GameNode.GetChildFigure(temid, tempath)?.ActiveSelf ?? false;

    public static void setactive(int temid, string? tempath, bool bactive)
    {
        var target = GameNode.GetChildFigure(temid, tempath);
        if (target is not null && target.ActiveSelf != bactive) target.SetActive(bactive);
    }

    /// <summary>Sets every direct child's own active flag, last child first.</summary>
    public static void setlistchildactive(int temid, string? tempath, bool bactive)
    {
        var target = GameNode.GetChildFigure(temid, tempath)?.Transform;
        if (target is null) return;
        // A child's OnEnable/OnDisable may change the children, so the index is checked each time.
        for (var i = target.ChildCount - 1; i >= 0; i--)
        {
            if (i < target.ChildCount) target.GetChild(i).SceneObject.SetActive(bactive);
        }
    }

    public static string getname(int temid, string? tempath) => GameNode.GetChildFigure(temid, tempath)?.Name ?? "";

    /// <summary>Renames the target; a nil name is taken as "" (an object always has a name).</summary>
    public static void setname(int temid, string? tempath, string? temname)
    {
        var target = GameNode.GetChildFigure(temid, tempath);
        if (target is not null) target.Name = temname ?? "";
    }

    public static void setlayer(int temid, string? tempath, int tlayer)
    {
        var target = GameNode.GetChildFigure(temid, tempath);
        if (target is not null) target.Layer = tlayer;
    }

    public static int getlayer(int temid, string? tempath) => GameNode.GetChildFigure(temid, tempath)?.Layer ?? 0;

    /// <summary>Sets the layer of the target and of its active descendants (an inactive object keeps its subtree out; below an inactive target there are none).</summary>
    public static void setchildrenlayer(int temid, string? tempath, int tlayer)
    {
        var target = GameNode.GetChildFigure(temid, tempath);
        if (target is null) return;
        if (target.ActiveInHierarchy) SetLayerDown(target, tlayer);
        else target.Layer = tlayer;
    }

    /// <summary>Greys (or restores) every image under the target, then every text.</summary>
    public static void setchildrengrey(int temid, string? tempath, bool bgrey)
    {
        zimage.setchildrengrey(temid, tempath, bgrey);
        utext.setchildrengrey(temid, tempath, bgrey);
    }

    /// <summary>Asks the engine to combine the static meshes under the target into batches.</summary>
    public static void setstaticbatch(int temid, string? tempath)
    {
        var target = GameNode.GetChildFigure(temid, tempath);
        if (target is not null) StaticBatchingUtility.Combine(target);
    }

    static void SetLayerDown(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf) SetLayerDown(child, layer);
        }
    }

    // One-shot callback: the Lua function is released once it has been called.
    static void Answer(Action<int>? tcallback, int id)
    {
        if (tcallback is null) return;
        tcallback(id);
        LuaFunction.ReleaseCallback(tcallback);
    }
}
