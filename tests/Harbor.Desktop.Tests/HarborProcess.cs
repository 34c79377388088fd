using System.Diagnostics;

namespace Harbor.Desktop.Tests;

/// <summary>Runs the built executable (copied next to the tests) and collects what it printed.</summary>
internal static class HarborProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "harbor.dll");

    public static bool XvfbAvailable => FindOnPath("xvfb-run") is not null;

    /// <summary>Runs harbor with <paramref name="args"/>; under Xvfb when <paramref name="window"/> is set; a null
    /// <paramref name="environment"/> value removes that variable.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, bool window, TimeSpan timeout, Dictionary<string, string?>? environment = null) =>
        Run(args, window, timeout, environment, alongside: null);

    /// <summary>
    /// Runs harbor in a window under Xvfb with the shell command <paramref name="alongside"/> started on the
    /// same display; harbor's result is returned once both have ended.
    /// </summary>
    public static (int ExitCode, string Output) RunAlongside(IEnumerable<string> args, string alongside, TimeSpan timeout) =>
        Run(args, window: true, timeout, environment: null, alongside);

    private static (int ExitCode, string Output) Run(IEnumerable<string> args, bool window, TimeSpan timeout, Dictionary<string, string?>? environment, string? alongside)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            FileName = window ? FindOnPath("xvfb-run")! : dotnet,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window)
        {
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24"]) start.ArgumentList.Add(a);
            if (alongside is not null)
            {
                foreach (var a in (string[])["sh", "-c", alongside + " & h=$!; \"$@\"; r=$?; wait $h; exit $r", "sh"])
                    start.ArgumentList.Add(a);
            }
            start.ArgumentList.Add(dotnet);
        }
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);

        var (exitCode, output) = RunOnce(start, timeout);
        // xvfb-run's own clean-up can fail after the program ended (exit 5, its message on stderr): that
        // says nothing about harbor, so such a run is made again.
        if (window && exitCode == 5 && output.Contains("xvfb-run: error:", StringComparison.Ordinal))
            (exitCode, output) = RunOnce(start, timeout);
        return (exitCode, output);
    }

    private static (int ExitCode, string Output) RunOnce(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"harbor did not finish within {timeout.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0) continue;
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
