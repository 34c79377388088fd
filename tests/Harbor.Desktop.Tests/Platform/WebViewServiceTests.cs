using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Tests.Platform;

/// <summary>The desktop's web views behind real web view components, with the system browser replaced by a recorder.</summary>
public sealed class WebViewServiceTests : IDisposable
{
    readonly HeadlessHost _host = new(800, 600);
    readonly GameEngine _engine;
    readonly List<Uri> _opened = [];
    readonly List<string> _log = [];
    readonly string _owner = "page-" + Guid.NewGuid().ToString("N");
    bool _browserWorks = true;

    public WebViewServiceTests()
    {
        _engine = new GameEngine(_host);
        EngineLog.MessageLogged += OnLog;
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLog;

    void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Warning && text.Contains(_owner)) lock (_log) _log.Add(text);
    }

    (DesktopWebViews Views, WebView View) Install(string mode)
    {
        var views = new DesktopWebViews(_engine, Settings.FromJson($$"""{ "mode": "{{mode}}" }""", "test"), uri =>
        {
            _opened.Add(uri);
            return _browserWorks;
        });
        PlatformServices.For(_engine).WebViews = views;
        return (views, new SceneObject(_engine, _owner).AddComponent<WebView>());
    }

    [Fact]
    public void A_panel_covers_the_frame_names_the_address_follows_moves_and_goes_with_the_view()
    {
        var (views, view) = Install(DesktopWebViews.PanelMode);

        view.Load("https://example.org/help?q=1");
        Assert.Null(views.PanelOf(view));
        views.Show(view, new RectF(10f, 20f, 300f, 200f));
        var panel = views.PanelOf(view)!;
        Assert.Equal(new RectF(10f, 20f, 300f, 200f), panel.Area);
        Assert.Equal("https://example.org/help?q=1", panel.Address!.AbsoluteUri);

        views.Show(view, new RectF(50f, 60f, 100f, 80f));
        Assert.Equal(new RectF(50f, 60f, 100f, 80f), panel.Area);
        panel.SceneObject.Transform.Find("Page/OpenInBrowser")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["https://example.org/help?q=1"], _opened.Select(u => u.AbsoluteUri));

        views.Hide(view);
        Assert.False(panel.SceneObject.ActiveSelf);
        _engine.DestroyImmediate(view);
        _host.Step();
        Assert.False(panel.IsAlive);
        Assert.Null(views.PanelOf(view));
    }

    [Theory]
    [InlineData("javascript:alert(1)", "only http and https")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("ftp://example.org/", "only http and https")]
    [InlineData("www.example.org", "not an absolute address")]
    [InlineData("", "not an absolute address")]
    public void Addresses_other_than_http_and_https_are_refused_with_a_reason(string url, string reason)
    {
        var (views, view) = Install(DesktopWebViews.BrowserMode);

        view.Load(url);
        view.Show();

        Assert.Empty(_opened);
        lock (_log) Assert.Contains(_log, line => line.Contains("refused") && line.Contains(reason));
        var panel = views.PanelOf(view)!;
        Assert.Null(panel.Address);
        Assert.False(panel.SceneObject.Transform.Find("Page/OpenInBrowser")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void In_browser_mode_a_load_opens_the_browser_and_the_panel_stands_in_only_when_none_opens(bool browserWorks, bool panel)
    {
        _browserWorks = browserWorks;
        var (views, view) = Install(DesktopWebViews.BrowserMode);

        view.Load("http://example.org/");
        view.Show();

        Assert.Equal(["http://example.org/"], _opened.Select(u => u.AbsoluteUri));
        Assert.Equal(panel, views.PanelOf(view) is not null);
    }
}
