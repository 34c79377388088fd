using System.Text.Json;
using Harbor.ContentBuilder.Config;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using StbImageSharp;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>Turns each planned asset into its stored encoding, checking on the way that the loaders will accept it.</summary>
public sealed class AssetCompiler(AssetIndex index)
{
    public CompiledAsset Compile(PlannedAsset asset)
    {
        var uses = new List<PlannedAsset>();
        byte[] data = asset.Type switch
        {
            AssetType.Texture => Texture(asset),
            AssetType.Sprite => Sprite(asset),
            AssetType.Material => Material(asset, uses),
            AssetType.Template => Template(asset, uses),
            AssetType.Font => Font(asset),
            AssetType.Audio => Audio(asset),
            AssetType.Mesh => Mesh(asset),
            AssetType.Shader => Shader(asset),
            AssetType.AnimationClip => Clip(asset),
            AssetType.Video => Video(asset),
            AssetType.AnimatorController => Controller(asset, uses),
            AssetType.BakedAnimation => AnimationBaker.Bake(asset, index),
            _ => File.ReadAllBytes(asset.FullPath),
        };
        return new CompiledAsset(asset, data, uses);
    }

    private byte[] Template(PlannedAsset asset, List<PlannedAsset> uses)
    {
        var source = File.ReadAllBytes(asset.FullPath);
        new TemplateCheck(index, asset).Run(source);
        return TemplateReferences.Resolve(asset, source, index, uses);
    }

    private static byte[] Texture(PlannedAsset asset)
    {
        byte[] data = File.ReadAllBytes(asset.FullPath);
        ImageSize(asset, data);
        return data;
    }

    private static byte[] Sprite(PlannedAsset asset)
    {
        var (texture, s) = asset.Sprite!;
        var (width, height) = ImageSize(texture, File.ReadAllBytes(texture.FullPath));
        var rect = s.Rect ?? new RectF(0, 0, width, height);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > width || rect.YMax > height)
            throw new BuildException(asset.FullPath, $"the sprite rectangle [{rect.X}, {rect.Y}, {rect.Width}, {rect.Height}] is not inside the {width}x{height} texture");
        if (s.Border.X < 0 || s.Border.Y < 0 || s.Border.Z < 0 || s.Border.W < 0 || s.Border.X + s.Border.Z > rect.Width || s.Border.Y + s.Border.W > rect.Height)
            throw new BuildException(asset.FullPath, "the sprite border (left, bottom, right, top) does not fit inside its rectangle");
        return new SpriteRecord(new AssetReference(texture.StoredPath), rect, s.Pivot, s.Border, default, s.PixelsPerUnit).Encode();
    }

    /// <summary>
    /// Source form: <c>{"shader": "UI/Default", "renderQueue": 3000, "floats": {…}, "colors": {"_Color": [r, g, b, a]},
    /// "vectors": {…}, "textures": {"_MainTex": "Assets/ui/a.png"}}</c>; everything but the shader is optional.
    /// </summary>
    private byte[] Material(PlannedAsset asset, List<PlannedAsset> uses)
    {
        using var doc = JsonFields.Parse(asset.FullPath, File.ReadAllBytes(asset.FullPath));
        var f = new JsonFields(asset.FullPath, doc.RootElement);
        f.AllowOnly("shader", "renderQueue", "floats", "colors", "vectors", "textures");
        var textures = Properties(f, "textures", (p, key) =>
        {
            var target = index.Resolve(p.String(key), asset, AssetType.Texture);
            uses.Add(target);
            return AssetIndex.ReferenceTo(target, asset);
        });
        return new MaterialRecord(
            f.String("shader"),
            f.OptionalInt("renderQueue") ?? Engine.Rendering.Material.TransparentQueue,
            Properties(f, "floats", (p, key) => p.Float(key)),
            Properties(f, "colors", (p, key) => ToColor(p.Vector(key))),
            Properties(f, "vectors", (p, key) => p.Vector(key)),
            textures).Encode();
    }

    private static Color ToColor(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Dictionary<string, T>? Properties<T>(JsonFields f, string key, Func<JsonFields, string, T> read)
    {
        if (!f.Has(key)) return null;
        var properties = f.Object(key);
        var values = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var p in properties.Element.EnumerateObject()) values[p.Name] = read(properties, p.Name);
        return values;
    }

    /// <summary>Source form: the stored form (<see cref="MeshRecord"/>), checked and written again compactly.</summary>
    private static byte[] Mesh(PlannedAsset asset) =>
        MeshRecord.Decode(File.ReadAllBytes(asset.FullPath), out var problem)?.Encode() ?? throw new BuildException(asset.FullPath, $"not a usable mesh: {problem}");

    /// <summary>Source form: the stored form (<see cref="AnimationClipRecord"/>), checked and written again compactly.</summary>
    private static byte[] Clip(PlannedAsset asset) =>
        AnimationClipRecord.Decode(File.ReadAllBytes(asset.FullPath), out var problem)?.Encode() ?? throw new BuildException(asset.FullPath, $"not a usable animation clip: {problem}");

    /// <summary>
    /// Source form: the stored form (<see cref="AnimatorControllerRecord"/>) with each state's "clip" given as the
    /// clip's asset path, such as "Assets/anim/idle.anim".
    /// </summary>
    private byte[] Controller(PlannedAsset asset, List<PlannedAsset> uses)
    {
        using var doc = JsonFields.Parse(asset.FullPath, File.ReadAllBytes(asset.FullPath));
        var f = new JsonFields(asset.FullPath, doc.RootElement);
        f.AllowOnly("layers");
        var layers = new List<AnimatorLayerRecord>();
        foreach (var layer in f.Objects("layers"))
        {
            layer.AllowOnly("name", "defaultState", "states", "transitions");
            var states = new List<AnimatorStateRecord>();
            foreach (var state in layer.Objects("states"))
            {
                state.AllowOnly("name", "clip", "speed");
                AssetReference? clip = null;
                if (state.OptionalString("clip") is { } path)
                {
                    var target = index.Resolve(path, asset, AssetType.AnimationClip);
                    uses.Add(target);
                    clip = AssetIndex.ReferenceTo(target, asset);
                }
                states.Add(new AnimatorStateRecord(state.String("name"), clip, state.OptionalFloat("speed") ?? 1f));
            }
            var transitions = new List<AnimatorTransitionRecord>();
            if (layer.Has("transitions"))
            {
                foreach (var t in layer.Objects("transitions"))
                {
                    t.AllowOnly("from", "to", "trigger", "onEnd");
                    transitions.Add(new AnimatorTransitionRecord(t.String("from"), t.String("to"), t.OptionalString("trigger"), t.Has("onEnd") && t.Flag("onEnd")));
                }
            }
            layers.Add(new AnimatorLayerRecord(layer.String("name"), states, layer.OptionalString("defaultState"), transitions));
        }
        var record = new AnimatorControllerRecord(layers);
        var problem = record.Check();
        return problem is null ? record.Encode() : throw new BuildException(asset.FullPath, $"not a usable animator controller: {problem}");
    }

    private static byte[] Video(PlannedAsset asset)
    {
        byte[] data = File.ReadAllBytes(asset.FullPath);
        var problem = Engine.Media.VideoClip.CheckAvi(data);
        return problem is null ? data : throw new BuildException(asset.FullPath, $"not a playable video: {problem} (docs/writing-games.md shows how to convert one)");
    }

    /// <summary>
    /// Source form: the stored form (<see cref="ShaderRecord"/>), where "fragment" and "sceneVertex" may also be
    /// lists of lines.
    /// </summary>
    private static byte[] Shader(PlannedAsset asset)
    {
        using var doc = JsonFields.Parse(asset.FullPath, File.ReadAllBytes(asset.FullPath));
        var record = ShaderPass(new JsonFields(asset.FullPath, doc.RootElement), named: true);
        return record.Check() is { } problem ? throw new BuildException(asset.FullPath, $"not a usable shader: {problem}") : record.Encode();
    }

    private static ShaderRecord ShaderPass(JsonFields f, bool named)
    {
        if (named) f.AllowOnly("name", "fragment", "sceneVertex", "properties", "pass");
        else f.AllowOnly("fragment", "sceneVertex", "properties", "pass");
        return new ShaderRecord(
            named ? f.String("name") : "",
            Source(f, "fragment") ?? throw f.Fail("missing key \"fragment\""),
            Source(f, "sceneVertex"),
            Properties(f, "properties", (p, key) => p.String(key)),
            f.Has("pass") ? ShaderPass(f.Object("pass"), named: false) : null);
    }

    private static string? Source(JsonFields f, string key)
    {
        if (!f.Has(key)) return null;
        return f.Required(key).ValueKind == JsonValueKind.Array ? string.Join('\n', f.StringList(key)) : f.String(key);
    }

    private static byte[] Font(PlannedAsset asset)
    {
        byte[] data = File.ReadAllBytes(asset.FullPath);
        ReadOnlySpan<byte> d = data;
        bool font = d.Length >= 12 && (d.StartsWith((ReadOnlySpan<byte>)[0, 1, 0, 0]) || d.StartsWith("true"u8) || d.StartsWith("ttcf"u8) || d.StartsWith("OTTO"u8));
        return font ? data : throw new BuildException(asset.FullPath, "not a TrueType or OpenType font");
    }

    private static byte[] Audio(PlannedAsset asset)
    {
        byte[] data = File.ReadAllBytes(asset.FullPath);
        ReadOnlySpan<byte> d = data;
        bool wav = d.Length >= 12 && d.StartsWith("RIFF"u8) && d[8..12].SequenceEqual("WAVE"u8);
        bool ogg = d.StartsWith("OggS"u8);
        bool expectOgg = asset.SourcePath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
        if (expectOgg ? !ogg : !wav) throw new BuildException(asset.FullPath, expectOgg ? "not an OGG file" : "not a WAV file");
        return data;
    }

    private static (int Width, int Height) ImageSize(PlannedAsset texture, byte[] data)
    {
        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports a damaged or foreign image with plain exceptions.
            throw new BuildException(texture.FullPath, $"not a PNG or JPEG image that can be decoded ({ex.Message})");
        }
    }
}
