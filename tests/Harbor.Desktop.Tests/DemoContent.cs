namespace Harbor.Desktop.Tests;

/// <summary>The demo content built by the content builder, with the test's own start script in place of the demo's.</summary>
internal static class DemoContent
{
    /// <summary>
    /// Lua to put before a start script: <c>showdemoscreen(module, prepare)</c> hides the launch screen, loads the
    /// demo's UI bundle and camera, and shows the screen module under the UI root as the demo's menu does (after
    /// <c>prepare(screen)</c> when given); it returns the module.
    /// </summary>
    public const string ShowScreenFunction = """
        local function showdemoscreen(module, prepare)
            local center = harbor.GameCenter.mIns
            local launch = center.m_RootUI.Transform:Find("launch")
            if launch then launch.SceneObject:SetActive(false) end
            resmgr.loadsyncassetbundle(resmgr.checkdependencies("ui/demo", true))
            resmgr.loadsyncassetbundle({ "ui/demo" })
            center.m_ResMgr:LoadRootSyncMold("ui/demo", "democamera")
            local screen = require(module)
            if prepare then prepare(screen) end
            screen.show(center.m_RootUI.Transform:Find("uiadapt").SceneObject)
            return screen
        end

        """;

    /// <summary>Builds the package content into <paramref name="temp"/> and returns its root.</summary>
    public static string Build(TempFolder temp, string startScript) => new GameSource(temp, startScript).Build();

    /// <summary>
    /// Builds the content, runs it in a real window for <paramref name="frames"/> frames with the last one saved as
    /// <paramref name="png"/>, and returns the run's log; a non-zero exit fails the test with the output.
    /// </summary>
    public static string RunInWindow(TempFolder temp, string startScript, int frames, string png, TimeSpan timeout) =>
        RunPackageInWindow(temp, Build(temp, startScript), frames, png, timeout);

    /// <summary>
    /// Runs the built <paramref name="package"/> (any game's) like <see cref="RunInWindow"/>, with the data folder in
    /// <paramref name="temp"/> and harbor's further <paramref name="options"/>, and returns the run's log.
    /// </summary>
    public static string RunPackageInWindow(TempFolder temp, string package, int frames, string png, TimeSpan timeout, params string[] options)
    {
        var (exitCode, output) = HarborProcess.Run(
            ["--content", package, .. options, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, "--data-dir", temp.Path],
            window: true, timeout);
        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        return File.ReadAllText(Path.Combine(temp.Path, "harbor.log"));
    }
}
