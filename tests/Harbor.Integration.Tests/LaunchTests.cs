using System.Text;
using Harbor.ContentBuilder;

namespace Harbor.Integration.Tests;

/// <summary>The executable's plain start: the launch on a package content root given with --content.</summary>
public sealed class LaunchTests : IDisposable
{
    // Enough real-time frames at 60 a second for the one-second logo fade and the game start after it.
    const string Frames = "300";

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-integration-");

    public void Dispose() => _root.Delete(recursive: true);

    string Data => Path.Combine(_root.FullName, "data");

    string Log => File.ReadAllText(Path.Combine(Data, "harbor.log"));

    [Fact]
    public void APackageStartsUpToTheLuaBundles()
    {
        string package = BuildPackage();

        var (exitCode, errors) = HarborRun.Run("--headless", "--frames", Frames, "--content", package, "--data-dir", Data);

        Assert.True(exitCode == 0, errors);
        Assert.Contains("AssetBundle模式第1次运行游戏", Log);
        Assert.Contains("allzclua_zstart.dat 加载成功", Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FreshStartsWithoutTheDownloadedContent(bool fresh)
    {
        string package = BuildPackage();
        string downloaded = Path.Combine(Data, "assets", "r81f0c7eb18cf");
        Directory.CreateDirectory(downloaded);
        File.WriteAllText(Path.Combine(downloaded, "left-by-an-update.dat"), "old");

        string[] args = ["--headless", "--frames", Frames, "--content", package, "--data-dir", Data];
        var (exitCode, errors) = HarborRun.Run(fresh ? [.. args, "--fresh"] : args);

        Assert.True(exitCode == 0, errors);
        Assert.Equal(!fresh, File.Exists(Path.Combine(downloaded, "left-by-an-update.dat")));
        Assert.Equal(fresh, Log.Contains("--fresh: downloaded content in "));
        Assert.Contains($"Launch 1: package content version 1 from {Path.Combine(package, ContentNames.PackageFolder)}", Log);
    }

    [Fact]
    public void AStartModuleThatFailsEndsAHeadlessRunWithItsReason()
    {
        string package = BuildPackage("startup = {}\nfunction startup.lauchgame()\n  local = 1\nend\n");

        var (exitCode, errors) = HarborRun.Run("--headless", "--frames", Frames, "--content", package, "--data-dir", Data);

        Assert.Equal(1, exitCode);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("harbor: The start module zstart.startup has a syntax error at zstart.startup:3: <name> expected near '='. Fix it and build the content again.", line);
    }

    [Theory]
    [InlineData("missing", "it does not exist")]
    [InlineData("truncated", "shorter than the 7-byte content prefix")]
    public void AnUnusablePackageVersionRecordExitsWithOneLine(string damage, string reason)
    {
        string package = BuildPackage();
        string record = Path.Combine(package, ContentNames.PackageFolder, ContentNames.VersionRecord);
        if (damage == "missing") File.Delete(record);
        else File.WriteAllBytes(record, [0, 0, 0]);

        var (exitCode, errors) = HarborRun.Run("--headless", "--frames", Frames, "--content", package, "--data-dir", Data);

        Assert.Equal(1, exitCode);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"harbor: The package version record \"{record}\" cannot be used: ", line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain("Manifest", Log);
    }

    string BuildPackage(string startScript = "startup = {}\nfunction startup.lauchgame() end\n")
    {
        string source = Path.Combine(_root.FullName, "source");
        Write(source, "content.json", """
            { "version": { "canupdate": true, "visitor": 0, "haslualog": 1, "hasclog": 1, "lanstr": "en", "tdgakey": "",
                           "masterurl1": "", "chaturl1": "", "ver": 1 },
              "bundles": [] }
            """);
        Write(source, "channelcfg.txt", "integration");
        Write(source, "Assets/allzclua/zstart/startup.lua", startScript);
        // The logo is optional at run time; a broken one only leaves the background black.
        Write(source, "bg_logo.png", "not a png");
        string package = Path.Combine(_root.FullName, "package");
        var output = new StringWriter();
        Assert.True(BuilderCli.Run(["build", source, "--out", package], TextWriter.Null, output) == 0, output.ToString());
        return package;
    }

    static void Write(string folder, string relative, string text)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }
}
