using Harbor.Desktop.Gallery;

namespace Harbor.Desktop.Tests;

/// <summary>The scene depth a camera's depth capture publishes, as a shader in the window reads it.</summary>
public class DepthWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void The_published_depth_gives_back_the_distances_of_the_walls()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("shot.png");
        var (exitCode, output) = HarborProcess.Run(
            ["--scene", DepthScene.Name, "--frames", "5", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);
        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        var shot = new Screenshot(png);

        foreach (var (x, distance) in new[] { (shot.Width / 4, DepthScene.NearWall), (shot.Width * 3 / 4, DepthScene.FarWall) })
        {
            var (r, g, b) = shot[x, shot.Height / 2];
            var expected = distance / DepthScene.GreyRange * 255f;
            // Grey within a few levels: 24-bit depth keeps the distance to well under 1%.
            Assert.True(Math.Abs(r - expected) <= 6 && r == g && g == b, $"at {distance} units: ({r}, {g}, {b}), expected grey {expected:0}");
        }
    }
}
