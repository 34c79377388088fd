using Harbor.ContentBuilder.Config;
using Harbor.Engine.Content;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>Decides from the source folder and the config which assets the build writes, into which bundles, under which paths.</summary>
public static class AssetPlanner
{
    private const string SpriteSidecarSuffix = ".sprite.json";

    private const string LuaPrefix = "Assets/" + ContentNames.LuaFolder + "/";

    /// <summary>Every asset in source path order; sprites follow the assets.</summary>
    public static IReadOnlyList<PlannedAsset> Plan(string sourceDir, ContentConfig config)
    {
        var planned = new List<PlannedAsset>();
        var sidecars = new Dictionary<string, string>(StringComparer.Ordinal); // texture source path → sidecar source path
        foreach (string relative in SourceFiles.RelativePaths(Path.Combine(sourceDir, "Assets")))
        {
            string path = "Assets/" + relative;
            string full = Path.Combine(sourceDir, "Assets", relative);
            if (path.StartsWith(LuaPrefix, StringComparison.Ordinal)) planned.Add(PlanLua(path, full));
            else if (path.EndsWith(SpriteSidecarSuffix, StringComparison.Ordinal)) sidecars[path[..^SpriteSidecarSuffix.Length]] = path;
            else if (PlanAsset(path, full, config) is { } asset) planned.Add(asset);
        }

        var textures = planned.Where(a => a.Type == AssetType.Texture).ToDictionary(a => a.SourcePath, StringComparer.Ordinal);
        foreach (var (texturePath, sidecar) in sidecars)
        {
            if (!File.Exists(Path.Combine(sourceDir, texturePath)))
                throw new BuildException(Path.Combine(sourceDir, sidecar), $"there is no texture \"{Path.GetFileName(texturePath)}\" for this sprite");
        }
        var sprites = new List<PlannedAsset>();
        foreach (var texture in textures.Values)
        {
            var rule = config.Sprites.FirstOrDefault(r => r.Matches(texture.SourcePath));
            sidecars.TryGetValue(texture.SourcePath, out string? sidecar);
            if (rule is null && sidecar is null) continue;
            var settings = rule?.Settings ?? SpriteSettings.Default;
            string source = sidecar ?? texture.SourcePath;
            string full = Path.Combine(sourceDir, source);
            if (sidecar is not null) settings = ReadSidecar(full, settings);
            sprites.Add(new PlannedAsset(source, full, texture.Bundle, AssetType.Sprite, SpritePath(texture.StoredPath), new PlannedSprite(texture, settings)));
        }
        planned.AddRange(sprites);
        CheckUnique(planned);
        return planned;
    }

    /// <summary>"Assets/ui/coin.png" → "Assets/ui/coin.sprite".</summary>
    private static string SpritePath(string texturePath) => Path.ChangeExtension(texturePath, ".sprite");

    /// <summary>"Assets/allzclua/zstart/startup.lua" → text asset "Assets/allzclua/zstart/startup.bytes" of bundle "allzclua_zstart".</summary>
    private static PlannedAsset PlanLua(string path, string full)
    {
        string module = path[LuaPrefix.Length..];
        string extension = Path.GetExtension(module);
        if (extension is not (".lua" or ".txt")) throw new BuildException(full, "the Lua folder holds only \".lua\" scripts and \".txt\" modules");
        string modulePath = module[..^extension.Length];
        int slash = module.IndexOf('/');
        if (slash < 0) throw new BuildException(full, "a Lua module must be inside a folder: its bundle is named after its first folder");
        // require turns every "." of a module name into a folder separator, so such a file could never be found.
        if (modulePath.Contains('.')) throw new BuildException(full, "a Lua module's folder and file names cannot contain '.'");
        string bundle = ContentNames.LuaFolder + "_" + module[..slash];
        string stored = LuaPrefix + modulePath + (extension == ".txt" ? ".txt" : ".bytes");
        return new PlannedAsset(path, full, bundle, AssetType.Text, stored);
    }

    private static PlannedAsset? PlanAsset(string path, string full, ContentConfig config)
    {
        var rule = config.Bundles.FirstOrDefault(r => r.Matches(path));
        if (rule is null)
        {
            if (config.IgnoreUnmatched) return null;
            throw new BuildException(full, $"no bundle rule of {ContentConfig.FileName} includes this file (\"unmatched\": \"ignore\" leaves such files out)");
        }
        var (type, stored) = Classify(path) ?? throw new BuildException(full,
            "unknown asset kind: textures are .png/.jpg, materials .mat/.mat.json, meshes .mesh.json, shaders .shader.json, baked animations .bake.json, animation clips .anim.json, animator controllers .controller.json, templates .mold, fonts .ttf/.otf, audio .wav/.ogg, video .avi (Motion-JPEG), text .txt/.bytes/.json");
        return new PlannedAsset(path, full, rule.Name, type, stored);
    }

    private static (AssetType, string)? Classify(string path)
    {
        string lower = path.ToLowerInvariant();
        if (lower.EndsWith(".mat.json", StringComparison.Ordinal)) return (AssetType.Material, path[..^".json".Length]);
        if (lower.EndsWith(".mesh.json", StringComparison.Ordinal)) return (AssetType.Mesh, path[..^".json".Length]);
        if (lower.EndsWith(".anim.json", StringComparison.Ordinal)) return (AssetType.AnimationClip, path[..^".json".Length]);
        if (lower.EndsWith(".controller.json", StringComparison.Ordinal)) return (AssetType.AnimatorController, path[..^".json".Length]);
        if (lower.EndsWith(".bake.json", StringComparison.Ordinal)) return (AssetType.BakedAnimation, path[..^".json".Length]);
        if (lower.EndsWith(".shader.json", StringComparison.Ordinal)) return (AssetType.Shader, path[..^".json".Length]);
        return Path.GetExtension(lower) switch
        {
            ".png" or ".jpg" or ".jpeg" => (AssetType.Texture, path),
            ".mat" => (AssetType.Material, path),
            ".mold" => (AssetType.Template, path),
            ".ttf" or ".otf" => (AssetType.Font, path),
            ".wav" or ".ogg" => (AssetType.Audio, path),
            ".avi" => (AssetType.Video, path),
            ".txt" or ".bytes" or ".json" => (AssetType.Text, path),
            _ => null,
        };
    }

    private static SpriteSettings ReadSidecar(string full, SpriteSettings settings)
    {
        using var doc = JsonFields.Parse(full, File.ReadAllBytes(full));
        var f = new JsonFields(full, doc.RootElement);
        f.AllowOnly("rect", "pivot", "border", "ppu");
        return settings.Override(f);
    }

    // Loaders look asset paths up ignoring case, so two paths that differ only in case would shadow each other.
    private static void CheckUnique(List<PlannedAsset> planned)
    {
        var seen = new Dictionary<string, PlannedAsset>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in planned)
        {
            if (seen.TryGetValue(asset.StoredPath, out var first))
                throw new BuildException(asset.FullPath, $"stored as \"{asset.StoredPath}\", like \"{first.SourcePath}\"");
            seen.Add(asset.StoredPath, asset);
        }
    }
}
