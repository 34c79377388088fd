namespace Harbor.ContentBuilder;

/// <summary>Lists files under a folder by relative path with "/" separators, in ordinal order, so builds never depend on directory order.</summary>
public static class SourceFiles
{
    public static IReadOnlyList<string> RelativePaths(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var paths = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }
}
