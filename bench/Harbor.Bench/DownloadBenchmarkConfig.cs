using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;

namespace Harbor.Bench;

/// <summary>
/// A short job of single invocations (each one is a whole transfer), results grouped by fixture, and the
/// curl peer left out, with a note, where curl is not installed.
/// </summary>
public sealed class DownloadBenchmarkConfig : ManualConfig
{
    public DownloadBenchmarkConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(12));
        AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory);
        // Goals are read as ratios of medians.
        AddColumn(StatisticColumn.Median);
        if (CurlPath() is null)
        {
            Console.WriteLine("curl is not installed on this machine: the curl peer is skipped.");
            AddFilter(new SimpleFilter(b => !b.Descriptor.WorkloadMethod.Name.StartsWith("Curl", StringComparison.Ordinal)));
        }
    }

    /// <summary>The curl executable on the PATH, or null.</summary>
    public static string? CurlPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, OperatingSystem.IsWindows() ? "curl.exe" : "curl"))
            .FirstOrDefault(File.Exists);
}
