using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Harbor.Bench;

/// <summary>
/// Two jobs of the same benchmark code: "before" built against the projects of another tree (a copy of main, say),
/// "after" against this one, so both are measured in one run on the same machine state.
/// </summary>
public static class BaselineConfig
{
    public static IConfig Create(string otherTree)
    {
        var root = Path.GetFullPath(otherTree).TrimEnd('/') + "/";
        if (!File.Exists(Path.Combine(root, "src/Harbor.Engine/Harbor.Engine.csproj")))
            throw new ArgumentException($"{otherTree} is not a Harbor tree (no src/Harbor.Engine/Harbor.Engine.csproj)");
        // The two jobs build the same project against different trees; built side by side they would share its output.
        return DefaultConfig.Instance
            .WithOption(ConfigOptions.DisableParallelBuild, true)
            .AddJob(Job.Default.WithId("before").WithArguments([new MsBuildArgument($"/p:HarborRoot={root}")]))
            .AddJob(Job.Default.WithId("after"));
    }
}
