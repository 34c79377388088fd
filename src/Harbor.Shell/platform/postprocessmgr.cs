using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Lua;
using Harbor.Shell;
using Managers;

/// <summary>
/// Post-processing for Lua: layers on chosen cameras (through the root's post-processing manager) and the
/// switch of the scene's global volume. Nodes are named by id and path; a missing node does nothing.
/// </summary>
[LuaExport]
public static class postprocessmgr
{
    /// <summary>The scene object that carries the global volume.</summary>
    internal const string PostVolumeName = "postvolume";

    static bool _openpost = true;

    static postprocessmgr()
    {
        ShellEnvironment.Resetting += () => _openpost = true;
    }

    static PostProcessManager Manager => GameCenter.mIns.m_PostProcessMgr;

    /// <summary>The global volume's switch as Lua last set it; setting it also switches the volume of the
    /// object "postvolume", when there is one.</summary>
    public static bool bopenpost
    {
        get => _openpost;
        set
        {
            _openpost = value;
            var volume = ShellEnvironment.Engine.Find(PostVolumeName)?.GetComponent<PostProcessVolume>();
            if (volume is not null) volume.Enabled = value;
        }
    }

    public static void doshowone(int temid, string? tempath)
    {
        var node = GameNode.GetChildFigure(temid, tempath);
        if (node is not null) Manager.ShowComponent([node]);
    }

    /// <summary>Post-processing on the cameras among the nodes <paramref name="vtid"/> that exist, and off on the others under the UI root.</summary>
    public static void doshowmore(int[]? vtid)
    {
        if (vtid is null) return;
        var nodes = new List<SceneObject>(vtid.Length);
        foreach (int id in vtid)
        {
            if (GameNode.GetFigure(id) is { } node) nodes.Add(node);
        }
        Manager.ShowComponent(nodes);
    }

    public static void hideall() => Manager.HideAllComponent();

    public static void hidepostlayer(int temid, string? tempath, bool isshow)
    {
        var node = GameNode.GetChildFigure(temid, tempath);
        if (node is not null) Manager.HideOneComponent(node, isshow);
    }

    public static void unloadcomponent(int temid, string? tempath)
    {
        var node = GameNode.GetChildFigure(temid, tempath);
        if (node is not null) Manager.UnLoadComponent(node);
    }
}
