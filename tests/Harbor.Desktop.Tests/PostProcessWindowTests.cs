using Harbor.Desktop.Gallery;
using Harbor.Engine.Core;

namespace Harbor.Desktop.Tests;

/// <summary>The post-processing pass drawn in a real window under Xvfb.</summary>
public class PostProcessWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static int Luminance((byte R, byte G, byte B) pixel) => (int)(0.299 * pixel.R + 0.587 * pixel.G + 0.114 * pixel.B);

    [SkippableFact]
    public void BloomAndVignetteChangeTheCamerasPicture()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("postprocess.png");

        // One frame: the offscreen picture is new, so the grey field in it can only be the copy of what the
        // first camera drew.
        var (exitCode, output) = HarborProcess.Run(
            ["--scene", PostProcessScene.Name, "--frames", "1", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);

        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("does not compile", File.ReadAllText(Path.Combine(temp.Path, "harbor.log")));
        var shot = new Screenshot(png);
        int cx = shot.Width / 2, cy = shot.Height / 2, half = (int)(PostProcessScene.SquareSize / 2);

        // Near the centre the vignette has not set in: the square is white and the field its grey.
        Assert.InRange(shot.Distance(cx, cy, Color.White), 0, 12);
        var field = Luminance(shot[cx - half - 100, cy]);
        Assert.InRange(shot.Distance(cx - half - 100, cy, PostProcessScene.Field), 0, 12);
        // The corners fade to black.
        foreach (var (x, y) in new[] { (2, 2), (shot.Width - 3, 2), (2, shot.Height - 3), (shot.Width - 3, shot.Height - 3) })
            Assert.InRange(Luminance(shot[x, y]), 0, 30);
        // The square glows into the grey just outside it.
        Assert.InRange(Luminance(shot[cx - half - 4, cy]), field + 20, 255);
        Assert.InRange(Luminance(shot[cx, cy + half + 4]), field + 20, 255);
    }
}
