using System.Diagnostics;

namespace Harbor.Integration.Tests;

/// <summary>Runs the built executable (copied next to the tests) headless and collects what it printed.</summary>
internal static class HarborRun
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static (int ExitCode, string StandardError) Run(params string[] args)
    {
        var start = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "harbor.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"harbor did not finish within {Timeout.TotalSeconds} s");
        }
        _ = stdout.Result;
        return (process.ExitCode, stderr.Result);
    }
}
