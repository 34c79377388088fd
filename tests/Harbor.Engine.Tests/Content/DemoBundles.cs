using System.Numerics;
using System.Text;
using Harbor.Engine.Content;
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Content;

/// <summary>Bundles holding one asset of every type, and a temporary folder for stored bundle files.</summary>
internal sealed class DemoBundles : IDisposable
{
    public const string Script = "Assets/allzclua/zstart/startup.bytes";
    public const string AtlasTexture = "Assets/demo/ui/atlas.png";
    public const string Icon = "Assets/demo/ui/icon.sprite";
    public const string Icons = "Assets/demo/ui/icons.atlas";
    public const string GreyMaterial = "Assets/demo/ui/grey.mat";
    public const string BodyFont = "Assets/demo/fonts/body.ttf";
    public const string Click = "Assets/demo/audio/click.wav";
    public const string Panel = "Assets/demo/ui/panel.mold";

    public const string ScriptText = "print('hello from the bundle')\n";

    /// <summary>Only the first four bytes matter to the engine: the TrueType signature.</summary>
    public static readonly byte[] FontBytes = [0, 1, 0, 0, 0, 8, 0, 0x80, 0, 3, 0, 0x10];

    public static readonly float[] ClickSamples = [0f, 0.5f, -0.5f, 0.25f];

    public DemoBundles()
    {
        Folder = Path.Combine(Path.GetTempPath(), "harbor-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>4x4 texture: top half red, bottom half blue (as the image is seen).</summary>
    public static byte[] AtlasPng() => TestMedia.Png(4, 4, (_, y) => y < 2 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));

    public static BundleWriter Everything(string bundleName = "demo.dat")
    {
        var writer = new BundleWriter(bundleName);
        writer.Add(Script, AssetType.Text, Encoding.UTF8.GetBytes(ScriptText), compress: true);
        writer.Add(AtlasTexture, AssetType.Texture, AtlasPng());
        writer.Add(Icon, AssetType.Sprite, new SpriteRecord(new AssetReference(AtlasTexture), new RectF(0, 2, 2, 2), new Vector2(0.5f, 0.5f), new Vector4(1, 0, 1, 0)).Encode());
        writer.Add(Icons, AssetType.SpriteAtlas, new SpriteAtlasRecord(new AssetReference(AtlasTexture),
        [
            new AtlasSpriteRecord("red", new RectF(0, 2, 4, 2), new Vector2(0, 0)),
            new AtlasSpriteRecord("blue", new RectF(0, 0, 4, 2), new Vector2(1, 1), PixelsPerUnit: 50),
        ]).Encode());
        writer.Add(GreyMaterial, AssetType.Material, new MaterialRecord("UI/Grey", 3100,
            Floats: new Dictionary<string, float> { ["_GreyFactor"] = 0.75f },
            Colors: new Dictionary<string, Color> { ["_Color"] = new Color(1, 0.5f, 0.25f, 1) },
            Vectors: new Dictionary<string, Vector4> { ["_ClipRect"] = new Vector4(0, 0, 10, 20) },
            Textures: new Dictionary<string, AssetReference> { ["_MainTex"] = new(AtlasTexture) }).Encode());
        writer.Add(BodyFont, AssetType.Font, FontBytes);
        writer.Add(Click, AssetType.Audio, TestMedia.Wav(1, 16, 1, 8000, ClickSamples));
        writer.Add(Panel, AssetType.Template, Encoding.UTF8.GetBytes("""
            {"mold": 1, "root": {"name": "Panel", "children": [{"name": "Icon", "components": [
              {"type": "MoldTestView", "fields": {"sprite": {"asset": "Assets/demo/ui/icon.sprite"}}}]}]}}
            """), compress: true);
        return writer;
    }

    /// <summary>Writes a stored bundle file (content prefix in front) and returns its path.</summary>
    public string Store(BundleWriter writer, string fileName)
    {
        var path = Path.Combine(Folder, fileName);
        File.WriteAllBytes(path, writer.ToStoredArray());
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a bundle of a failed test; the temp folder is cleaned eventually.
        }
    }
}
