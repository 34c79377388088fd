using System.Text;

namespace Harbor.ContentBuilder.Tests.Fixtures;

/// <summary>A content source folder written by a test: a config, the launch files and whatever else the test adds.</summary>
internal sealed class ContentSource : IDisposable
{
    private readonly TempFolder? _folder;

    /// <param name="bundlesJson">The "bundles" rules, or null for a config without that key.</param>
    /// <param name="at">The folder to write into (the caller deletes it); a temporary folder of its own when null.</param>
    public ContentSource(string? bundlesJson = "[]", int version = 1, string extraConfig = "", string? at = null)
    {
        if (at is null) _folder = new TempFolder();
        Path = at ?? _folder!.Path;
        Config(bundlesJson, version, extraConfig);
        Write("bg_logo.png", TestPng.Solid(8, 4, 200, 30, 40));
        Write("channelcfg.txt", "test-channel");
        Write("Assets/allzclua/zstart/startup.lua", "startup = {}\nfunction startup.lauchgame() end\n");
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public static string VersionJson(int version) => $$"""
        {
          "canupdate": 1, "visitor": 1, "haslualog": 0, "hasclog": 1, "lanstr": "cn", "tdgakey": "KEY-1",
          "masterurl1": "http://master.test/", "chaturl1": "http://chat.test/", "ver": {{version}},
          "masterurl2": "http://master2.test/", "reslist": [["extra", 1]]
        }
        """;

    public ContentSource Config(string? bundlesJson = "[]", int version = 1, string extraConfig = "")
    {
        string bundles = bundlesJson is null ? "" : $$""", "bundles": {{bundlesJson}}""";
        return Write("content.json", $$"""{ "version": {{VersionJson(version)}}{{bundles}}{{extraConfig}} }""");
    }

    public ContentSource Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public ContentSource Write(string relative, byte[] bytes)
    {
        string path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public ContentSource Delete(string relative)
    {
        File.Delete(this[relative]);
        return this;
    }

    public void Dispose() => _folder?.Dispose();
}
