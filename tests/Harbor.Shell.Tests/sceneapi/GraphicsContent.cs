using Harbor.ContentBuilder;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>
/// Content built by the content builder for the image and renderer wrappers: the grey and black
/// materials in "uishaders", the ghost material in "baseshaders", and in "art" a 64×32 texture, a
/// 16×16 sprite cut from a 64×64 texture, a mesh, a material and a text asset; "comatlas1" holds the
/// placeholder image of missing assets. "baseshaders" also holds the demo's role and role shadow shaders
/// unless the content is made without them.
/// </summary>
public sealed class GraphicsContent : IDisposable
{
    public const string Wide = "Assets/allres/art/wide.png";
    public const string Atlas = "Assets/allres/art/atlas.png";
    public const string AtlasSprite = "Assets/allres/art/atlas.sprite";
    public const string Triangle = "Assets/allres/art/tri.mesh";
    public const string Tint = "Assets/allres/art/tint.mat";
    public const string Note = "Assets/allres/art/note.txt";
    public const string LitGround = "Assets/allres/art/litground.mold";

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-graphics-content-");

    public const string RoleShaders = "Assets/allshader/base";

    public GraphicsContent() : this(roleShaders: true)
    {
    }

    internal GraphicsContent(bool roleShaders)
    {
        string source = Path.Combine(_root.FullName, "source");
        Write(source, "content.json", """
            {
              "version": { "canupdate": true, "visitor": 0, "haslualog": 1, "hasclog": 1, "lanstr": "en", "tdgakey": "",
                           "masterurl1": "", "chaturl1": "", "ver": 1 },
              "bundles": [
                { "name": "baseshaders", "include": ["Assets/allshader/base/**"] },
                { "name": "uishaders", "include": ["Assets/allshader/**"] },
                { "name": "art", "include": ["Assets/allres/art/**"] },
                { "name": "comatlas1", "include": ["Assets/allres/comatlas1/**"] }
              ]
            }
            """);
        Write(source, "bg_logo.png", Png(2, 3));
        Write(source, "channelcfg.txt", "fixture");
        Write(source, "Assets/allzclua/zstart/startup.lua", "startup = {}\nfunction startup.lauchgame() end\n");
        Write(source, "Assets/allshader/ui/uigreymat.mat.json", """{ "shader": "UI/Grey", "floats": { "_GreyFactor": 1 } }""");
        Write(source, "Assets/allshader/ui/uiblack.mat.json", """{ "shader": "UI/Black" }""");
        Write(source, "Assets/allshader/base/ghost.mat.json", """{ "shader": "UI/Default", "colors": { "_Color": [0.5, 0.8, 1, 0.5] } }""");
        if (roleShaders)
        {
            foreach (string name in new[] { PlayerShadow.DefaultShaderName, PlayerShadow.ShadowShaderName })
                Write(source, $"{RoleShaders}/{name}.shader.json", File.ReadAllBytes(Path.Combine(DemoGame.DemoSource(), RoleShaders, name + ".shader.json")));
        }
        Write(source, Wide, Png(64, 32));
        Write(source, Atlas, Png(64, 64));
        Write(source, Atlas + ".sprite.json", """{ "rect": [8, 8, 16, 16] }""");
        Write(source, Triangle + ".json", """{ "vertices": [0, 0, 0, 1, 0, 0, 0, 1, 0], "triangles": [0, 1, 2] }""");
        Write(source, Tint + ".json", """{ "shader": "UI/Default", "renderQueue": 2000 }""");
        Write(source, Note, "note");
        // Ground light-mapped from map 0 at a quarter, a rock naming a map the template does not have, linear fog.
        Write(source, LitGround, """
            { "mold": 1, "root": { "name": "litground",
              "components": [{ "type": "LightmapConfig", "fields": { "Setting": {
                "LightmapsColor": [{ "asset": "Assets/allres/art/wide.png" }],
                "UseFog": true, "FogMode": "Linear", "LinearFogStartDistance": 10, "LinearFogEndDistance": 80, "FogColor": [0.2, 0.3, 0.4, 1],
                "RendererInfos": [
                  { "renderer": { "ref": 1, "component": "MeshRenderer" }, "LightmapIndex": 0, "LightmapOffsetScale": [0.5, 0.5, 0.25, 0] },
                  { "renderer": { "ref": 2, "component": "MeshRenderer" }, "LightmapIndex": 3, "LightmapOffsetScale": [2, 2, 0, 0] } ] } } }],
              "children": [
                { "name": "Ground", "id": 1, "components": [
                  { "type": "MeshFilter", "fields": { "mesh": { "asset": "Assets/allres/art/tri.mesh" } } }, { "type": "MeshRenderer" } ] },
                { "name": "Rock", "id": 2, "components": [
                  { "type": "MeshFilter", "fields": { "mesh": { "asset": "Assets/allres/art/tri.mesh" } } }, { "type": "MeshRenderer" } ] } ] } }
            """);
        Write(source, "Assets/allres/comatlas1/UI_nengliang_wenhao.png", Png(4, 4));

        PackageRoot = Path.Combine(_root.FullName, "package");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", source, "--out", PackageRoot], TextWriter.Null, errors) == 0, errors.ToString());
    }

    public string PackageRoot { get; }

    public void Dispose() => _root.Delete(recursive: true);

    public static byte[] Png(int width, int height) => PngEncoder.Encode(new Texture2D(width, height, TextureFormat.RGBA32));

    static void Write(string folder, string relative, string text) => Write(folder, relative, System.Text.Encoding.UTF8.GetBytes(text));

    static void Write(string folder, string relative, byte[] data)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
