using Harbor.Engine.Content;
using Harbor.Engine.Diagnostics;

namespace Harbor.Shell.Tests.Resources;

public class AssetBundleCheckTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    const string Missing = "不存在的AssetBundle: {0} 加载失败";

    static byte[] ManifestBundle(string manifestName, Dictionary<string, IReadOnlyList<string>> direct)
    {
        var writer = new BundleWriter(manifestName + ".dat");
        writer.Add(AssetBundleManifest.AssetName, AssetType.Manifest, new AssetBundleManifest(direct).Encode());
        return writer.ToStoredArray();
    }

    [Theory]
    [InlineData("base", false, new[] { "base" })]
    [InlineData("common", false, new[] { "base", "common" })]
    [InlineData("ui/login", false, new[] { "common", "ui/login" })]
    [InlineData("ui/login", true, new[] { "base", "common", "ui/login" })]
    [InlineData("ui/login.dat", true, new[] { "base", "common", "ui/login" })]
    [InlineData("allzclua_zstart", true, new[] { "allzclua_zstart" })]
    public void Dependency_lists_come_from_the_manifests_and_end_with_the_bundle(string name, bool recursive, string[] expected)
    {
        using var shell = new ResShell(content);
        shell.Launch();

        Assert.Equal(expected, shell.Manager.CheckDependencies(name, recursive));
        Assert.Equal(1, shell.Count(LogLevel.Info, "<color=#43CD80>temp_ab</color> Manifest加载成功"));
        Assert.Equal(1, shell.Count(LogLevel.Info, "<color=#43CD80>temp_un</color> Manifest加载成功"));
    }

    [Fact]
    public void A_bundle_named_only_by_lualist_exists_with_itself_as_its_dependency_list()
    {
        using var shell = new ResShell(content);
        zxversion.lualistjson = JsonData.Parse("""[["allzclua_fromlist.dat", "extra element"], ["allzclua_zstart.dat"]]""");

        shell.Launch();

        Assert.True(shell.Manager.CheckIsAssetBundle(["allzclua_fromlist"]));
        Assert.Equal(["allzclua_fromlist.dat"], shell.Manager.mABCheck.GetDependencies("allzclua_fromlist.dat", true));
    }

    [Fact]
    public void The_downloaded_manifest_replaces_the_package_manifest_of_the_same_name_only()
    {
        using var shell = new ResShell(content);
        shell.Launch();
        Assert.False(shell.Manager.CheckIsAssetBundle(["extra"]));

        shell.Download(ResShell.StoredName(zxconfig.resmanifest));
        shell.Launch();

        Assert.True(shell.Manager.CheckIsAssetBundle(["extra", "base", "allzclua_zstart"]));
    }

    [Fact]
    public void A_bundle_listed_by_both_manifests_keeps_the_lists_of_the_first()
    {
        using var shell = new ResShell(content);
        shell.Download(ResShell.StoredName(zxconfig.unmanifest), ManifestBundle(zxconfig.unmanifest, new()
        {
            ["ui/login.dat"] = ["comatlas1.dat"],
            ["allzclua_zstart.dat"] = [],
        }));

        shell.Launch();

        Assert.Equal(["common", "ui/login"], shell.Manager.CheckDependencies("ui/login", false)!);
        Assert.Equal(["base", "common", "ui/login"], shell.Manager.CheckDependencies("ui/login", true)!);
    }

    [Fact]
    public void Tables_are_rebuilt_from_scratch_at_every_launch()
    {
        using var shell = new ResShell(content);
        shell.Download(ResShell.StoredName(zxconfig.resmanifest));
        shell.Launch();
        Assert.True(shell.Manager.CheckIsAssetBundle(["extra"]));

        File.Delete(Path.Combine(pathtool.loadabrespath, ResShell.StoredName(zxconfig.resmanifest)));
        shell.Launch();

        Assert.False(shell.Manager.CheckIsAssetBundle(["extra"]));
        Assert.True(shell.Manager.CheckIsAssetBundle(["base"]));
    }

    [Fact]
    public void A_manifest_bundle_without_the_manifest_object_adds_nothing_and_does_not_block_the_next_launch()
    {
        using var shell = new ResShell(content);
        var writer = new BundleWriter("temp_ab.dat");
        writer.Add("Assets/other.txt", AssetType.Text, "not a manifest"u8.ToArray());
        shell.Download(ResShell.StoredName(zxconfig.resmanifest), writer.ToStoredArray());

        shell.Launch();
        shell.Launch();

        Assert.Equal(2, shell.Count(LogLevel.Error, "can't find AssetBundleManifest."));
        Assert.Equal(2, shell.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.False(shell.Manager.CheckIsAssetBundle(["base"]));
        Assert.True(shell.Manager.CheckIsAssetBundle(["allzclua_zstart"]));
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0 })]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 1, 2, 3 })]
    public void A_manifest_file_that_is_no_bundle_is_skipped_without_a_message_of_the_shell(byte[] stored)
    {
        using var shell = new ResShell(content);
        shell.Download(ResShell.StoredName(zxconfig.resmanifest), stored);

        shell.Launch();

        Assert.DoesNotContain(shell.Lines, l => l.Text.Contains("Manifest", StringComparison.Ordinal) && l.Text.Contains("temp_ab", StringComparison.Ordinal));
        Assert.False(shell.Manager.CheckIsAssetBundle(["base"]));
        Assert.True(shell.Manager.CheckIsAssetBundle(["allzclua_zstart"]));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_missing_name_is_null_and_logged_only_when_asked(bool showlog, int messages)
    {
        using var shell = new ResShell(content);
        shell.Launch();

        Assert.Null(shell.Manager.mABCheck.GetIsAssetBundle("nope.dat", showlog));
        Assert.NotNull(shell.Manager.mABCheck.GetIsAssetBundle("base.dat", showlog));
        Assert.Equal(messages, shell.Count(LogLevel.Error, string.Format(Missing, "nope.dat")));
    }
}
