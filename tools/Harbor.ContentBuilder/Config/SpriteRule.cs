namespace Harbor.ContentBuilder.Config;

/// <summary>Textures whose source path matches one of the patterns get a sprite with these settings.</summary>
public sealed record SpriteRule(IReadOnlyList<Glob> Include, SpriteSettings Settings)
{
    public bool Matches(string path) => Include.Any(g => g.IsMatch(path));
}
