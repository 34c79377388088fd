using System.Text.RegularExpressions;

namespace Harbor.Desktop.Tests;

/// <summary>
/// What scripts ask of the window, in a real window under Xvfb: its size, vertical sync, and whether frames
/// run while the window has lost the focus (a helper on the same display takes the focus away and gives it back).
/// </summary>
public partial class WindowRequestsTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static string StartScript(bool runInBackground) => $$"""
        startup = {}
        local frames = 0
        function startup.lauchgame()
            local launch = harbor.GameCenter.mIns.m_RootUI.Transform:Find("launch")
            if launch then launch.SceneObject:SetActive(false) end
            zxlogic.setresolution(800, 600, false)
            settool.msynccount = 0
            zxlogic.setruninbackground({{(runInBackground ? "true" : "false")}})
            luamgr.setupdateevent(function() frames = frames + 1 end)
            luamgr.setfocusevent(function(focus)
                zxlogger.lualoginfo(string.format("focus %s at frame %d", tostring(focus), frames))
            end)
            zxlogger.lualoginfo("ready")
        end
        return startup
        """;

    private static (int Lost, int Back, string Log, Screenshot Shot) RunWithFocusAway(bool runInBackground)
    {
        using var temp = new TempFolder();
        var package = DemoContent.Build(temp, StartScript(runInBackground));
        var png = temp.File("last.png");
        var helper = Path.Combine(AppContext.BaseDirectory, "Fixtures", "focus_away.py");

        var (exitCode, output) = HarborProcess.RunAlongside(
            ["--content", package, "--frames", "240", "--screenshot", png, "--data-dir", temp.Path],
            $"python3 {helper} {temp.File("harbor.log")} 1.5", Timeout);

        Assert.True(exitCode == 0 && !output.Contains("Traceback") && !output.Contains("never"), $"harbor exited with {exitCode}:\n{output}");
        var log = File.ReadAllText(temp.File("harbor.log"));
        var lost = FocusLine().Match(log, log.IndexOf("focus false", StringComparison.Ordinal));
        var back = FocusLine().Match(log, Math.Max(0, log.IndexOf("focus true", StringComparison.Ordinal)));
        Assert.True(lost.Success && back.Success && lost.Groups[1].Value == "false" && back.Groups[1].Value == "true", log);
        return (int.Parse(lost.Groups[2].Value), int.Parse(back.Groups[2].Value), log, new Screenshot(png));
    }

    [GeneratedRegex(@"focus (true|false) at frame (\d+)")]
    private static partial Regex FocusLine();

    [SkippableFact]
    public void WithoutRunningInTheBackgroundNoFramesRunWhileTheWindowHasLostTheFocus()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");

        var (lost, back, log, shot) = RunWithFocusAway(runInBackground: false);

        Assert.InRange(back - lost, 0, 1);
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        Assert.Contains("Window: 800x600.", log);
        Assert.Contains("Vertical sync: off.", log);
    }

    [SkippableFact]
    public void RunningInTheBackgroundFramesGoOnWhileTheWindowHasLostTheFocus()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");

        var (lost, back, _, _) = RunWithFocusAway(runInBackground: true);

        // 1.5 s away at up to 60 frames a second.
        Assert.InRange(back - lost, 20, int.MaxValue);
    }

    [SkippableFact]
    public void AResolutionWithFullScreenTakesTheWholeDisplay()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var package = DemoContent.Build(temp, """
            startup = {}
            local frames = 0
            function startup.lauchgame()
                zxlogic.setresolution(800, 600, false)
                luamgr.setupdateevent(function()
                    frames = frames + 1
                    if frames == 20 then zxlogic.setresolution(1280, 720, true) end
                end)
            end
            return startup
            """);
        var png = temp.File("last.png");

        var (exitCode, output) = HarborProcess.Run(
            ["--content", package, "--frames", "200", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);

        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        var log = File.ReadAllText(temp.File("harbor.log"));
        Assert.True(log.IndexOf("Window: 800x600.", StringComparison.Ordinal) is >= 0 and var windowed
            && log.IndexOf("Window: 1280x720, full screen.", StringComparison.Ordinal) > windowed, log);
        var shot = new Screenshot(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
    }
}
