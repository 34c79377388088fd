using System.Diagnostics;
using Harbor.ContentBuilder.Tests.Fixtures;

namespace Harbor.ContentBuilder.Tests;

/// <summary>The built executable, run as a separate process the way the build hook runs it.</summary>
public sealed class ExecutableTests
{
    [Fact]
    public void The_executable_builds_and_reports_failures_through_its_exit_code()
    {
        using var source = new ContentSource();
        using var temp = new TempFolder();

        var ok = Run("build", source.Path, "--out", temp["out"]);
        Assert.True(ok.Code == 0, ok.Stderr);
        Assert.True(File.Exists(Path.Combine(temp["out"], ContentNames.PackageFolder, ContentNames.VersionRecord)));

        source.Delete("channelcfg.txt");
        var failed = Run("build", source.Path, "--out", temp["other"]);
        Assert.Equal(1, failed.Code);
        Assert.Contains("channelcfg.txt", failed.Stderr);
        Assert.False(Directory.Exists(temp["other"]));
    }

    private static (int Code, string Stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(BuilderCli).Assembly.Location);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        _ = stdout.Result;
        return (process.ExitCode, stderr);
    }
}
