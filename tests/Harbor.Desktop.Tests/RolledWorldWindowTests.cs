using Harbor.Desktop.Gallery;

namespace Harbor.Desktop.Tests;

/// <summary>The scene shader's rolled world and baked light map as the window draws them.</summary>
public class RolledWorldWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static Screenshot Run(string scene)
    {
        using var temp = new TempFolder();
        var png = temp.File("shot.png");
        var (exitCode, output) = HarborProcess.Run(
            ["--scene", scene, "--frames", "5", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);
        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        return new Screenshot(png);
    }

    [SkippableFact]
    public void TheBendDropsTheFarRoadOutOfViewAndTheLightMapTintsTheWall()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        var rolled = Run(RolledWorldScene.Name);
        var flat = Run(RolledWorldScene.FlatName);

        // One unit below the eye at this distance the flat road is this far under the middle of the screen.
        var f = 1f / MathF.Tan(MathF.PI / 6);
        int RoadRow(Screenshot s) => s.Height / 2 + (int)(f / RolledWorldScene.RoadDistance * s.Height / 2);
        var (flatRoad, _, _) = flat[flat.Width / 2, RoadRow(flat)];
        var (rolledRoad, _, _) = rolled[rolled.Width / 2, RoadRow(rolled)];
        Assert.True(flatRoad > 200, $"flat road {flatRoad}");
        Assert.True(rolledRoad < 40, $"rolled road {rolledRoad}");

        foreach (var shot in new[] { rolled, flat })
        {
            var (r, g, b) = shot[(int)(shot.Width * RolledWorldScene.WallScreenX), shot.Height / 2 - 4];
            Assert.True(r > 200 && g < 40 && b < 40, $"wall ({r}, {g}, {b})");
        }
    }
}
