using Harbor.Engine.Core;

namespace Harbor.Desktop.Tests;

/// <summary>What a game team sees in the window: the error screen of a game that does not start, and the
/// console of a development run (driven by a replayed recording, as there is no keyboard under Xvfb).</summary>
public class DevelopmentWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void A_game_that_does_not_start_shows_the_error_screen_in_its_portrait_window()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var game = new GameSource(temp, "startup = {}\nfunction startup.launchgame() end\nreturn startup\n");
        var png = temp.File("error-screen.png");

        var (exitCode, output) = HarborProcess.Run(
            ["--content", game.Build(), "--frames", "150", "--screenshot", png, "--data-dir", temp.File("data")], window: true, Timeout);

        Assert.True(exitCode == 1, $"harbor exited with {exitCode}:\n{output}");
        Assert.Contains("harbor: The start module zstart.startup has no function lauchgame (did you mean launchgame, defined at zstart.startup:2?)", output);
        var shot = new Screenshot(png);
        // The design is portrait (720×1280), scaled to fit the 1280×720 virtual screen.
        Assert.True(shot.Height > shot.Width, $"{shot.Width}×{shot.Height}");
        Assert.InRange(shot.Distance(4, shot.Height - 4, Color.FromBytes(32, 20, 24)), 0, 8);
        // The title and the reason are drawn in light text over the panel.
        Assert.InRange(shot.CountBright(new RectF(0, 0, shot.Width, shot.Height / 2f), 120), 400, int.MaxValue);
    }

    [SkippableFact]
    public void A_game_that_sets_a_landscape_design_as_it_starts_gets_a_landscape_window_unless_a_size_is_given()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var package = new GameSource(temp, "startup = {}\nfunction startup.lauchgame() zxconfig.blandscape = true end\n").Build();

        foreach (var size in new[] { null, "300x500" })
        {
            var png = temp.File($"window-{size ?? "design"}.png");
            string[] args = ["--content", package, "--frames", "120", "--screenshot", png, "--data-dir", temp.File("data")];
            var (exitCode, output) = HarborProcess.Run(size is null ? args : [.. args, "--size", size], window: true, Timeout);

            Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
            var shot = new Screenshot(png);
            if (size is null) Assert.True(shot.Width > shot.Height, $"{shot.Width}×{shot.Height}");
            else Assert.Equal((300, 500), (shot.Width, shot.Height));
        }
    }

    [SkippableFact]
    public void The_console_of_a_development_run_shows_the_log_and_runs_lua_lines()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var game = new GameSource(temp);
        var recording = temp.File("console.rec");
        File.WriteAllLines(recording,
        [
            "{\"harbor-input\":1}",
            "{\"launch\":1,\"frame\":5,\"kind\":\"Key\",\"code\":282,\"down\":true}",
            "{\"launch\":1,\"frame\":6,\"kind\":\"Key\",\"code\":282,\"down\":false}",
            "{\"launch\":1,\"frame\":8,\"kind\":\"Text\",\"text\":\"zxlogic.logincount + 41\"}",
            "{\"launch\":1,\"frame\":9,\"kind\":\"Key\",\"code\":13,\"down\":true}",
            "{\"launch\":1,\"frame\":10,\"kind\":\"Key\",\"code\":13,\"down\":false}",
            "{\"launch\":1,\"frame\":12,\"kind\":\"Text\",\"text\":\"error('raised from the console')\"}",
            "{\"launch\":1,\"frame\":13,\"kind\":\"Key\",\"code\":13,\"down\":true}",
            "{\"launch\":1,\"frame\":14,\"kind\":\"Key\",\"code\":13,\"down\":false}",
            "{\"launch\":1,\"frame\":16,\"kind\":\"Text\",\"text\":\"print\"}",
            "{\"end\":true,\"launch\":1,\"frame\":40}",
        ]);
        var png = temp.File("console.png");

        var (exitCode, output) = HarborProcess.Run(
            ["--content", game.Build(), "--dev", "--replay", recording, "--screenshot", png, "--data-dir", temp.File("data")], window: true, Timeout);

        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        Assert.Contains("> zxlogic.logincount + 41", output);
        Assert.Contains("= 42", output);
        Assert.Contains("Lua: console:1: raised from the console", output);
        var shot = new Screenshot(png);
        // The console covers the top of the window with its dark panel, its lines bright on it.
        var top = new RectF(0, 0, shot.Width, shot.Height * 0.5f);
        Assert.InRange(shot.Distance(2, 2, Color.FromBytes(13, 15, 23)), 0, 40);
        Assert.InRange(shot.CountBright(top, 120), 200, int.MaxValue);
    }
}
