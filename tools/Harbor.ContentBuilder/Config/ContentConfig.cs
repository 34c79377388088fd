using System.Text.RegularExpressions;

namespace Harbor.ContentBuilder.Config;

/// <summary>The content config ("content.json" of a content source folder).</summary>
public sealed partial class ContentConfig
{
    public const string FileName = "content.json";

    private ContentConfig(VersionValues version, IReadOnlyList<BundleRule> bundles, IReadOnlyList<SpriteRule> sprites, bool ignoreUnmatched)
    {
        Version = version;
        Bundles = bundles;
        Sprites = sprites;
        IgnoreUnmatched = ignoreUnmatched;
    }

    public VersionValues Version { get; }

    /// <summary>Bundle rules in config order; the first rule that matches an asset decides its bundle.</summary>
    public IReadOnlyList<BundleRule> Bundles { get; }

    /// <summary>Sprite rules in config order; the first rule that matches a texture gives its sprite settings.</summary>
    public IReadOnlyList<SpriteRule> Sprites { get; }

    /// <summary>True when assets that no bundle rule matches are left out instead of failing the build.</summary>
    public bool IgnoreUnmatched { get; }

    public static ContentConfig Load(string path)
    {
        if (!File.Exists(path)) throw new BuildException(path, "content config not found");
        using var doc = JsonFields.Parse(path, File.ReadAllBytes(path));
        var f = new JsonFields(path, doc.RootElement);
        f.AllowOnly("version", "bundles", "sprites", "unmatched");

        var version = VersionValues.Read(f.Object("version"));
        var bundles = f.Has("bundles") ? f.Objects("bundles").Select(ReadBundleRule).ToList() : [];
        var duplicate = bundles.GroupBy(b => b.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw f.Fail($"bundle \"{duplicate.Key}\" has more than one rule");
        var sprites = f.Has("sprites") ? f.Objects("sprites").Select(ReadSpriteRule).ToList() : [];

        string unmatched = f.OptionalString("unmatched") ?? "error";
        if (unmatched is not ("error" or "ignore")) throw f.Fail("\"unmatched\" must be \"error\" or \"ignore\"");
        return new ContentConfig(version, bundles, sprites, unmatched == "ignore");
    }

    private static BundleRule ReadBundleRule(JsonFields f)
    {
        f.AllowOnly("name", "include");
        string name = f.String("name");
        if (!BundleNamePattern().IsMatch(name))
            throw f.Fail($"bundle name \"{name}\" must be letters, digits, '_' or '-', in folders separated by '/', without \".dat\"");
        if (name is ContentNames.AssetManifest or ContentNames.LuaManifest || name.StartsWith(ContentNames.LuaFolder + "_", StringComparison.Ordinal))
            throw f.Fail($"bundle name \"{name}\" is reserved");
        return new BundleRule(name, Patterns(f));
    }

    private static SpriteRule ReadSpriteRule(JsonFields f)
    {
        f.AllowOnly("include", "rect", "pivot", "border", "ppu");
        return new SpriteRule(Patterns(f), SpriteSettings.Default.Override(f));
    }

    private static List<Glob> Patterns(JsonFields f)
    {
        var patterns = f.StringList("include").Select(p => new Glob(p)).ToList();
        return patterns.Count > 0 ? patterns : throw f.Fail("\"include\" must list at least one pattern");
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+(/[A-Za-z0-9_-]+)*$")]
    private static partial Regex BundleNamePattern();
}
