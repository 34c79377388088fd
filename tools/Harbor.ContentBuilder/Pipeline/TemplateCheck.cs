using Harbor.Engine.Animation;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>
/// Refuses a template the shell would refuse when loading it: the engine's own template check, with asset
/// references judged against what each planned asset loads as. Component types come from the engine and the
/// shell, the assemblies the running game has.
/// </summary>
public sealed class TemplateCheck(AssetIndex index, PlannedAsset template)
{
    /// <summary>Throws a <see cref="BuildException"/> naming the template, the object path and the field.</summary>
    public void Run(byte[] source)
    {
        ShellComponents.Load();
        if (TemplateReader.Check(template.SourcePath, source, CheckAsset) is { } problem) throw new BuildException(template.FullPath, problem);
    }

    private string? CheckAsset(AssetReference reference, Type fieldType)
    {
        var target = index.Find(reference.Asset);
        if (target is null)
            return $"unknown asset reference \"{reference.Asset}\"{NameSuggestion.For(reference.Asset, index.StoredPaths)} (references name an asset's path in its bundle, such as \"Assets/ui/a.png\" or \"Assets/ui/a.sprite\")";
        var loaded = LoadedType(target.Type);
        if (fieldType.IsAssignableFrom(loaded)) return null;
        var hint = target.Type == AssetType.Texture && fieldType == typeof(Sprite) ? "; a sprite of an image is \"<name>.sprite\", made by a sprite rule or a \".sprite.json\" sidecar" : "";
        return $"\"{reference.Asset}\" loads as a {loaded.Name}, the field needs a {fieldType.Name}{hint}";
    }

    /// <summary>The engine object the bundle loader makes of an asset of each kind.</summary>
    public static Type LoadedType(AssetType type) => type switch
    {
        AssetType.Texture => typeof(Texture2D),
        AssetType.Sprite => typeof(Sprite),
        AssetType.SpriteAtlas => typeof(SpriteAtlas),
        AssetType.Material => typeof(Material),
        AssetType.Font => typeof(Font),
        AssetType.Audio => typeof(AudioClip),
        AssetType.Template => typeof(SceneObject),
        AssetType.Mesh => typeof(Mesh),
        AssetType.AnimationClip => typeof(AnimationClip),
        AssetType.AnimatorController => typeof(AnimatorController),
        AssetType.Video => typeof(Harbor.Engine.Media.VideoClip),
        AssetType.BakedAnimation => typeof(Harbor.Engine.Animation.BakedAnimation),
        AssetType.Manifest => typeof(AssetBundleManifest),
        _ => typeof(TextAsset),
    };
}
