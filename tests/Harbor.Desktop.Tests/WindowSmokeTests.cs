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

    [Fact]
    public void AHeadlessScreenshotIsABlankFrameOfTheScreenSize()
    {
        using var temp = new TempFolder();
        var png = temp.File("blank.png");

        var (exitCode, output) = HarborProcess.Run(
            ["--headless", "--frames", "3", "--size", "320x200", "--screenshot", png, "--data-dir", temp.Path], window: false, Timeout);

        Assert.True(exitCode == 0, $"harbor exited with {exitCode}:\n{output}");
        var shot = new Screenshot(png);
        Assert.Equal((320, 200), (shot.Width, shot.Height));
        Assert.Equal(0, shot.CountBright(new RectF(0, 0, 320, 200), 0));
        Assert.Contains("screenshot is blank", File.ReadAllText(Path.Combine(temp.Path, "harbor.log")));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "1", "--scene", "nowhere" }, 1, "harbor: there is no scene \"nowhere\"")]
    [InlineData(new[] { "--frames", "many" }, 2, "harbor: --frames expects a whole number, not \"many\"")]
    [InlineData(new[] { "--bogus" }, 2, "harbor: unknown argument \"--bogus\"")]
    public void AFailedStartExitsWithOneLineReason(string[] args, int expectedExit, string reason)
    {
        using var temp = new TempFolder();
        var (exitCode, output) = HarborProcess.Run([.. args, "--data-dir", temp.Path], window: false, Timeout);
        Assert.Equal(expectedExit, exitCode);
        Assert.Contains(reason, output);
    }
}
