using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>
/// In-app web views on the desktop, which has no embedded browser. With "mode" "panel" (the default) a page is
/// a panel in the window over the view's screen area, naming its address, with a button that opens it in the
/// system browser; with "browser" every load opens the system browser at once (the panel stands in when no
/// browser opens). Only absolute http and https addresses load; anything else is refused with a log line.
/// Main thread only.
/// </summary>
internal sealed class DesktopWebViews : IWebViews
{
    public const string PanelMode = "panel";
    public const string BrowserMode = "browser";

    readonly GameEngine _engine;
    readonly bool _browserMode;
    readonly Func<Uri, bool> _openBrowser;
    readonly Dictionary<WebView, Page> _pages = new(ReferenceEqualityComparer.Instance);

    /// <param name="openBrowser">Opens an address in the system browser, true when it did.</param>
    public DesktopWebViews(GameEngine engine, Settings section, Func<Uri, bool>? openBrowser = null)
    {
        _engine = engine;
        _openBrowser = openBrowser ?? SystemBrowser.Open;
        var mode = section.GetString("mode", PanelMode);
        _browserMode = mode == BrowserMode;
        if (!_browserMode && mode != PanelMode)
            EngineLog.Warning($"Web view mode \"{mode}\" is neither \"{PanelMode}\" nor \"{BrowserMode}\"; pages show as panels.");
    }

    /// <summary>The panel of a view, while it has one.</summary>
    public WebViewPanel? PanelOf(WebView view) => _pages.TryGetValue(view, out var page) ? page.Panel : null;

    public void Load(WebView view, string url)
    {
        var page = PageOf(view);
        if (!SystemBrowser.IsWebAddress(url, out var address, out var reason))
        {
            EngineLog.Warning($"Web view on \"{view.SceneObject.Name}\" refused \"{url}\": {reason}.");
            page.Address = null;
            page.InBrowser = false;
        }
        else
        {
            page.Address = address;
            page.InBrowser = _browserMode && _openBrowser(address!);
        }
        page.Panel?.ShowAddress(page.Address);
    }

    public void Show(WebView view, RectF frame)
    {
        var page = PageOf(view);
        if (page.InBrowser) return;
        if (page.Panel is not { IsAlive: true }) page.Panel = WebViewPanel.Open(_engine, view.SceneObject.Name, _openBrowser);
        page.Panel.ShowAddress(page.Address);
        page.Panel.Place(frame);
        page.Panel.SceneObject.SetActive(true);
    }

    public void Hide(WebView view)
    {
        if (PanelOf(view) is { IsAlive: true } panel) panel.SceneObject.SetActive(false);
    }

    public void Close(WebView view)
    {
        if (!_pages.Remove(view, out var page)) return;
        if (page.Panel is { IsAlive: true } panel) _engine.Destroy(panel.SceneObject);
    }

    Page PageOf(WebView view)
    {
        if (!_pages.TryGetValue(view, out var page)) _pages[view] = page = new Page();
        return page;
    }

    sealed class Page
    {
        public Uri? Address;
        public bool InBrowser;
        public WebViewPanel? Panel;
    }
}
