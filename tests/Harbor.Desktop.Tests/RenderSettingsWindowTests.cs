using Harbor.Desktop.Gallery;

namespace Harbor.Desktop.Tests;

/// <summary>Fog, anti-aliasing and the graphics tier as the window draws them, on the built-in render settings scenes.</summary>
public class RenderSettingsWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static (Screenshot Shot, string Log) Run(string scene)
    {
        using var temp = new TempFolder();
        var png = temp.File("shot.png");
        var (exitCode, output) = HarborProcess.Run(
            ["--scene", scene, "--frames", "10", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);
        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        return (new Screenshot(png), File.ReadAllText(temp.File("harbor.log")));
    }

    // Pixels of the near quad's neighbourhood that are neither the black background nor the white quad:
    // the blended samples along its slanted edges.
    private static int EdgeShades(Screenshot shot)
    {
        var count = 0;
        var left = (int)(shot.Width * (RenderSettingsScene.NearScreenX - 0.15f));
        var right = (int)(shot.Width * (RenderSettingsScene.NearScreenX + 0.15f));
        for (var y = 0; y < shot.Height; y++)
        for (var x = left; x < right; x++)
        {
            var (r, _, _) = shot[x, y];
            if (r is > 40 and < 215) count++;
        }
        return count;
    }

    [SkippableFact]
    public void FogGreysTheFarQuadAndMultisamplingSmoothsEdgesUnlessTheTierIsTheLowest()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        var (on, onLog) = Run(RenderSettingsScene.Name);
        var (plain, plainLog) = Run(RenderSettingsScene.PlainName);
        var (low, lowLog) = Run(RenderSettingsScene.LowTierName);
        int Far(Screenshot s) => s[(int)(s.Width * RenderSettingsScene.FarScreenX), s.Height / 2].R;
        int Near(Screenshot s) => s[(int)(s.Width * RenderSettingsScene.NearScreenX), s.Height / 2].R;

        // exp(-(0.01 × 150)²) of the far quad's white is left; the rest is the grey fog. Near, fog is faint.
        Assert.InRange(Far(on), 128, 152);
        Assert.InRange(Far(plain), 245, 255);
        Assert.InRange(Near(on), 245, 255);

        Assert.Contains("Anti-aliasing: 4 samples asked, drawing with 4.", onLog);
        Assert.True(EdgeShades(on) > 100, $"{EdgeShades(on)} blended edge pixels with multisampling");
        Assert.True(EdgeShades(plain) < 20, $"{EdgeShades(plain)} blended edge pixels without multisampling");
        Assert.True(EdgeShades(low) < 20, $"{EdgeShades(low)} blended edge pixels at the lowest tier");
        Assert.DoesNotContain("Anti-aliasing", plainLog);
        Assert.DoesNotContain("Anti-aliasing", lowLog);
    }
}
