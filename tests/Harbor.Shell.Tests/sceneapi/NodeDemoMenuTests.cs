using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>The demo game's scene-object menu (module "scenedemo.menu"), built from content/demo by the real
/// content builder, shown over the main screen and driven by taps.</summary>
public sealed class NodeDemoMenuTests : IDisposable
{
    readonly DemoGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_menu_moves_reparents_switches_adds_and_deletes_its_objects_and_goes_back()
    {
        var menu = ShowMenu();
        var entries = menu.Transform.Find("Entries")!;
        Assert.Equal(["Graphics", "Shuffle", "Move token", "Lamps", "Add chip", "Delete chips", "Back"], Names(entries));
        Assert.True(DemoGame.CentreOf(entries.GetChild(0)).Y > DemoGame.CentreOf(entries.GetChild(1)).Y);
        Assert.False(menu.Transform.Find("EntryTemplate")!.SceneObject.ActiveSelf);

        _game.Tap(menu, "Entries/Move token");
        var token = menu.Transform.Find("TrayB/Token");
        Assert.NotNull(token);
        Assert.Equal(new Vector2(-80, 0), ((UIRect)token).AnchoredPosition);
        Assert.StartsWith("token moved to TrayB", DemoGame.TextOf(menu, "Status"));

        _game.Tap(menu, "Entries/Lamps");
        Assert.Equal([true, false, true, false, true], Lamps(menu));
        _game.Tap(menu, "Entries/Lamps");
        Assert.Equal([true, true, true, true, true], Lamps(menu));

        _game.Tap(menu, "Entries/Add chip");
        _game.Tap(menu, "Entries/Add chip");
        _game.Tap(menu, "Entries/Add chip");
        var chips = menu.Transform.Find("Chips")!;
        Assert.Equal(["Chip1", "Chip2", "Chip3"], Names(chips));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(chips.GetChild(i).SceneObject.ActiveSelf));
        _game.Tap(menu, "Entries/Delete chips");
        Assert.Equal(["Chip1", "Chip2"], Names(chips));
        _game.Step(40);
        Assert.Empty(Names(chips));

        _game.Tap(menu, "Entries/Shuffle");
        Assert.Equal(["Back", "Delete chips", "Add chip", "Lamps", "Move token", "Shuffle", "Graphics"], Names(entries));
        Assert.True(DemoGame.CentreOf(entries.GetChild(0)).Y > DemoGame.CentreOf(entries.GetChild(1)).Y);

        _game.Tap(menu, "Entries/Graphics");
        Assert.Equal("graphics screen opened", DemoGame.TextOf(menu, "Status"));
        // The menu steps aside while the graphics screen is up and comes back with its Back.
        var screen = _game.StepUntilFound("graphicsscreen");
        Assert.False(menu.ActiveSelf);
        _game.Step(2);
        _game.Tap(screen, "Tutorial/Target");
        _game.Tap(screen, "Back");
        _game.Step();
        Assert.True(menu.ActiveSelf);

        _game.Tap(menu, "Entries/Back");
        Assert.False(menu.IsAlive);
        Assert.Equal(1L, Lua("backs"));
        Assert.DoesNotContain(_game.Lines, l => l.Text.Contains("Lua error"));
    }

    [Fact]
    public void Showing_twice_keeps_one_menu_and_hide_then_show_builds_a_fresh_one()
    {
        var first = ShowMenu();
        _game.RunLua("menu.show(parent, nil)");
        Assert.Same(first, _game.Engine.Find("scenemenu"));

        _game.RunLua("menu.hide()");
        _game.Step();
        Assert.False(first.IsAlive);
        _game.RunLua("menu.show(parent, nil)");
        var second = _game.Engine.Find("scenemenu");
        Assert.NotNull(second);
        Assert.Equal(7, second.Transform.Find("Entries")!.ChildCount);
    }

    SceneObject ShowMenu()
    {
        _game.StepUntilFound("mainscreen");
        _game.RunLua("""
            menu = require("scenedemo.menu")
            backs = 0
            parent = harbor.GameCenter.mIns.m_RootUI.Transform:Find("uiadapt").SceneObject
            menu.show(parent, function() backs = backs + 1 end)
            """);
        _game.Step();
        var menu = _game.Engine.Find("scenemenu");
        Assert.True(menu is not null, _game.Log);
        return menu;
    }

    static object? Lua(string global) => GameCenter.mIns.m_LuaMgr.m_luaEnv!.GetGlobal(global);

    static string[] Names(Transform parent) =>
        [.. Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).SceneObject.Name)];

    static bool[] Lamps(SceneObject menu)
    {
        var lamps = menu.Transform.Find("Lamps")!;
        return [.. Enumerable.Range(0, lamps.ChildCount).Select(i => lamps.GetChild(i).SceneObject.ActiveSelf)];
    }
}
