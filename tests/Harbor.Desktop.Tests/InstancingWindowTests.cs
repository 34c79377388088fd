using Harbor.Desktop.Gallery;

namespace Harbor.Desktop.Tests;

/// <summary>Instanced figures as the window draws them: per-instance tint, dissolve and baked frames, on the built-in instancing scene.</summary>
public class InstancingWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void The_crowd_sways_and_front_figures_show_their_tint_dissolve_and_risen_frame()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("shot.png");
        var (exitCode, output) = HarborProcess.Run(
            ["--scene", InstancingScene.Name, "--frames", "10", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);
        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        var shot = new Screenshot(png);
        // Rows count from the top of the picture.
        (byte R, byte G, byte B) At(float screenX, float worldY) =>
            shot[(int)(shot.Width * screenX), (int)(shot.Height * (1f - InstancingScene.FrontScreenY(worldY)))];
        static bool Dark((byte R, byte G, byte B) c) => c.R < 20 && c.G < 20 && c.B < 20;

        var tinted = At(InstancingScene.TintedScreenX, 0.5f);
        Assert.True(tinted.R > 100 && tinted.G < 40 && tinted.B < 40, $"tinted figure {tinted}");
        Assert.True(Dark(At(InstancingScene.DissolvedScreenX, 0.5f)), $"dissolved figure {At(InstancingScene.DissolvedScreenX, 0.5f)}");
        // Risen by 1.5: its top is above the others' top (1) and its lower half has left its place.
        var risen = At(InstancingScene.RisenScreenX, 1.8f);
        Assert.True(risen.B > 120 && risen.R > 100, $"risen figure's top {risen}");
        Assert.True(Dark(At(InstancingScene.RisenScreenX, 0f)), $"below the risen figure {At(InstancingScene.RisenScreenX, 0f)}");
        Assert.True(Dark(At(InstancingScene.TintedScreenX, 1.8f)), "above the tinted figure");
        // The crowd fills the lower part of the view.
        var crowd = shot.CountBright(new Harbor.Engine.Core.RectF(0, shot.Height * 0.62f, shot.Width, shot.Height * 0.33f), 60);
        Assert.True(crowd > shot.Width * shot.Height / 50, $"{crowd} bright pixels of the crowd");
    }
}
