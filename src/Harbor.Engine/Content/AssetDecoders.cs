using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Harbor.Engine.Animation;
using Harbor.Engine.Core;
using Harbor.Engine.Media;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Content;

/// <summary>
/// Turns an asset's bytes into its engine object in two steps: <see cref="TryPrepare"/> does the pure CPU
/// work (image and audio decoding, JSON parsing) and may run on a worker thread; <see cref="Create"/>
/// makes the engine objects and resolves references, on the main thread.
/// </summary>
internal static class AssetDecoders
{
    /// <param name="data">The asset's bytes; they may be a slice of the bundle, so whatever keeps an array of its own gets a copy.</param>
    public static bool TryPrepare(BundleEntry entry, ReadOnlyMemory<byte> data, [NotNullWhen(true)] out object? prepared, [NotNullWhen(false)] out string? problem)
    {
        prepared = null;
        problem = null;
        var bytes = data.Span;
        switch (entry.Type)
        {
            case AssetType.Text:
            case AssetType.Manifest:
                prepared = data;
                return true;
            case AssetType.Font:
                if (!HasFontSignature(bytes))
                {
                    problem = "not a TrueType or OpenType font";
                    return false;
                }
                prepared = OwnedArray(data);
                return true;
            case AssetType.Texture:
                if (!ImageDecoding.TryDecode(OwnedArray(data), out var image, out problem)) return false;
                prepared = image;
                return true;
            case AssetType.Audio:
                if (!AudioDecoding.TryDecode(OwnedArray(data), out var audio, out problem)) return false;
                prepared = audio;
                return true;
            case AssetType.Sprite:
                return Decode<SpriteRecord>(bytes, out prepared, out problem);
            case AssetType.Material:
                return Decode<MaterialRecord>(bytes, out prepared, out problem);
            case AssetType.Mesh:
                prepared = MeshRecord.Decode(bytes, out problem);
                return prepared is not null;
            case AssetType.Video:
                if (!AviFile.TryParse(OwnedArray(data), out var avi, out problem)) return false;
                prepared = avi;
                return true;
            case AssetType.AnimationClip:
                prepared = AnimationClipRecord.Decode(bytes, out problem);
                return prepared is not null;
            case AssetType.AnimatorController:
                prepared = AnimatorControllerRecord.Decode(bytes, out problem);
                return prepared is not null;
            case AssetType.BakedAnimation:
                prepared = BakedAnimationRecord.Decode(bytes, out problem);
                return prepared is not null;
            case AssetType.Shader:
                prepared = ShaderRecord.Decode(bytes, out problem);
                return prepared is not null;
            case AssetType.SpriteAtlas:
                if (!Decode<SpriteAtlasRecord>(bytes, out var decoded, out problem)) return false;
                var atlas = (SpriteAtlasRecord)decoded;
                if (atlas.Sprites.Any(sprite => sprite is null))
                {
                    problem = "the atlas lists a null sprite";
                    return false;
                }
                var duplicate = atlas.Sprites.GroupBy(s => s.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
                if (duplicate is not null)
                {
                    problem = $"the atlas holds two sprites named \"{duplicate.Key}\"";
                    return false;
                }
                prepared = atlas;
                return true;
            case AssetType.Template:
                if (!MoldDocument.TryParse(bytes, NameOf(entry), out var mold, out problem)) return false;
                prepared = mold;
                return true;
            default:
                problem = $"asset type {entry.Type} cannot be loaded";
                return false;
        }
    }

    // The array itself when the bytes are all of one (a file read or an inflated asset), else a copy.
    private static byte[] OwnedArray(ReadOnlyMemory<byte> data) =>
        MemoryMarshal.TryGetArray(data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length ? segment.Array : data.ToArray();

    private static bool Decode<T>(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out object? record, [NotNullWhen(false)] out string? problem) where T : class
    {
        record = ContentJson.Decode<T>(bytes, out problem);
        if (record is not null) return true;
        problem ??= "the record is empty";
        return false;
    }

    /// <summary>
    /// Makes the asset's object; every engine object made is added to <paramref name="owned"/> (so an
    /// unload can destroy them). Null with the reason when a reference cannot be resolved.
    /// </summary>
    public static EngineObject? Create(GameEngine engine, BundleEntry entry, object prepared, IReferenceScope scope, List<EngineObject> owned, out string? problem)
    {
        problem = null;
        var name = NameOf(entry);
        EngineObject? result;
        switch (prepared)
        {
            case ReadOnlyMemory<byte> bytes when entry.Type == AssetType.Text:
                result = new TextAsset(name, bytes);
                break;
            case ReadOnlyMemory<byte> bytes when entry.Type == AssetType.Manifest:
                result = AssetBundleManifest.Decode(bytes.Span, out problem);
                break;
            case byte[] bytes:
                result = Font.FromTrueType(bytes, name);
                break;
            case ImageDecoding.Decoded image:
                result = ImageDecoding.CreateTexture(image, name);
                break;
            case AudioDecoding.Decoded audio:
                result = new AudioClip(name, audio.Samples, audio.Channels, audio.Frequency);
                break;
            case SpriteRecord sprite:
                result = CreateSprite(name, sprite, scope, out problem);
                break;
            case SpriteAtlasRecord atlas:
                result = CreateAtlas(name, atlas, scope, owned, out problem);
                break;
            case MaterialRecord material:
                result = CreateMaterial(name, material, scope, out problem);
                break;
            case MeshRecord mesh:
                result = mesh.ToMesh(name);
                break;
            case AviFile avi:
                result = VideoClip.FromParsed(name, avi);
                break;
            case AnimationClipRecord clip:
                result = clip.ToClip(name);
                break;
            case AnimatorControllerRecord controller:
                result = CreateController(name, controller, scope, out problem);
                break;
            case BakedAnimationRecord baked:
                result = baked.ToAnimation(name);
                break;
            case ShaderRecord shader:
                var program = shader.ToProgram();
                ShaderRegistry.Register(program);
                result = new ShaderAsset(program);
                break;
            case MoldDocument mold:
                result = TemplateBuilder.Build(engine, mold, scope, out problem);
                break;
            default:
                throw new InvalidOperationException($"Nothing creates {prepared.GetType().Name} assets.");
        }
        if (result is not null) owned.Add(result);
        return result;
    }

    /// <summary>An asset's object name: its file name without the extension.</summary>
    public static string NameOf(BundleEntry entry) => Path.GetFileNameWithoutExtension(entry.Path);

    private static Sprite? CreateSprite(string name, SpriteRecord record, IReferenceScope scope, out string? problem)
    {
        var texture = ResolveTexture(record.Texture, scope, out problem);
        if (texture is null || !CheckRect(record.Rect, texture, name, out problem)) return null;
        return new Sprite(name, texture, record.Rect, record.Pivot, record.PixelsPerUnit, record.Border, record.Padding);
    }

    private static SpriteAtlas? CreateAtlas(string name, SpriteAtlasRecord record, IReferenceScope scope, List<EngineObject> owned, out string? problem)
    {
        var texture = ResolveTexture(record.Texture, scope, out problem);
        if (texture is null) return null;
        var sprites = new List<Sprite>(record.Sprites.Count);
        foreach (var s in record.Sprites)
        {
            if (!CheckRect(s.Rect, texture, s.Name, out problem)) return null;
            sprites.Add(new Sprite(s.Name, texture, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border, s.Padding));
        }
        owned.AddRange(sprites);
        return new SpriteAtlas(name, sprites);
    }

    private static Material? CreateMaterial(string name, MaterialRecord record, IReferenceScope scope, out string? problem)
    {
        problem = null;
        var material = new Material(name, record.Shader) { RenderQueue = record.RenderQueue };
        foreach (var (key, value) in record.Floats ?? new Dictionary<string, float>()) material.SetFloat(key, value);
        foreach (var (key, value) in record.Colors ?? new Dictionary<string, Color>()) material.SetColor(key, value);
        foreach (var (key, value) in record.Vectors ?? new Dictionary<string, System.Numerics.Vector4>()) material.SetVector(key, value);
        foreach (var (key, reference) in record.Textures ?? new Dictionary<string, AssetReference>())
        {
            // JSON null: the property is declared without a texture.
            if (reference is null)
            {
                material.SetTexture(key, null);
                continue;
            }
            var asset = scope.ResolveAsset(reference, out problem);
            if (asset is not Texture texture)
            {
                problem = asset is null ? $"texture property \"{key}\": {reference} cannot be loaded: {problem}" : $"texture property \"{key}\": {reference} is a {asset.GetType().Name}, not a texture";
                return null;
            }
            material.SetTexture(key, texture);
        }
        return material;
    }

    private static AnimatorController? CreateController(string name, AnimatorControllerRecord record, IReferenceScope scope, out string? problem)
    {
        problem = null;
        var layers = new List<AnimatorLayer>(record.Layers.Count);
        foreach (var layer in record.Layers)
        {
            var states = new List<AnimatorState>(layer.States.Count);
            foreach (var state in layer.States)
            {
                AnimationClip? clip = null;
                if (state.Clip is not null)
                {
                    var asset = scope.ResolveAsset(state.Clip, out problem);
                    clip = asset as AnimationClip;
                    if (clip is null)
                    {
                        problem = asset is null ? $"state \"{state.Name}\": the clip {state.Clip} cannot be loaded: {problem}" : $"state \"{state.Name}\": {state.Clip} is a {asset.GetType().Name}, not an animation clip";
                        return null;
                    }
                }
                states.Add(new AnimatorState(state.Name, clip, state.Speed));
            }
            var transitions = (layer.Transitions ?? []).Select(t =>
                new AnimatorTransition(t.From == AnimatorControllerRecord.AnyState ? null : t.From, t.To, string.IsNullOrEmpty(t.Trigger) ? null : t.Trigger, t.OnEnd));
            layers.Add(new AnimatorLayer(layer.Name, states, transitions.ToList(), layer.DefaultState));
        }
        return new AnimatorController(name, layers);
    }

    private static Texture2D? ResolveTexture(AssetReference reference, IReferenceScope scope, out string? problem)
    {
        var asset = scope.ResolveAsset(reference, out problem);
        if (asset is Texture2D texture) return texture;
        problem = asset is null ? $"the texture {reference} cannot be loaded: {problem}" : $"the texture {reference} is a {asset.GetType().Name}, not a texture";
        return null;
    }

    private static bool CheckRect(RectF rect, Texture2D texture, string sprite, out string? problem)
    {
        problem = null;
        if (rect.Width >= 0 && rect.Height >= 0 && rect.X >= 0 && rect.Y >= 0 && rect.XMax <= texture.Width && rect.YMax <= texture.Height) return true;
        problem = $"the rectangle of sprite \"{sprite}\" ({rect.X}, {rect.Y}, {rect.Width}, {rect.Height}) lies outside its {texture.Width}x{texture.Height} texture";
        return false;
    }

    private static bool HasFontSignature(ReadOnlySpan<byte> d) =>
        d.Length >= 12 && (d[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || d[..4].SequenceEqual("true"u8)
            || d[..4].SequenceEqual("ttcf"u8) || d[..4].SequenceEqual("OTTO"u8));
}
