namespace Harbor.Desktop.Tests;

/// <summary>
/// A game under content/ run in a real window under Xvfb by a test's driver start module (see
/// <see cref="GameSource.DriveStart"/>), offline, with the module zstart.driver to act on it. The driver logs "probe NAME X Y" (screen pixels, y up) for the
/// parts to look at; the last frame is read at those places. With HARBOR_KEEP_SHOTS set to a folder, the picture
/// is copied there to look at.
/// </summary>
internal static class DrivenGame
{
    // What every driver needs, as the module zstart.driver: the game's screen layer, pressing a button on it, and
    // a timeline of steps, at(ms, f), run from run() on.
    private const string DriverModule = """
        local M = {}

        function M.layer() return harbor.GameCenter.mIns.m_RootUI.Transform:Find("uiadapt/gameroot/Screens") end

        function M.click(path) M.layer():Find(path).SceneObject:GetComponentByName("Button").OnClick:Invoke() end

        local steps = {}

        function M.at(ms, f) steps[#steps + 1] = { ms, f } end

        function M.run()
            local elapsed = 0
            luamgr.setupdateevent(function(ms)
                elapsed = elapsed + ms
                -- One step a frame: on a busy machine a long frame must not press two cards at once.
                if steps[1] and steps[1][1] <= elapsed then table.remove(steps, 1)[2]() end
            end)
        end

        return M
        """;

    /// <summary>
    /// Runs <paramref name="game"/> (built with <paramref name="overlays"/>) under <paramref name="driver"/> at 360x640 for
    /// <paramref name="frames"/> frames and returns the last frame with the probed places (top-left pixels);
    /// a Lua error or nothing probed fails the test. <paramref name="shotName"/> names the kept picture.
    /// </summary>
    public static (Screenshot Shot, Dictionary<string, (int X, int Y)> At) Run(
        string game, string driver, int frames, string shotName, TimeSpan timeout, params string[] overlays)
    {
        using var temp = new TempFolder();
        var source = new GameSource(temp, game: game);
        source.DriveStart(driver);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(source.StartModule)!, "driver.lua"), DriverModule);
        var package = source.BuildOffline(overlays);

        var png = temp.File(game + ".png");
        var log = DemoContent.RunPackageInWindow(temp, package, frames, png, timeout, "--size", "360x640");
        Assert.DoesNotContain("Lua error", log);
        var shot = new Screenshot(png);
        var at = ProbeLog.Places(log, shot.Height);
        Assert.True(at.Count > 0, "nothing was probed:\n" + log);
        if (Environment.GetEnvironmentVariable("HARBOR_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(png, Path.Combine(keep, shotName + ".png"), overwrite: true);
        return (shot, at);
    }
}
