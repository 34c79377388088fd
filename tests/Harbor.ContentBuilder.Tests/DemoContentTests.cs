using System.Reflection;
using System.Text.Json;
using Harbor.ContentBuilder.Tests.Fixtures;
using Harbor.Engine.Content;

namespace Harbor.ContentBuilder.Tests;

/// <summary>The demo content, built and opened as the shell opens it.</summary>
public sealed class DemoContentTests : IDisposable
{
    // The demo grows screen by screen: its bundles are those of the config's rules (each "<folder>/**"
    // over a folder of the source) and one Lua bundle per script folder.
    private static readonly string[] s_assetBundles = ConfiguredBundles();
    private static readonly string[] s_luaBundles = Directory.GetDirectories(Path.Combine(DemoSource, "Assets", "allzclua"))
        .Select(folder => "allzclua_" + Path.GetFileName(folder)).Order(StringComparer.Ordinal).ToArray();

    private readonly TempFolder _temp = new();
    private readonly BuiltContent _built;

    public DemoContentTests()
    {
        Cli.Build(DemoSource, _temp["out"]).Succeeded();
        _built = new BuiltContent(_temp["out"]);
    }

    public static string DemoSource => typeof(DemoContentTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DemoContentDir").Value!;

    private static string[] ConfiguredBundles()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(DemoSource, "content.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return config.RootElement.GetProperty("bundles").EnumerateArray()
            .Where(rule => rule.GetProperty("include").EnumerateArray()
                .Select(include => Path.Combine(DemoSource, include.GetString()!.Replace("/**", "")))
                .Any(folder => Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any()))
            .Select(rule => rule.GetProperty("name").GetString()!)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    [Fact]
    public void The_package_folder_holds_hashed_bundles_manifests_record_and_launch_files()
    {
        var expected = s_assetBundles.Concat(s_luaBundles).Append(ContentNames.AssetManifest).Append(ContentNames.LuaManifest)
            .Select(ContentNames.BundleFileName)
            .Append(ContentNames.VersionRecord).Append(ContentNames.LogoFile).Append(ContentNames.ChannelFile)
            .Order(StringComparer.Ordinal);
        Assert.Equal(expected, _built.Files());
        Assert.Equal([ContentNames.PackageFolder], Directory.GetFileSystemEntries(_temp["out"]).Select(Path.GetFileName));
        foreach (string file in _built.Files().Where(f => f.EndsWith(".dat", StringComparison.Ordinal)))
            Assert.Equal(new byte[7], File.ReadAllBytes(Path.Combine(_built.Folder, file))[..7]);
    }

    [Fact]
    public void Launch_files_are_copied_unchanged()
    {
        foreach (string name in new[] { ContentNames.LogoFile, ContentNames.ChannelFile })
            Assert.Equal(File.ReadAllBytes(Path.Combine(DemoSource, name)), File.ReadAllBytes(Path.Combine(_built.Folder, name)));
        Assert.DoesNotContain("voramove", File.ReadAllText(Path.Combine(_built.Folder, ContentNames.ChannelFile)));
    }

    [Fact]
    public void The_start_module_is_where_the_shell_looks_for_it()
    {
        var startup = _built.Asset<TextAsset>("allzclua_zstart", "Assets/allzclua/zstart/startup.bytes");
        Assert.Contains("startup = {}", startup.Text);
        Assert.Contains("function startup.lauchgame()", startup.Text);
        Assert.Equal(
            ["Assets/allzclua/game/hello.bytes", "Assets/allzclua/game/welcome.txt"],
            _built.Bundle("allzclua_game").GetAllAssetNames());
    }

    [Fact]
    public void The_version_record_has_every_key_with_the_config_values_and_the_lua_bundles()
    {
        using var record = _built.VersionRecord();
        var root = record.RootElement;
        Assert.Equal(
            ["canupdate", "visitor", "haslualog", "hasclog", "lanstr", "tdgakey", "masterurl1", "chaturl1", "ver", "masterurl2", "chaturl2", "lualist", "reslist"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.True(root.GetProperty("canupdate").GetBoolean());
        Assert.Equal(1, root.GetProperty("ver").GetInt32());
        Assert.Equal("en", root.GetProperty("lanstr").GetString());
        Assert.Equal(
            s_luaBundles.Select(ContentNames.BundleFullName),
            root.GetProperty("lualist").EnumerateArray().Select(entry => entry[0].GetString()));
        Assert.Equal(JsonValueKind.Array, root.GetProperty("reslist").ValueKind);
    }

    [Fact]
    public void Every_bundle_loads_and_every_asset_in_it_can_be_made()
    {
        // Dependencies first, as the shell loads them.
        foreach (string bundle in new[] { "uicommon", "uiicons", "uishaders", "audio", "data" }.Concat(s_luaBundles))
        {
            var loaded = _built.Bundle(bundle);
            Assert.NotEmpty(loaded.GetAllAssetNames());
            foreach (string asset in loaded.GetAllAssetNames()) Assert.NotNull(loaded.LoadAsset(asset));
        }
        Assert.Contains("Assets/allres/ui/login/login.mold", _built.Bundle("ui/login").GetAllAssetNames());
    }

    [Fact]
    public void The_login_template_depends_on_the_bundles_of_its_sprites_and_material()
    {
        var assets = _built.Manifest(ContentNames.AssetManifest);
        Assert.Equal(s_assetBundles.Select(ContentNames.BundleFullName), assets.GetAllAssetBundles());
        Assert.Equal(["uicommon.dat", "uiicons.dat", "uishaders.dat"], assets.GetDirectDependencies("ui/login.dat"));
        // The material's texture makes uishaders depend on uiicons, so uiicons comes first.
        Assert.Equal(["uicommon.dat", "uiicons.dat", "uishaders.dat"], assets.GetAllDependencies("ui/login.dat"));
        Assert.Equal(["uiicons.dat"], assets.GetDirectDependencies("uishaders.dat"));

        var lua = _built.Manifest(ContentNames.LuaManifest);
        Assert.Equal(s_luaBundles.Select(ContentNames.BundleFullName), lua.GetAllAssetBundles());
        Assert.All(lua.GetAllAssetBundles(), b => Assert.Empty(lua.GetAllDependencies(b)));
    }

    public void Dispose() => _temp.Dispose();
}
