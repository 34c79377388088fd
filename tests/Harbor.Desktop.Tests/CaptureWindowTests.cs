namespace Harbor.Desktop.Tests;

/// <summary>Screen and camera captures in a real window under Xvfb hold the pixels the frame drew.</summary>
public class CaptureWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // The demo's main screen under its camera; after half a second the camera capture is saved as PNG.
    private static string StartScript(string capture) => $$"""
        startup = {}
        function startup.lauchgame()
            local center = harbor.GameCenter.mIns
            local res = center.m_ResMgr
            local launch = center.m_RootUI.Transform:Find("launch")
            if launch then launch.SceneObject:SetActive(false) end
            resmgr.loadsyncassetbundle(resmgr.checkdependencies("ui/demo", true))
            local camera = res:LoadRootSyncMold("ui/demo", "democamera")
            local screen = res:LoadSyncMold(center.m_RootUI.Transform:Find("uiadapt").SceneObject, "ui/demo", "mainscreen")
            local camid = harbor.GameNode.CheckId(camera)
            ustrand.rundelay(harbor.GameNode.CheckId(screen), nil, function()
                res:DoCaptureCamera(function(texture)
                    zxlogger.lualoginfo(string.format("captured %dx%d", texture.Width, texture.Height))
                end, "{{capture}}", { camid })
            end, 500)
        end
        return startup
        """;

    [SkippableFact]
    public void ACameraCaptureHoldsThePixelsOfTheFrame()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var package = DemoContent.Build(temp, StartScript(temp.File("capture.png")));
        var png = temp.File("last.png");

        var (exitCode, output) = HarborProcess.Run(
            ["--content", package, "--frames", "300", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);

        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        var log = File.ReadAllText(temp.File("harbor.log"));
        var capture = new Screenshot(temp.File("capture.png"));
        var last = new Screenshot(png);
        Assert.True(log.Contains($"captured {last.Width}x{last.Height}"), log);
        Assert.Equal((last.Width, last.Height), (capture.Width, capture.Height));

        // The screen does not change once it is up, so the capture is the last frame, row for row.
        int same = 0, bright = 0;
        for (var y = 0; y < capture.Height; y++)
        for (var x = 0; x < capture.Width; x++)
        {
            var (r, g, b) = capture[x, y];
            var (lr, lg, lb) = last[x, y];
            if (Math.Max(Math.Abs(r - lr), Math.Max(Math.Abs(g - lg), Math.Abs(b - lb))) <= 8) same++;
            if (0.299 * r + 0.587 * g + 0.114 * b > 120) bright++;
        }
        var total = capture.Width * capture.Height;
        Assert.True(same > total * 0.99, $"{total - same} of {total} pixels differ from the last frame");
        Assert.True(bright > 2000, $"only {bright} bright pixels: the capture is not the drawn screen");
    }
}
