namespace Harbor.Engine.Content;

/// <summary>
/// What an asset's bytes in a bundle hold; stored as one byte in the bundle's table, so the values never change.
/// </summary>
public enum AssetType : byte
{
    /// <summary>Any bytes, loaded as a <see cref="TextAsset"/> (scripts, JSON, text, raw data).</summary>
    Text = 1,

    /// <summary>A PNG or JPEG file as is, loaded as a <see cref="Rendering.Texture2D"/>.</summary>
    Texture = 2,

    /// <summary>A <see cref="SpriteRecord"/> (UTF-8 JSON), loaded as a <see cref="Rendering.Sprite"/>.</summary>
    Sprite = 3,

    /// <summary>A <see cref="SpriteAtlasRecord"/> (UTF-8 JSON), loaded as a <see cref="Rendering.SpriteAtlas"/>.</summary>
    SpriteAtlas = 4,

    /// <summary>A <see cref="MaterialRecord"/> (UTF-8 JSON), loaded as a <see cref="Rendering.Material"/>.</summary>
    Material = 5,

    /// <summary>A TrueType or OpenType file as is, loaded as a <see cref="Rendering.Font"/>.</summary>
    Font = 6,

    /// <summary>A WAV (PCM 8/16/24/32-bit or 32/64-bit float) or OGG Vorbis file as is, loaded as an <see cref="AudioClip"/>.</summary>
    Audio = 7,

    /// <summary>A ".mold" template (UTF-8 JSON, see <see cref="TemplateReader"/>), loaded as a template scene object.</summary>
    Template = 8,

    /// <summary>An <see cref="AssetBundleManifest"/> in its own encoding (UTF-8 JSON).</summary>
    Manifest = 9,

    /// <summary>A <see cref="MeshRecord"/> (UTF-8 JSON), loaded as a <see cref="Rendering.Mesh"/>.</summary>
    Mesh = 10,

    /// <summary>An <see cref="AnimationClipRecord"/> (UTF-8 JSON), loaded as an <see cref="Animation.AnimationClip"/>.</summary>
    AnimationClip = 11,

    /// <summary>An <see cref="AnimatorControllerRecord"/> (UTF-8 JSON), loaded as an <see cref="Animation.AnimatorController"/>.</summary>
    AnimatorController = 12,

    /// <summary>A Motion-JPEG AVI file (PCM sound or none) as is, loaded as a <see cref="Media.VideoClip"/> that decodes its frames as they play.</summary>
    Video = 13,

    /// <summary>A <see cref="BakedAnimationRecord"/> (UTF-8 JSON), loaded as an <see cref="Animation.BakedAnimation"/>.</summary>
    BakedAnimation = 14,

    /// <summary>A <see cref="ShaderRecord"/> (UTF-8 JSON), loaded as a <see cref="Rendering.ShaderAsset"/> that registers its program.</summary>
    Shader = 15,
}
