using Harbor.ContentBuilder;
using Harbor.Engine.Content;
using Harbor.Engine.Diagnostics;
using Harbor.Shell.Tests.Resources;
using Managers;

namespace Harbor.Shell.Tests.Update;

/// <summary>
/// Downloaded bundles from a signed update set of the content builder: each is opened only when its
/// SHA-256 is the one the effective signed record lists; otherwise the package copy is used, or the load
/// fails, with the reason logged.
/// </summary>
public sealed class VerifiedBundleTests : IClassFixture<BuiltContent>, IDisposable
{
    public enum LoadKind { Sync, Async, Intelligent }

    const string Base = "base.dat";
    const string Extra = "extra.dat";

    readonly BuiltContent _content;
    readonly ResShell _shell;
    readonly DirectoryInfo _set = Directory.CreateTempSubdirectory("harbor-signed-set-");

    public VerifiedBundleTests(BuiltContent content)
    {
        _content = content;
        _shell = new ResShell(content, settings: SignedRecords.Settings());
        string key = Path.Combine(_set.FullName, "key.pem");
        File.WriteAllText(key, SignedRecords.Key.ExportPkcs8PrivateKeyPem());
        var errors = new StringWriter();
        string setDir = Path.Combine(_set.FullName, "set");
        int code = BuilderCli.Run(
            ["update", content.PackageRoot, Path.GetDirectoryName(content.UpdateFolder)!, "--out", setDir, "--base-url", "http://cdn.test/", "--signing-key", key],
            TextWriter.Null, errors);
        Assert.True(code == 0, errors.ToString());
        // What a finished download leaves in the downloaded content folder.
        foreach (string relative in SourceFiles.RelativePaths(setDir).Where(f => f != "updatelist.json"))
        {
            string target = Path.Combine(pathtool.loadabrespath, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(setDir, relative), target);
        }
    }

    public void Dispose()
    {
        _shell.Dispose();
        _set.Delete(recursive: true);
    }

    void Launch() => _shell.Run(_shell.Manager.SceneObject.AddComponent<HotUpdateManager>().LoadVersionData());

    void Load(LoadKind kind, string name)
    {
        var loader = _shell.Manager.mABLoad;
        switch (kind)
        {
            case LoadKind.Sync:
                loader.LoadOneSyncAssetBundle(name);
                break;
            case LoadKind.Async:
                _shell.Run(loader.LoadOneAsyncAssetBundle(name));
                break;
            default:
                _shell.Run(loader.LoadOneIntelligentAssetBundle(name));
                break;
        }
    }

    string? Note() => (_shell.Manager.mABLoad.LoadOneSyncAsset(Base, BuiltContent.NotePath) as TextAsset)?.Text;

    static string DownloadedPath(string bundle) => Path.Combine(pathtool.loadabrespath, ResShell.StoredName(bundle));

    IEnumerable<string> Refusals => _shell.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    [Theory]
    [InlineData(LoadKind.Sync)]
    [InlineData(LoadKind.Async)]
    [InlineData(LoadKind.Intelligent)]
    public void BundlesTheSignedRecordListsAreLoadedFromTheDownloadedFolder(LoadKind kind)
    {
        Launch();

        Load(kind, Base);
        Load(kind, Extra);

        Assert.Equal(BuiltContent.UpdateNote, Note());
        Assert.True(_shell.Manager.mABLoad.IsLoadAssetBundle(Extra));
        Assert.Empty(Refusals);
    }

    [Theory]
    [InlineData(LoadKind.Sync)]
    [InlineData(LoadKind.Async)]
    [InlineData(LoadKind.Intelligent)]
    public void ADownloadedBundleThatDoesNotMatchItsDigestGivesWayToThePackageCopyAndTheOthersStay(LoadKind kind)
    {
        Launch();
        // A valid bundle, but not the one that was signed: the package's own build of it.
        File.Copy(Path.Combine(_content.PackageRoot, ContentNames.PackageFolder, ResShell.StoredName("base")), DownloadedPath("base"), overwrite: true);

        Load(kind, Base);
        Load(kind, Extra);

        Assert.Equal(BuiltContent.PackageNote, Note());
        Assert.True(_shell.Manager.mABLoad.IsLoadAssetBundle(Extra));
        Assert.Equal([$"The downloaded file \"{DownloadedPath("base")}\" is not used: its SHA-256 does not match the signed version record."], Refusals);
    }

    [Theory]
    [InlineData(LoadKind.Sync, "tampered")]
    [InlineData(LoadKind.Intelligent, "tampered")]
    [InlineData(LoadKind.Sync, "unsigned")]
    [InlineData(LoadKind.Intelligent, "unsigned")]
    public void ARefusedDownloadedBundleWithoutAPackageCopyFailsToLoad(LoadKind kind, string how)
    {
        string refusal;
        if (how == "tampered")
        {
            File.AppendAllText(DownloadedPath("extra"), "!");
            refusal = $"The downloaded file \"{DownloadedPath("extra")}\" is not used: its SHA-256 does not match the signed version record.";
        }
        else
        {
            // Without a record nothing downloaded is used; the launch says so once, the load does not repeat it.
            File.Delete(Path.Combine(pathtool.loadabrespath, ContentNames.VersionRecord));
            refusal = $"Downloaded content is not used: the downloaded content folder \"{pathtool.loadabrespath}\" holds files but no version record.";
        }
        Launch();

        Load(kind, Extra);

        Assert.False(_shell.Manager.mABLoad.IsLoadAssetBundle(Extra));
        Assert.Equal(refusal, Refusals.First());
        Assert.Equal($"文件有问题AssetBundle: {Extra} 加载失败", Refusals.Last());
        Assert.Single(Refusals, r => r.Contains("is not used", StringComparison.Ordinal));
    }

    [Fact]
    public void ADownloadedBundleTheRecordDoesNotListIsNotUsed()
    {
        Launch();
        File.Copy(DownloadedPath("extra"), DownloadedPath("ghost"));

        Load(LoadKind.Sync, "ghost.dat");

        Assert.Equal($"The downloaded file \"{DownloadedPath("ghost")}\" is not used: the signed version record does not list it.", Refusals.First());
        Assert.Equal("文件有问题AssetBundle: ghost.dat 加载失败", Refusals.Last());
    }
}
