using Harbor.Engine.Core;
using L = Harbor.Desktop.Gallery.GalleryLayout;

namespace Harbor.Desktop.Tests;

/// <summary>The executable itself: the gallery drawn in a real window under Xvfb, and its start-up paths.</summary>
public class WindowSmokeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void TheGalleryDrawsItsWidgetsInAWindow()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("gallery.png");

        var (exitCode, output) = HarborProcess.Run(
            ["--scene", "gallery", "--frames", "60", "--screenshot", png, "--data-dir", temp.Path], window: true, Timeout);

        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        var shot = new Screenshot(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // The primary button's colour, left of its label.
        var button = L.OnScreen(L.ControlsPanel, L.PrimaryButton);
        foreach (var x in new[] { button.X + 12f, button.X + 30f, button.XMax - 12f })
            Assert.InRange(shot.Distance((int)x, (int)button.Center.Y, L.Accent), 0, 12);

        // The title's glyphs are bright on the dark background.
        Assert.InRange(shot.CountBright(L.Title, 160), 800, int.MaxValue);

        // The Chinese line has glyph pixels, and no character fell back to a missing-glyph box.
        Assert.InRange(shot.CountBright(L.OnScreen(L.TextPanel, L.ChineseLine), 160), 500, int.MaxValue);
        var log = File.ReadAllText(Path.Combine(temp.Path, "harbor.log"));
        Assert.DoesNotContain("have no glyph", log);

        // The horizontal fill covers its left half only; the track shows on the right.
        var fill = L.OnScreen(L.ImagesPanel, L.HorizontalFill);
        var y = (int)fill.Center.Y;
        Assert.InRange(shot.Distance((int)(fill.X + fill.Width * 0.25f), y, L.Orange), 0, 12);
        Assert.InRange(shot.Distance((int)(fill.X + fill.Width * 0.75f), y, L.Inset), 0, 12);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "1", "--scene", "nowhere" }, 1, "harbor: there is no scene \"nowhere\"; the built-in scenes are: depth, gallery, instancing, instancing-expfog, instancing-linearfog, instancing-skinned, postprocess")]
    [InlineData(new[] { "--headless", "--frames", "3", "--screenshot", "x.png" }, 2, "harbor: --screenshot needs the window: a headless run draws no pixels")]
    [InlineData(new[] { "--headless", "--replay", "missing.rec" }, 1, "harbor: cannot replay missing.rec: there is no such file")]
    [InlineData(new[] { "--headless", "--watch", "src" }, 2, "harbor: --watch SOURCE needs --content OUT")]
    [InlineData(new[] { "--headless", "--frames", "20" }, 1, "harbor: the run ended before the game started: 20 frames ran, and the launch needs about 70")]
    [InlineData(new[] { "--frames", "many" }, 2, "harbor: --frames expects a whole number, not \"many\"")]
    [InlineData(new[] { "--bogus" }, 2, "harbor: unknown argument \"--bogus\"")]
    public void AFailedStartExitsWithOneLineReason(string[] args, int expectedExit, string reason)
    {
        using var temp = new TempFolder();
        var (exitCode, output) = HarborProcess.Run([.. args, "--data-dir", temp.Path], window: false, Timeout);
        Assert.Equal(expectedExit, exitCode);
        Assert.Contains(reason, output);
    }

    [Fact]
    public void TheWindowCommandWithoutADisplayNamesTheWayOut()
    {
        using var temp = new TempFolder();
        var (exitCode, output) = HarborProcess.Run(["--frames", "3", "--data-dir", temp.Path], window: false, Timeout,
            environment: new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, exitCode);
        Assert.Contains("harbor: there is no display to open the window on", output);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
        Assert.DoesNotContain("Exception", output);
    }

    [Fact]
    public void HelpPrintsEveryOptionOnALineOfItsOwn()
    {
        var (exitCode, output) = HarborProcess.Run(["--help"], window: false, Timeout);

        Assert.Equal(0, exitCode);
        string[] options = ["--content", "--data-dir", "--settings", "--size", "--headless", "--frames", "--screenshot", "--log",
            "--scene", "--fresh", "--watch", "--dev", "--record", "--replay", "--help"];
        var lines = output.Split('\n');
        foreach (var option in options)
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
    }
}
