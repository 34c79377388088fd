using System.Security.Cryptography;
using System.Text.Json;
using Harbor.ContentBuilder.Tests.Fixtures;
using Harbor.ContentBuilder.Update;

namespace Harbor.ContentBuilder.Tests;

public sealed class UpdateSetTests : IDisposable
{
    private const string Bundles = """[{ "name": "art", "include": ["Assets/art/**"] }, { "name": "keep", "include": ["Assets/keep/**"] }]""";

    private readonly ContentSource _source = new(Bundles);
    private readonly TempFolder _temp = new();

    public UpdateSetTests()
    {
        _source.Write("Assets/art/a.png", TestPng.Solid(2, 2, 1, 2, 3));
        _source.Write("Assets/keep/k.txt", "unchanged");
        Cli.Build(_source.Path, _temp["v1"]).Succeeded();

        // Version 2: a changed texture, a new Lua bundle, a changed logo; "keep" and the start module stay as they were.
        _source.Config(Bundles, version: 2);
        _source.Write("Assets/art/a.png", TestPng.Solid(2, 2, 9, 9, 9));
        _source.Write("Assets/allzclua/extra/more.lua", "return {}");
        _source.Write("bg_logo.png", TestPng.Solid(3, 3, 0, 0, 0));
        Cli.Build(_source.Path, _temp["v2"]).Succeeded();
    }

    [Fact]
    public void The_set_holds_changed_and_new_files_with_their_size_md5_and_url()
    {
        var run = Cli.Run("update", _temp["v1"], _temp["v2"], "--out", _temp["set"], "--base-url", "http://cdn.test/game/v2").Succeeded();
        Assert.Contains("wrote 4 changed files", run.Stdout);

        // The asset manifest lists the same bundles with the same dependencies, so it is unchanged.
        string[] expected =
        [
            .. new[] { "allzclua_extra", "art", ContentNames.LuaManifest }.Select(ContentNames.BundleFileName).Order(StringComparer.Ordinal),
            ContentNames.VersionRecord,
        ];

        using var list = JsonDocument.Parse(File.ReadAllBytes(_temp[$"set/{UpdateSet.ListFileName}"]));
        Assert.Equal(2, list.RootElement.GetProperty("ver").GetInt32());
        var files = list.RootElement.GetProperty("files").EnumerateArray().ToList();
        Assert.Equal(expected.Select(e => "assets/r81f0c7eb18cf/" + e), files.Select(f => f.GetProperty("path").GetString()));
        foreach (var (file, relative) in files.Zip(expected))
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(_temp["v2"], ContentNames.PackageFolder, relative));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_temp["set"], relative)));
            Assert.Equal(bytes.Length, file.GetProperty("size").GetInt64());
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), file.GetProperty("md5").GetString());
            Assert.Equal("http://cdn.test/game/v2/" + relative, file.GetProperty("url").GetString());
        }
        Assert.Equal(expected.Append(UpdateSet.ListFileName).Order(StringComparer.Ordinal), SourceFiles.RelativePaths(_temp["set"]));
    }

    [Fact]
    public void Unchanged_bundles_and_launch_files_stay_out_and_the_record_comes_last()
    {
        var files = UpdateSet.Write(_temp["v1"], _temp["v2"], _temp["set"], "http://cdn.test/");
        var paths = files.Select(f => f.Path).ToList();
        Assert.DoesNotContain(paths, p => p.EndsWith(ContentNames.BundleFileName("keep")) || p.EndsWith(ContentNames.BundleFileName("allzclua_zstart")));
        Assert.DoesNotContain(paths, p => p.EndsWith(ContentNames.LogoFile) || p.EndsWith(ContentNames.ChannelFile));
        Assert.Equal("assets/r81f0c7eb18cf/" + ContentNames.VersionRecord, paths[^1]);
        Assert.StartsWith("http://cdn.test/", files[0].Url);
        Assert.DoesNotContain("//", files[0].Url["http://".Length..]);
    }

    [Fact]
    public void Comparing_a_build_with_itself_gives_an_empty_list()
    {
        Assert.Empty(UpdateSet.Write(_temp["v2"], _temp["v2"], _temp["set"], "http://cdn.test/"));
        Assert.Equal([UpdateSet.ListFileName], SourceFiles.RelativePaths(_temp["set"]));
    }

    public void Dispose()
    {
        _source.Dispose();
        _temp.Dispose();
    }
}
