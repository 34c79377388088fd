using System.Numerics;
using Harbor.ContentBuilder;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>The demo game's scene-object menu (module "scenedemo.menu"), built from content/demo by the real
/// content builder, shown over the main screen and driven by taps.</summary>
public sealed class NodeDemoMenuTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-scenedemo-");
    readonly List<string> _log = [];
    readonly HeadlessHost _host = new(720, 1280);
    readonly GameEngine _engine;

    public NodeDemoMenuTests()
    {
        EngineLog.MessageLogged += OnLog;
        string package = Path.Combine(_root.FullName, "package");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", DemoSource(), "--out", package], TextWriter.Null, errors) == 0, errors.ToString());
        _engine = new GameEngine(_host);
        ShellBoot.Start(_engine, package, Path.Combine(_root.FullName, "data"), Settings.Empty);
    }

    public void Dispose()
    {
        _engine.SendApplicationQuit();
        GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
        GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
        EngineLog.MessageLogged -= OnLog;
        _root.Delete(recursive: true);
    }

    [Fact]
    public void The_menu_moves_reparents_switches_adds_and_deletes_its_objects_and_goes_back()
    {
        var menu = ShowMenu();
        var entries = menu.Transform.Find("Entries")!;
        Assert.Equal(["Graphics", "Shuffle", "Move token", "Lamps", "Add chip", "Delete chips", "Back"], Names(entries));
        Assert.True(Centre(entries.GetChild(0)).Y > Centre(entries.GetChild(1)).Y);
        Assert.False(menu.Transform.Find("EntryTemplate")!.SceneObject.ActiveSelf);

        Tap(menu, "Entries/Move token");
        var token = menu.Transform.Find("TrayB/Token");
        Assert.NotNull(token);
        Assert.Equal(new Vector2(-80, 0), ((UIRect)token).AnchoredPosition);
        Assert.StartsWith("token moved to TrayB", StatusOf(menu));

        Tap(menu, "Entries/Lamps");
        Assert.Equal([true, false, true, false, true], Lamps(menu));
        Tap(menu, "Entries/Lamps");
        Assert.Equal([true, true, true, true, true], Lamps(menu));

        Tap(menu, "Entries/Add chip");
        Tap(menu, "Entries/Add chip");
        Tap(menu, "Entries/Add chip");
        var chips = menu.Transform.Find("Chips")!;
        Assert.Equal(["Chip1", "Chip2", "Chip3"], Names(chips));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(chips.GetChild(i).SceneObject.ActiveSelf));
        Tap(menu, "Entries/Delete chips");
        Assert.Equal(["Chip1", "Chip2"], Names(chips));
        _host.Step(40, 1000.0 / 60);
        Assert.Empty(Names(chips));

        Tap(menu, "Entries/Shuffle");
        Assert.Equal(["Back", "Delete chips", "Add chip", "Lamps", "Move token", "Shuffle", "Graphics"], Names(entries));
        Assert.True(Centre(entries.GetChild(0)).Y > Centre(entries.GetChild(1)).Y);

        Tap(menu, "Entries/Graphics");
        Assert.Equal("graphics screen opened", StatusOf(menu));
        // The graphics screen lies over the menu until it is closed.
        Run("require('graphicsdemo.screen').hide()");
        _host.Step();

        Tap(menu, "Entries/Back");
        Assert.False(menu.IsAlive);
        Assert.Equal(1L, Lua("backs"));
        Assert.DoesNotContain(Lines(), line => line.Contains("Lua error"));
    }

    [Fact]
    public void Showing_twice_keeps_one_menu_and_hide_then_show_builds_a_fresh_one()
    {
        var first = ShowMenu();
        Run("menu.show(parent, nil)");
        Assert.Same(first, _engine.Find("scenemenu"));

        Run("menu.hide()");
        _host.Step();
        Assert.False(first.IsAlive);
        Run("menu.show(parent, nil)");
        var second = _engine.Find("scenemenu");
        Assert.NotNull(second);
        Assert.Equal(7, second.Transform.Find("Entries")!.ChildCount);
    }

    SceneObject ShowMenu()
    {
        for (int frame = 0; frame < 600 && _engine.Find("mainscreen") is null; frame++)
        {
            _host.Step(1, 1000.0 / 60);
            Thread.Sleep(1); // bundle loads finish on worker threads
        }
        Run("""
            menu = require("scenedemo.menu")
            backs = 0
            parent = harbor.GameCenter.mIns.m_RootUI.Transform:Find("uiadapt").SceneObject
            menu.show(parent, function() backs = backs + 1 end)
            """);
        _host.Step();
        var menu = _engine.Find("scenemenu");
        Assert.True(menu is not null, string.Join("\n", Lines()));
        return menu;
    }

    void Run(string code) =>
        Assert.True(GameCenter.mIns.m_LuaMgr.m_luaEnv!.DoString(code, "=test"), string.Join("\n", Lines()));

    static object? Lua(string global) => GameCenter.mIns.m_LuaMgr.m_luaEnv!.GetGlobal(global);

    void Tap(SceneObject menu, string path)
    {
        var at = Centre(menu.Transform.Find(path)!);
        _host.Touch(0, TouchPhase.Began, at.X, at.Y);
        _host.Step();
        _host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        _host.Step();
        _host.Step();
    }

    static string[] Names(Transform parent) =>
        [.. Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).SceneObject.Name)];

    static bool[] Lamps(SceneObject menu)
    {
        var lamps = menu.Transform.Find("Lamps")!;
        return [.. Enumerable.Range(0, lamps.ChildCount).Select(i => lamps.GetChild(i).SceneObject.ActiveSelf)];
    }

    static string StatusOf(SceneObject menu) => ((Text)menu.Transform.Find("Status")!.SceneObject.GetComponentByName("Text")!).Content;

    // An overlay canvas's world space is screen pixels.
    static Vector2 Centre(Transform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)rect).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    string[] Lines()
    {
        lock (_log) return [.. _log];
    }

    void OnLog(LogLevel level, string message)
    {
        lock (_log) _log.Add(message);
    }

    static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "content.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/demo not found above " + AppContext.BaseDirectory);
    }
}
