using Harbor.ContentBuilder;

namespace Harbor.Desktop.Tests;

/// <summary>The demo content built by the content builder, with the test's own start script in place of the demo's.</summary>
internal static class DemoContent
{
    /// <summary>Builds the package content into <paramref name="temp"/> and returns its root.</summary>
    public static string Build(TempFolder temp, string startScript)
    {
        var source = Path.Combine(temp.Path, "source");
        var demo = Source();
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(source, "Assets", "allzclua", "zstart", "startup.lua"), startScript);
        var package = Path.Combine(temp.Path, "package");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", source, "--out", package], TextWriter.Null, errors) == 0, errors.ToString());
        return package;
    }

    private static string Source()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "content.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/demo not found above " + AppContext.BaseDirectory);
    }
}
