using System.Numerics;
using Harbor.Engine.Input;

namespace Harbor.Integration.Tests;

/// <summary>The demo game's Lua screens, built by the real content builder from content/demo and run
/// headless through the whole launch.</summary>
public sealed class DemoGameTests : IDisposable
{
    readonly DemoGame _game = new();

    public DemoGameTests()
    {
        _game.Boot(_game.Build(), DemoGame.ShippedSettings());
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_main_screen_counts_taps_on_its_button_and_survives_a_script_error()
    {
        var screen = _game.StepUntilFound("mainscreen");
        Assert.Equal("Harbor demo", DemoGame.TextOf(screen, "Title"));
        Assert.Equal("content 1  package 1  launch 1", DemoGame.TextOf(screen, "Version"));

        _game.Tap(screen, "TapButton");
        _game.Tap(screen, "TapButton");
        _game.Tap(new Vector2(20, 20)); // beside the button
        Assert.Equal("taps: 2", DemoGame.TextOf(screen, "Taps"));

        _game.Host.KeyDown(KeyCode.Escape);
        _game.Step();
        _game.Host.KeyUp(KeyCode.Escape);
        _game.Step();
        string error = Assert.Single(_game.Lines, line => line.Contains("raised on purpose by the demo (Esc)"));
        Assert.Contains("stack traceback:", error);

        _game.Tap(screen, "TapButton");
        Assert.Equal("taps: 3", DemoGame.TextOf(screen, "Taps"));
    }

    [Fact]
    public void A_relaunch_of_the_demo_holds_nothing_of_the_old_game_and_says_which_content_runs()
    {
        _game.StepUntilFound("mainscreen");
        // Open a screen first, so its callbacks are part of what the relaunch must let go.
        _game.Tap(_game.Engine.Find("mainscreen")!, "Menu/Settings");
        _game.RunLua("zxlogic.reloadgame(false)");
        _game.StepUntil(() => _game.Engine.Find("mainscreen") is { } screen && DemoGame.TextOf(screen, "Version").EndsWith("launch 2", StringComparison.Ordinal));

        Assert.True(_game.Lines.FirstOrDefault(line => line.StartsWith("Lua environment shut down while", StringComparison.Ordinal)) is null, _game.Lines.FirstOrDefault(line => line.StartsWith("Lua environment shut down while", StringComparison.Ordinal)));
        var launches = _game.Lines.Where(line => line.StartsWith("Launch ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, launches.Count);
        Assert.StartsWith("Launch 2: package content version 1 from ", launches[1]);
        Assert.EndsWith("d7b82c2d74cf", launches[1]);
    }

    [Fact]
    public void The_menu_buttons_open_the_other_screens_over_the_main_screen()
    {
        var screen = _game.StepUntilFound("mainscreen");
        Assert.Null(_game.Engine.Find("platformsettings"));

        _game.Tap(screen, "Menu/Settings");

        Assert.True(_game.Engine.Find("platformsettings") is { ActiveInHierarchy: true });
        Assert.DoesNotContain(_game.Lines, line => line.Contains("screen cannot open"));
    }

    [Fact]
    public void The_clock_line_is_scheduled_on_the_screen_and_the_frame_rate_is_shown()
    {
        var screen = _game.StepUntilFound("mainscreen");
        _game.Step(150);
        Assert.Matches(@"^running [2-3] s$", DemoGame.TextOf(screen, "Clock"));
        Assert.NotNull(Harbor.Engine.Rendering.Camera.Main(_game.Engine)!.SceneObject.GetComponentByName("FPSCounter"));
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error"));
    }
}
