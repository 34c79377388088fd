namespace Harbor.ContentBuilder.Config;

/// <summary>Assets whose source path matches one of the patterns go into the named bundle.</summary>
public sealed record BundleRule(string Name, IReadOnlyList<Glob> Include)
{
    public bool Matches(string path) => Include.Any(g => g.IsMatch(path));
}
