using Harbor.ContentBuilder.Tests.Fixtures;

namespace Harbor.ContentBuilder.Tests;

public sealed class DeterminismTests
{
    [Fact]
    public void Building_the_same_source_twice_gives_the_same_bytes_in_every_file()
    {
        using var temp = new TempFolder();
        Cli.Build(DemoContentTests.DemoSource, temp["first"]).Succeeded();
        Cli.Build(DemoContentTests.DemoSource, temp["second/elsewhere"]).Succeeded();

        var first = SourceFiles.RelativePaths(temp["first"]);
        Assert.Equal(first, SourceFiles.RelativePaths(temp["second/elsewhere"]));
        foreach (string file in first)
            Assert.True(File.ReadAllBytes(Path.Combine(temp["first"], file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(temp["second/elsewhere"], file))), file);
    }

    [Fact]
    public void Rebuilding_into_an_existing_output_replaces_it_whole()
    {
        using var source = new ContentSource();
        using var temp = new TempFolder();
        source.Write("Assets/allzclua/old/gone.lua", "return 1");
        Cli.Build(source.Path, temp["out"]).Succeeded();
        source.Delete("Assets/allzclua/old/gone.lua");
        Cli.Build(source.Path, temp["out"]).Succeeded();

        Assert.False(File.Exists(Path.Combine(temp["out"], ContentNames.PackageFolder, ContentNames.BundleFileName("allzclua_old"))));
        Assert.Equal(["out"], temp.Entries());
    }

    [Fact]
    public void A_config_with_only_version_values_builds_lua_bundles_only()
    {
        using var source = new ContentSource(bundlesJson: null);
        using var temp = new TempFolder();
        Cli.Build(source.Path, temp["out"]).Succeeded();
        var built = new BuiltContent(temp["out"]);

        Assert.Empty(built.Manifest(ContentNames.AssetManifest).GetAllAssetBundles());
        Assert.Equal(["allzclua_zstart.dat"], built.Manifest(ContentNames.LuaManifest).GetAllAssetBundles());
        Assert.Equal(
            new[] { "allzclua_zstart", ContentNames.AssetManifest, ContentNames.LuaManifest }.Select(ContentNames.BundleFileName)
                .Append(ContentNames.VersionRecord).Append(ContentNames.LogoFile).Append(ContentNames.ChannelFile).Order(StringComparer.Ordinal),
            built.Files());
        using var record = built.VersionRecord();
        var root = record.RootElement;
        Assert.True(root.GetProperty("canupdate").GetBoolean()); // given as the integer 1
        Assert.Equal((1, 0, 1), (root.GetProperty("visitor").GetInt32(), root.GetProperty("haslualog").GetInt32(), root.GetProperty("hasclog").GetInt32()));
        Assert.Equal(("cn", "KEY-1"), (root.GetProperty("lanstr").GetString(), root.GetProperty("tdgakey").GetString()));
        Assert.Equal(("http://master.test/", "http://chat.test/"), (root.GetProperty("masterurl1").GetString(), root.GetProperty("chaturl1").GetString()));
        Assert.Equal(("http://master2.test/", ""), (root.GetProperty("masterurl2").GetString(), root.GetProperty("chaturl2").GetString()));
        Assert.Equal("""[["extra",1]]""", root.GetProperty("reslist").GetRawText().Replace(" ", "").Replace("\n", ""));
    }
}
