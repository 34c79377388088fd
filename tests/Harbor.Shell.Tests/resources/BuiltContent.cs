using Harbor.ContentBuilder;
using Harbor.Engine.Content;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Resources;

/// <summary>
/// A small content built by the content builder twice: the package, and an update of it whose note in
/// "base" reads differently and which adds the bundle "extra". Bundles: "base" (a texture and a note),
/// "common" (a material using the texture), "ui/login" (a template using the material), "comatlas1"
/// (the placeholder image) and the Lua bundle "allzclua_zstart".
/// </summary>
public sealed class BuiltContent : IDisposable
{
    public const string PackageNote = "package note";
    public const string UpdateNote = "downloaded note";
    public const string TexturePath = "Assets/allres/base/dot.png";
    public const string NotePath = "Assets/allres/base/note.txt";
    public const string MaterialPath = "Assets/allres/common/tint.mat";
    public const string PanelPath = "Assets/allres/ui/login/panel.mold";

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-res-content-");

    public BuiltContent()
    {
        ComponentTypeRegistry.Register(typeof(FixtureView));
        PackageRoot = Build("package", PackageNote, withExtra: false);
        UpdateRoot = Build("update", UpdateNote, withExtra: true);
    }

    /// <summary>The package content root the shell starts on.</summary>
    public string PackageRoot { get; }

    /// <summary>The package content folder of the update build; tests copy files from it into the downloaded content folder.</summary>
    public string UpdateFolder => Path.Combine(UpdateRoot, zxconfig.encrydatafolder);

    string UpdateRoot { get; }

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>A 2×3 PNG.</summary>
    public static byte[] Png(int width = 2, int height = 3) => PngEncoder.Encode(new Texture2D(width, height, TextureFormat.RGBA32));

    string Build(string name, string note, bool withExtra)
    {
        string source = Path.Combine(_root.FullName, name + "-source");
        string extraRule = withExtra ? """{ "name": "extra", "include": ["Assets/allres/extra/**"] },""" : "";
        Write(source, "content.json", $$"""
            {
              "version": { "canupdate": true, "visitor": 0, "haslualog": 1, "hasclog": 1, "lanstr": "en", "tdgakey": "",
                           "masterurl1": "", "chaturl1": "", "ver": 1 },
              "bundles": [
                {{extraRule}}
                { "name": "base", "include": ["Assets/allres/base/**"] },
                { "name": "common", "include": ["Assets/allres/common/**"] },
                { "name": "ui/login", "include": ["Assets/allres/ui/login/**"] },
                { "name": "comatlas1", "include": ["Assets/allres/comatlas1/**"] }
              ]
            }
            """);
        Write(source, "bg_logo.png", Png());
        Write(source, "channelcfg.txt", "fixture");
        Write(source, "Assets/allzclua/zstart/startup.lua", "startup = {}\nfunction startup.lauchgame() end\n");
        Write(source, TexturePath, Png());
        Write(source, NotePath, note);
        Write(source, "Assets/allres/common/tint.mat.json", $$"""{ "shader": "UI/Default", "textures": { "_MainTex": "{{TexturePath}}" } }""");
        Write(source, PanelPath, $$"""
            { "mold": 1, "root": {
                "name": "panel",
                "transform": { "fields": { "localPosition": [5, 6, 7], "localScale": [2, 2, 2] } },
                "components": [ { "type": "{{nameof(FixtureView)}}", "fields": { "material": { "asset": "{{MaterialPath}}" } } } ],
                "children": [ { "name": "label" } ] } }
            """);
        Write(source, "Assets/allres/comatlas1/UI_nengliang_wenhao.png", Png(4, 4));
        if (withExtra)
            Write(source, "Assets/allres/extra/extra.txt", "extra");

        string output = Path.Combine(_root.FullName, name);
        var errors = new StringWriter();
        int code = BuilderCli.Run(["build", source, "--out", output], TextWriter.Null, errors);
        Assert.True(code == 0, errors.ToString());
        return output;
    }

    static void Write(string folder, string relative, string text) => Write(folder, relative, System.Text.Encoding.UTF8.GetBytes(text));

    static void Write(string folder, string relative, byte[] data)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
