using Harbor.Engine.Platform;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Shell;

/// <summary>
/// In-app web pages for Lua: a web view component on a node, placed over the screen area of a UI rectangle.
/// Each function names its node by id and path and does nothing when the node or its web view is missing.
/// </summary>
[LuaExport]
public static class uwebview
{
    /// <summary>The node's web view, added when it has none, with its back-button handling off; null without the node.</summary>
    public static WebView? checkcomponent(int temid, string? tempath)
    {
        var node = GameNode.GetChildFigure(temid, tempath);
        if (node is null) return null;
        var view = node.GetComponent<WebView>() ?? node.AddComponent<WebView>();
        view.BackButtonEnabled = false;
        return view;
    }

    public static WebView? getcomponent(int temid, string? tempath) => GameNode.GetChildFigure(temid, tempath)?.GetComponent<WebView>();

    /// <summary>Shows <paramref name="turl"/> at once over the screen area of node <paramref name="tarid"/>'s UI
    /// rectangle, which the page then follows.</summary>
    public static void loadrect(int temid, string? tempath, string? turl, int tarid)
    {
        var view = checkcomponent(temid, tempath);
        if (view is null || GameNode.GetFigure(tarid)?.Transform is not UIRect rect) return;
        view.ReferenceRect = rect;
        view.Load(turl);
        view.Show();
    }

    public static void setenable(int temid, string? tempath, bool benable)
    {
        var view = getcomponent(temid, tempath);
        if (view is not null) view.Enabled = benable;
    }

    /// <summary>Destroys the node's web view after <paramref name="temdelay"/> seconds of game time.</summary>
    public static void deldelay(int temid, string? tempath, float temdelay)
    {
        var view = getcomponent(temid, tempath);
        if (view is not null) ShellEnvironment.Engine.Destroy(view, temdelay);
    }
}
