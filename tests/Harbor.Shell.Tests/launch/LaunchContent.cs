using Harbor.ContentBuilder;
using Harbor.Shell.Tests.Resources;

namespace Harbor.Shell.Tests.Launch;

/// <summary>
/// A package content root built by the content builder for launch tests: a 2×3 logo, the channel file, two
/// Lua bundles ("allzclua_game", "allzclua_zstart"), a resource bundle "base", version 3. Optionally a launch
/// video of a few frames ("launchvideo.avi", built into the package content folder), and Lua files of the test's own (paths below
/// "Assets/allzclua", replacing the default start script and module of the same path).
/// </summary>
public sealed class LaunchContent : IDisposable
{
    public const int Version = 3;

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-launch-content-");

    public LaunchContent(string? channel = "fixture", int videoFrames = 0, IReadOnlyDictionary<string, string>? luaFiles = null)
    {
        string source = Path.Combine(_root.FullName, "source");
        Write(source, "content.json", System.Text.Encoding.UTF8.GetBytes($$"""
            {
              "version": { "canupdate": true, "visitor": 0, "haslualog": 1, "hasclog": 1, "lanstr": "en", "tdgakey": "",
                           "masterurl1": "", "chaturl1": "", "ver": {{Version}} },
              "bundles": [ { "name": "base", "include": ["Assets/allres/base/**"] } ]
            }
            """));
        Write(source, "bg_logo.png", BuiltContent.Png(2, 3));
        Write(source, "channelcfg.txt", System.Text.Encoding.UTF8.GetBytes(channel ?? ""));
        if (videoFrames > 0) Write(source, "launchvideo.avi", LaunchVideo(videoFrames));
        Write(source, "Assets/allzclua/zstart/startup.lua", "startup = {}\nfunction startup.lauchgame() end\n"u8.ToArray());
        Write(source, "Assets/allzclua/game/main.lua", "return {}\n"u8.ToArray());
        Write(source, "Assets/allres/base/note.txt", "note"u8.ToArray());
        foreach (var (path, text) in luaFiles ?? new Dictionary<string, string>())
            Write(source, "Assets/allzclua/" + path, System.Text.Encoding.UTF8.GetBytes(text));

        PackageRoot = Path.Combine(_root.FullName, "package");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", source, "--out", PackageRoot], TextWriter.Null, errors) == 0, errors.ToString());
        if (channel is null)
            File.Delete(Path.Combine(PackageFolder, zxconfig.channelpath));

    }

    // Grey 4×4 frames at 30 a second, no sound.
    static byte[] LaunchVideo(int frames)
    {
        var pixels = new byte[4 * 4 * 3];
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, 4, 4, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        return Harbor.Engine.Media.AviWriter.Write(Enumerable.Repeat(jpeg.ToArray(), frames).ToArray(), 4, 4, 30);
    }

    public string PackageRoot { get; }

    public string PackageFolder => Path.Combine(PackageRoot, zxconfig.encrydatafolder);

    public string RecordPath => Path.Combine(PackageFolder, zxconfig.recordfile);

    public void Dispose() => _root.Delete(recursive: true);

    static void Write(string folder, string relative, byte[] data)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
