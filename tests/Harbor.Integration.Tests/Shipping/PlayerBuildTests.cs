using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Harbor.ContentBuilder;
using Harbor.ContentBuilder.Publish;

namespace Harbor.Integration.Tests.Shipping;

/// <summary>
/// The player builds the publish command makes: the Linux one runs the game from its own folder on a machine
/// without the .NET SDK, the Windows one holds a Windows executable and Windows natives, and both come as
/// archives with nothing secret inside.
/// </summary>
public sealed class PlayerBuildTests(PublishedGame game) : IClassFixture<PublishedGame>
{
    const string Frames = "300";

    [Fact]
    public void TheLinuxBuildRunsTheGameFromItsFolderWithoutTheSdk()
    {
        string folder = game.Folder("linux-x64");
        string data = game.NewFolder();

        var (exitCode, errors) = RunWithoutDotnet(Path.Combine(folder, PublishedGame.Name), folder, "--headless", "--frames", Frames, "--data-dir", data);

        Assert.True(exitCode == 0, errors);
        string log = File.ReadAllText(Path.Combine(data, "harbor.log"));
        Assert.Contains($"Launch 1: package content version 1 from {Path.Combine(folder, PlayerBuild.ContentFolder, ContentNames.PackageFolder)}", log);
        // The start bundle loaded and the game's Lua ran; a headless run whose game did not start exits with 1.
        Assert.Contains("allzclua_zstart.dat 加载成功", log);
        Assert.Contains("tidematch: started", log);
    }

    [Theory]
    [InlineData("linux-x64", PublishedGame.Name, new[] { "libraylib.so", "liblua54.so", "libe_sqlite3.so", "libcoreclr.so" })]
    [InlineData("win-x64", PublishedGame.Name + ".exe", new[] { "raylib.dll", "lua54.dll", "e_sqlite3.dll", "coreclr.dll" })]
    public void EachBuildHoldsItsPlatformsExecutableNativesFontsSettingsAndContent(string platform, string executable, string[] natives)
    {
        string folder = game.Folder(platform);

        foreach (string file in natives.Prepend(executable))
            Assert.True(NativeBinary.PlatformOf(Path.Combine(folder, file)) == platform, $"{file} is not a {platform} binary");
        Assert.True(File.Exists(Path.Combine(folder, PlayerBuild.ContentFolder, ContentNames.PackageFolder, ContentNames.VersionRecord)));
        Assert.True(File.Exists(Path.Combine(folder, "harbor.settings.json")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(folder, "fonts"), "*.ttf"));
        // The executable goes by the game's name, and the builder's own executable stays with the developer.
        string suffix = platform == "win-x64" ? ".exe" : "";
        Assert.False(File.Exists(Path.Combine(folder, "harbor" + suffix)));
        Assert.False(File.Exists(Path.Combine(folder, "harbor-content" + suffix)));
        Assert.Null(NativeBinary.PlatformOf(Path.Combine(folder, "harbor.settings.json")));
        Assert.Contains($"published {platform}: {folder}", game.Output);
    }

    [Fact]
    public void NoFileOfEitherBuildHoldsAPrivateKey()
    {
        string developmentKey = File.ReadAllText(Path.Combine(DemoGame.ContentSource("demo"), "..", "keys", "demo-development.private.pem"));
        string keyBody = developmentKey.Split('\n')[1];
        foreach (string platform in new[] { "linux-x64", "win-x64" })
        {
            foreach (string file in Directory.EnumerateFiles(game.Folder(platform), "*", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(file);
                Assert.True(bytes.AsSpan().IndexOf("PRIVATE KEY"u8) < 0, $"{file} holds a private key");
                Assert.True(bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(keyBody)) < 0, $"{file} holds the development signing key");
            }
        }
    }

    [Fact]
    public void TheArchivesHoldTheBuildsUnderTheGamesNameAndKeepTheExecutableBit()
    {
        var tarEntries = new Dictionary<string, UnixFileMode>(StringComparer.Ordinal);
        using (var gzip = new GZipStream(File.OpenRead(Path.Combine(game.OutDir, $"{PublishedGame.Name}-linux-x64.tar.gz")), CompressionMode.Decompress))
        using (var tar = new TarReader(gzip))
        {
            while (tar.GetNextEntry() is { } entry) tarEntries[entry.Name] = entry.Mode;
        }
        Assert.Equal(Files(game.Folder("linux-x64")), tarEntries.Keys.Order(StringComparer.Ordinal));
        Assert.True(tarEntries[$"{PublishedGame.Name}/{PublishedGame.Name}"].HasFlag(UnixFileMode.UserExecute));
        Assert.False(tarEntries[$"{PublishedGame.Name}/harbor.settings.json"].HasFlag(UnixFileMode.UserExecute));

        using var zip = ZipFile.OpenRead(Path.Combine(game.OutDir, $"{PublishedGame.Name}-win-x64.zip"));
        Assert.Equal(Files(game.Folder("win-x64")), zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        Assert.Contains(zip.Entries, e => e.FullName == $"{PublishedGame.Name}/{PublishedGame.Name}.exe");
    }

    static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => PublishedGame.Name + "/" + Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    // Started from its own folder, as a player would start it.
    static (int ExitCode, string Errors) RunWithoutDotnet(string executable, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(executable)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        WithoutDotnet(start.Environment);

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{executable} did not finish within 60 s");
        }
        return (process.ExitCode, errors.Result);
    }

    // A player's machine: no .NET host on the PATH and nothing that points at an SDK or a runtime.
    static void WithoutDotnet(IDictionary<string, string?> environment)
    {
        foreach (string name in environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase)
                     || k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("NUGET", StringComparison.OrdinalIgnoreCase)).ToList())
            environment.Remove(name);
        string path = environment.TryGetValue("PATH", out string? value) ? value ?? "" : "";
        environment["PATH"] = string.Join(Path.PathSeparator, path.Split(Path.PathSeparator)
            .Where(dir => dir.Length > 0 && !File.Exists(Path.Combine(dir, "dotnet"))));
    }
}
