using Harbor.ContentBuilder;

namespace Harbor.Desktop.Tests;

/// <summary>A copy of content/demo in a temporary folder, optionally with its own start module, and the
/// package content root the real content builder makes of it.</summary>
internal sealed class GameSource
{
    public GameSource(TempFolder temp, string? startScript = null)
    {
        Source = Path.Combine(temp.Path, "source");
        Package = Path.Combine(temp.Path, "package");
        var demo = DemoSource();
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Source, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (startScript is not null) WriteStart(startScript);
    }

    public string Source { get; }

    public string Package { get; }

    public string StartModule => Path.Combine(Source, "Assets", "allzclua", "zstart", "startup.lua");

    public void WriteStart(string script) => File.WriteAllText(StartModule, script);

    public string Build()
    {
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", Source, "--out", Package], TextWriter.Null, errors) == 0, errors.ToString());
        return Package;
    }

    private static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "content.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/demo not found above " + AppContext.BaseDirectory);
    }
}
