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
        { ["--size", "800x600"], o => o.SizeGiven, true },
        { ["--fresh"], o => o.Fresh, true },
        { ["--content", "out", "--watch", "src"], o => (o.WatchSource, o.DevelopmentRun), ("src", true) },
        { ["--dev"], o => o.DevelopmentRun, true },
        { [], o => (o.DevelopmentRun, o.SizeGiven), (false, false) },
        { ["--record", "r.rec"], o => o.RecordFile, "r.rec" },
        { ["--headless", "--replay", "r.rec"], o => o.ReplayFile, "r.rec" },
        { ["--help"], o => o.Help, true },
        { ["-h"], o => o.Help, true },
    };

    [Fact]
    public void EachGameGetsADataFolderOfItsOwnUnlessOneIsGiven()
    {
        var options = DesktopOptions.Parse([]);
        var first = options.ResolveDataDir("/games/first/out");
        Assert.Equal(first, options.ResolveDataDir("/games/first/out/"));
        Assert.NotEqual(first, options.ResolveDataDir("/games/second/out"));
        Assert.Matches(@"[/\\]harbor[/\\]out-[0-9a-f]{8}$", first);
        // Built-in scenes have no package: they share the folder above.
        Assert.Equal(Path.GetDirectoryName(first), options.ResolveDataDir(null));
        Assert.Equal(Path.GetFullPath("mine"), DesktopOptions.Parse(["--data-dir", "mine"]).ResolveDataDir("/games/first/out"));
    }

    [Fact]
    public void A_relative_content_folder_not_found_from_the_working_folder_is_taken_from_beside_the_executable()
    {
        var executable = Directory.CreateTempSubdirectory("harbor-exe-");
        try
        {
            Directory.CreateDirectory(Path.Combine(executable.FullName, "games", "tidematch"));
            string Resolve(params string[] args) => DesktopOptions.Parse(args).ResolveContentDir(executable.FullName);

            Assert.Equal(Path.Combine(executable.FullName, "content"), Resolve());
            Assert.Equal(Path.Combine(executable.FullName, "games", "tidematch"), Resolve("--content", "games/tidematch"));
            // Found from the working folder, or found nowhere: the working folder's reading holds (and names the error).
            Assert.Equal(Path.GetFullPath("."), Resolve("--content", "."));
            Assert.Equal(Path.GetFullPath("games/nothing"), Resolve("--content", "games/nothing"));
            Assert.Equal(Path.GetFullPath("/games/tidematch"), Resolve("--content", "/games/tidematch"));
        }
        finally
        {
            executable.Delete(recursive: true);
        }
    }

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
    [InlineData(new[] { "--watch", "src" }, "--watch SOURCE needs --content OUT, the folder SOURCE is built into")]
    [InlineData(new[] { "--content", "o", "--watch", "src", "--scene", "gallery" }, "--watch runs the game; it cannot be combined with --scene")]
    public void BadArgumentsAreNamedInTheError(string[] args, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Equal(message, error.Message);
    }
}
