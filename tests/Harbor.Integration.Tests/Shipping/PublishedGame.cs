using System.Diagnostics;
using Harbor.ContentBuilder;

namespace Harbor.Integration.Tests.Shipping;

/// <summary>
/// Player builds of the Tide Match game (content/tidematch) made once for a test class by the builder's publish
/// command, run as a process the way a developer runs it, into a temporary folder.
/// </summary>
public sealed class PublishedGame : IDisposable
{
    /// <summary>The game's folder name, and so its executable's and its archives' name.</summary>
    public const string Name = "tidematch";

    // The publish compiles the shell in Release for two platforms and may fetch runtime packs on a fresh machine.
    static readonly TimeSpan s_patience = TimeSpan.FromMinutes(10);

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-publish-");

    public PublishedGame()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { typeof(BuilderCli).Assembly.Location, "publish", DemoGame.ContentSource(Name), "--out", OutDir })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // The compiler processes it starts inherit this, so the other test projects running meanwhile keep their share of the machine.
        process.PriorityClass = ProcessPriorityClass.BelowNormal;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(s_patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"publish did not finish within {s_patience.TotalMinutes} minutes");
        }
        Output = output.Result;
        if (process.ExitCode != 0) throw new InvalidOperationException($"publish failed with exit code {process.ExitCode}: {errors.Result}\n{Output}");
    }

    public string OutDir => Path.Combine(_root.FullName, "out");

    /// <summary>What the command printed: a line per platform with its folder and archive.</summary>
    public string Output { get; }

    public string Folder(string platform) => Path.Combine(OutDir, platform);

    /// <summary>A fresh folder for a test's own files (a data folder, an extracted archive).</summary>
    public string NewFolder() => Directory.CreateDirectory(Path.Combine(_root.FullName, Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => _root.Delete(recursive: true);
}
