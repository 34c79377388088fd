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

    [SkippableTheory]
    [InlineData(InstancingScene.LinearFogName)]
    [InlineData(InstancingScene.ExponentialFogName)]
    public void Figures_fade_into_green_fog_by_the_scenes_fog_mode(string scene)
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("shot.png");
        var (exitCode, output) = HarborProcess.Run(
            ["--scene", scene, "--frames", "10", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);
        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        var shot = new Screenshot(png);

        // The tinted front figure's point half a unit up, and how much of its own colour the fog leaves there.
        var halfWidth = MathF.Tan(MathF.PI / 6) * InstancingScene.FrontDistance * shot.Width / shot.Height;
        var x = (InstancingScene.TintedScreenX * 2f - 1f) * halfWidth;
        var distance = MathF.Sqrt(x * x + 0.25f + InstancingScene.FrontDistance * InstancingScene.FrontDistance);
        var left = scene == InstancingScene.LinearFogName
            ? 1f - distance / InstancingScene.LinearFogEnd
            : MathF.Exp(-InstancingScene.ExponentialFogDensity * distance);
        var (r, g, b) = shot[(int)(shot.Width * InstancingScene.TintedScreenX), (int)(shot.Height * (1f - InstancingScene.FrontScreenY(0.5f)))];
        // Fog green over a red figure (red at least 100 unfogged, green and blue at most a tenth of it).
        var green = (1f - left) * 255f;
        Assert.True(g >= green - 6 && g <= green + left * 30f + 6, $"tinted figure {(r, g, b)}: green {g}, expected about {green:0} ({left:0.00} of the figure left)");
        Assert.True(r >= left * 100f - 6 && r <= left * 255f + 6 && b <= left * 30f + 6, $"tinted figure {(r, g, b)} with {left:0.00} of it left");

        // The crowd stands 40 units off: past the linear fog's end, or all but nothing at exp(-8).
        var crowd = 0;
        for (var y = (int)(shot.Height * 0.62f); y < (int)(shot.Height * 0.95f); y++)
        for (var px = 0; px < shot.Width; px++)
        {
            var c = shot[px, y];
            if (c.G > 240 && c.R < 12 && c.B < 12) crowd++;
        }
        Assert.True(crowd > shot.Width * shot.Height / 50, $"{crowd} fog-green pixels of the crowd");
    }
}
