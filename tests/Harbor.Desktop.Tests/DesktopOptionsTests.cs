using Harbor.Desktop;

namespace Harbor.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var options = DesktopOptions.Parse([]);
        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.False(options.Headless);
        Assert.Equal(0, options.Frames);
        Assert.Null(options.Scene);
        Assert.Null(options.ScreenshotFile);
    }

    public static TheoryData<string[], Func<DesktopOptions, object?>, object?> Flags => new()
    {
        { ["--content", "c"], o => o.ContentDir, "c" },
        { ["--data-dir", "d"], o => o.DataDir, "d" },
        { ["--settings", "s.json"], o => o.SettingsFile, "s.json" },
        { ["--size", "800x600"], o => (o.Width, o.Height), (800, 600) },
        { ["--size", "640X480"], o => (o.Width, o.Height), (640, 480) },
        { ["--headless"], o => o.Headless, true },
        { ["--frames", "60"], o => o.Frames, 60 },
        { ["--screenshot", "g.png"], o => o.ScreenshotFile, "g.png" },
        { ["--log", "h.log"], o => o.LogFile, "h.log" },
        { ["--scene", "gallery"], o => o.Scene, "gallery" },
        { ["--headless", "--frames", "3", "--scene", "x"], o => (o.Headless, o.Frames, o.Scene), (true, 3, "x") },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void EachFlagSetsItsOption(string[] args, Func<DesktopOptions, object?> read, object? expected)
    {
        Assert.Equal(expected, read(DesktopOptions.Parse(args)));
    }

    [Theory]
    [InlineData(new[] { "--size", "800" }, "--size expects WIDTHxHEIGHT, not \"800\"")]
    [InlineData(new[] { "--size", "0x600" }, "--size expects WIDTHxHEIGHT, not \"0x600\"")]
    [InlineData(new[] { "--size", "-800x600" }, "--size expects WIDTHxHEIGHT, not \"-800x600\"")]
    [InlineData(new[] { "--size", "800x600x2" }, "--size expects WIDTHxHEIGHT, not \"800x600x2\"")]
    [InlineData(new[] { "--size", "wide" }, "--size expects WIDTHxHEIGHT, not \"wide\"")]
    [InlineData(new[] { "--frames", "ten" }, "--frames expects a whole number, not \"ten\"")]
    [InlineData(new[] { "--frames", "-1" }, "--frames expects a whole number, not \"-1\"")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown argument \"--fullscreen\"")]
    [InlineData(new[] { "gallery" }, "unknown argument \"gallery\"")]
    public void BadArgumentsAreNamedInTheError(string[] args, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Equal(message, error.Message);
    }
}
