using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.Platform;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Platform;

public sealed class WebViewTests : IDisposable
{
    readonly PlatformShell _shell = new();
    readonly WebViewRecorder _platform = new();
    readonly int _holder;
    readonly int _area;
    readonly UIRect _areaRect;

    public WebViewTests()
    {
        PlatformServices.For(_shell.Engine).WebViews = _platform;
        var canvas = SceneObject.Create<UIRect>(_shell.Engine, "canvas");
        canvas.AddComponent<Canvas>();
        var holder = SceneObject.Create<UIRect>(_shell.Engine, "holder", (UIRect)canvas.Transform);
        var area = SceneObject.Create<UIRect>(_shell.Engine, "area", (UIRect)canvas.Transform);
        _areaRect = (UIRect)area.Transform;
        _areaRect.SizeDelta = new Vector2(200f, 100f);
        _holder = GameNode.CheckId(holder);
        _area = GameNode.CheckId(area);
        _shell.Step();
    }

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void Checkcomponent_adds_one_view_with_back_handling_off_and_getcomponent_never_adds()
    {
        Assert.Null(uwebview.getcomponent(_holder, null));

        var view = uwebview.checkcomponent(_holder, null);
        view!.BackButtonEnabled = true;

        Assert.Same(view, uwebview.checkcomponent(_holder, null));
        Assert.False(view.BackButtonEnabled);
        Assert.Same(view, uwebview.getcomponent(_holder, null));
        Assert.Null(uwebview.checkcomponent(_holder, "no/such/child"));
        Assert.Null(uwebview.checkcomponent(9999, null));
    }

    [Fact]
    public void Loadrect_shows_the_page_at_once_over_the_target_and_follows_it()
    {
        uwebview.loadrect(_holder, null, "https://example.org/news", _area);
        Assert.Equal(["load https://example.org/news", "show 260,590,200,100"], _platform.Calls);

        _areaRect.AnchoredPosition = new Vector2(100f, -40f);
        _shell.Step();
        _shell.Step();

        Assert.Equal(["load https://example.org/news", "show 260,590,200,100", "show 360,550,200,100"], _platform.Calls);
    }

    [Fact]
    public void Loadrect_without_the_target_node_adds_the_view_but_loads_nothing()
    {
        uwebview.loadrect(_holder, null, "https://example.org/", 9999);

        Assert.NotNull(uwebview.getcomponent(_holder, null));
        Assert.Empty(_platform.Calls);
    }

    [Fact]
    public void Disabling_hides_the_page_enabling_shows_it_again_and_deldelay_closes_it_after_the_delay()
    {
        uwebview.loadrect(_holder, null, "https://example.org/", _area);
        _platform.Calls.Clear();

        uwebview.setenable(_holder, null, false);
        uwebview.setenable(_holder, null, true);
        Assert.Equal(["hide", "show 260,590,200,100"], _platform.Calls);

        uwebview.deldelay(_holder, null, 0.5f);
        _shell.Host.Step(10, 20);
        Assert.NotNull(uwebview.getcomponent(_holder, null));
        _shell.Host.Step(30, 20);

        Assert.Null(uwebview.getcomponent(_holder, null));
        Assert.Equal("close", _platform.Calls[^1]);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_back_key_closes_the_page_only_with_back_handling_on(bool backHandling, bool closed)
    {
        uwebview.loadrect(_holder, null, "https://example.org/", _area);
        uwebview.getcomponent(_holder, null)!.BackButtonEnabled = backHandling;

        _shell.Host.KeyDown(KeyCode.Escape);
        _shell.Step();
        _shell.Host.KeyUp(KeyCode.Escape);
        _shell.Step();

        Assert.Equal(closed, uwebview.getcomponent(_holder, null) is null);
    }

    [Fact]
    public void Missing_nodes_and_views_do_nothing_and_lua_survives_odd_arguments()
    {
        uwebview.setenable(_holder, null, false);
        uwebview.deldelay(9999, null, 0f);

        _shell.RunLua($$"""
            local odd = { true, "x", {}, print, 1e300, -1, 0/0 }
            for _, name in ipairs({ "checkcomponent", "getcomponent", "loadrect", "setenable", "deldelay" }) do
                pcall(uwebview[name], nil, nil, nil, nil)
                for i = 1, #odd do
                    pcall(uwebview[name], {{_holder}}, odd[i], odd[i], odd[i])
                    pcall(uwebview[name], odd[i], nil, odd[i], {{_area}})
                end
            end
            uwebview.loadrect({{_holder}}, nil, nil, {{_area}})
            """);
        _shell.Step();

        Assert.Contains("load ", _platform.Calls);
    }
}
