using Harbor.Engine.Diagnostics;

namespace Harbor.Shell.Tests.Update;

public class HotUpdateManagerTests : IDisposable
{
    readonly VersionShell _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData(5, 5, true, false)]
    [InlineData(5, 7, true, false)]
    [InlineData(6, 5, false, true)]
    public void TheDownloadedRecordWinsUnlessItIsOlder(int packageVer, int downloadedVer, bool downloadedEffective, bool clearUp)
    {
        _shell.WritePackage(VersionRecords.Package(("ver", packageVer.ToString())));
        _shell.WriteDownloaded(VersionRecords.Downloaded(downloadedVer));

        _shell.LoadVersionData();

        Assert.Equal(packageVer, zxversion.packageversion);
        Assert.Equal(downloadedEffective ? downloadedVer : packageVer, zxversion.resversion);
        Assert.Equal(downloadedEffective ? "allzclua_new.dat" : "allzclua_zstart.dat", zxversion.lualistjson[0]![0]!.ToString());
        Assert.Equal(downloadedEffective ? 1 : 0, zxversion.reslistjson.Count);
        Assert.Equal(clearUp, _shell.Manager.bClearUpRes);
        Assert.Empty(_shell.Errors);
    }

    [Fact]
    public void WithoutADownloadedRecordThePackageRecordIsEffective()
    {
        _shell.WritePackage(VersionRecords.Package());

        _shell.LoadVersionData();

        Assert.Equal((5, 5), (zxversion.packageversion, zxversion.resversion));
        Assert.Equal(2, zxversion.lualistjson.Count);
        Assert.False(_shell.Manager.bClearUpRes);
        Assert.Contains((LogLevel.Info, "AssetBundle模式第1次运行游戏"), _shell.Lines);
        Assert.Null(_shell.Manager.PackageRecordFailure);
    }

    [Fact]
    public void SwitchesAndFirstAddressesComeFromThePackageEvenUnderADownloadedRecord()
    {
        _shell.WritePackage(VersionRecords.Package(("canupdate", "1"), ("visitor", "1"), ("haslualog", "1"), ("hasclog", "1"), ("lanstr", "\"en\"")));
        _shell.WriteDownloaded(VersionRecords.Downloaded(5, ("canupdate", "false"), ("visitor", "0"), ("lanstr", "\"fr\""), ("masterurl1", "\"http://other\"")));

        _shell.LoadVersionData();

        Assert.True(zxversion.hotupdate && zxversion.visitor && zxversion.haslualog && zxversion.hasclog);
        Assert.Equal(("en", "key", "http://master1", "http://chat1"), (zxversion.languagestr, zxversion.tdgakey, zxversion.apimaster, zxversion.apichat));
    }

    [Theory]
    [InlineData(null, null, "http://master1", "http://chat1")]
    [InlineData("\"\"", "\"\"", "http://master1", "http://chat1")]
    [InlineData("\"http://master2\"", "\"http://chat2\"", "http://master2", "http://chat2")]
    public void SecondAddressesOfTheEffectiveRecordReplaceTheFirstWhenNotEmpty(string? master2, string? chat2, string master, string chat)
    {
        _shell.WritePackage(VersionRecords.Package(("masterurl2", "\"http://package-master2\"")));
        _shell.WriteDownloaded(VersionRecords.Downloaded(5, ("masterurl2", master2), ("chaturl2", chat2)));

        _shell.LoadVersionData();

        Assert.Equal((master, chat), (zxversion.apimaster, zxversion.apichat));
    }

    [Theory]
    [InlineData("canupdate", "2", false)]
    [InlineData("canupdate", "1", true)]
    [InlineData("canupdate", "true", true)]
    [InlineData("canupdate", "false", false)]
    [InlineData("visitor", "1", true)]
    [InlineData("visitor", "0", false)]
    [InlineData("visitor", "2", false)]
    public void SwitchesAreTrueOnlyForOneOrTrue(string key, string json, bool expected)
    {
        _shell.WritePackage(VersionRecords.Package((key, json)));

        _shell.LoadVersionData();

        Assert.Equal(expected, key == "canupdate" ? zxversion.hotupdate : zxversion.visitor);
    }

    [Fact]
    public void KeysADownloadedRecordDoesNotDecideAreNotChecked()
    {
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(VersionRecords.Downloaded(5, ("canupdate", "\"yes\""), ("lanstr", "[]")));

        _shell.LoadVersionData();

        Assert.Equal("allzclua_new.dat", zxversion.lualistjson[0]![0]!.ToString());
        Assert.Empty(_shell.Errors);
    }

    [Fact]
    public void AVersionGivenAsTextIsRead()
    {
        _shell.WritePackage(VersionRecords.Package(("ver", "\"8\"")));

        _shell.LoadVersionData();

        Assert.Equal(8, zxversion.packageversion);
    }

    public static TheoryData<string, byte[], string> UnusableDownloadedRecords => new()
    {
        { "short", [0, 0, 0], "shorter than the 7-byte content prefix" },
        { "not json", VersionRecords.Stored("{\"ver\": 5,"), "not JSON text" },
        { "not utf-8", [.. new byte[7], 0xFF, 0xFE], "not JSON text" },
        { "array", VersionRecords.Stored("[1, 2]"), "holds a JSON array, not an object" },
        { "no ver", VersionRecords.Downloaded(5, ("ver", null)), "the key \"ver\" is missing" },
        { "no lualist", VersionRecords.Downloaded(5, ("lualist", null)), "the key \"lualist\" is missing" },
        { "no reslist", VersionRecords.Downloaded(5, ("reslist", null)), "the key \"reslist\" is missing" },
        { "ver text", VersionRecords.Downloaded(5, ("ver", "\"five\"")), "the key \"ver\" holds a JSON string, not a 32-bit integer" },
        { "lualist object", VersionRecords.Downloaded(5, ("lualist", "{}")), "the key \"lualist\" holds a JSON object, not an array" },
        { "lualist flat", VersionRecords.Downloaded(5, ("lualist", "[\"allzclua_zstart.dat\"]")), "the entry 0 of \"lualist\" is not an array that starts with a bundle name" },
        { "lualist empty entry", VersionRecords.Downloaded(5, ("lualist", "[[\"a.dat\"],[]]")), "the entry 1 of \"lualist\"" },
        { "reslist number", VersionRecords.Downloaded(5, ("reslist", "3")), "the key \"reslist\" holds a JSON number, not an array" },
        { "masterurl2 array", VersionRecords.Downloaded(5, ("masterurl2", "[]")), "the key \"masterurl2\" holds a JSON array, not a string" },
    };

    [Theory]
    [MemberData(nameof(UnusableDownloadedRecords))]
    public void AnUnusableDownloadedRecordIsReportedOnceAndClearedLikeStaleContent(string unusable, byte[] stored, string reason)
    {
        _ = unusable;
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(stored);

        _shell.LoadVersionData();

        Assert.Equal((5, "allzclua_zstart.dat"), (zxversion.resversion, zxversion.lualistjson[0]![0]!.ToString()));
        Assert.True(_shell.Manager.bClearUpRes);
        string error = Assert.Single(_shell.Errors);
        Assert.Contains(_shell.DownloadedRecordPath, error);
        Assert.Contains(reason, error);
        Assert.Null(_shell.Manager.PackageRecordFailure);
    }

    public static TheoryData<string, byte[]?, string> UnusablePackageRecords => new()
    {
        { "missing", null, "does not exist" },
        { "not json", VersionRecords.Stored("ver=5"), "not JSON text" },
        { "no lanstr", VersionRecords.Package(("lanstr", null)), "the key \"lanstr\" is missing" },
        { "canupdate text", VersionRecords.Package(("canupdate", "\"yes\"")), "the key \"canupdate\" holds a JSON string, not a boolean or an integer" },
        { "long switch", VersionRecords.Package(("hasclog", "3000000000")), "the key \"hasclog\" holds a JSON number, not a boolean or an integer" },
    };

    [Theory]
    [MemberData(nameof(UnusablePackageRecords))]
    public void AnUnusablePackageRecordStopsTheLaunchWithOneLineNamingTheFile(string unusable, byte[]? stored, string reason)
    {
        _ = unusable;
        if (stored is not null) _shell.WritePackage(stored);
        _shell.WriteDownloaded(VersionRecords.Downloaded(9));
        zxversion.languagestr = "kept";

        _shell.LoadVersionData();

        string failure = _shell.Manager.PackageRecordFailure!;
        Assert.Contains(_shell.PackageRecordPath, failure);
        Assert.Contains(reason, failure);
        Assert.Equal(failure, Assert.Single(_shell.Errors));
        // Nothing of a broken record, and nothing of the downloaded one, is applied.
        Assert.Equal(("kept", 0), (zxversion.languagestr, zxversion.resversion));
    }

    [Fact]
    public void APackageFailureIsForgottenOnceTheRecordIsUsable()
    {
        _shell.LoadVersionData();
        Assert.NotNull(_shell.Manager.PackageRecordFailure);

        _shell.WritePackage(VersionRecords.Package());
        _shell.LoadVersionData();
        Assert.Null(_shell.Manager.PackageRecordFailure);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStartUpStepEmptiesTheDownloadedFolderOnlyWhenAClearUpIsPending(bool pending)
    {
        string nested = Path.Combine(pathtool.loadabrespath, "ui", "a.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(nested)!);
        File.WriteAllText(nested, "x");
        _shell.WriteDownloaded(VersionRecords.Downloaded(1));
        _shell.Manager.bClearUpRes = pending;

        _shell.Run(_shell.Manager.LaunchOne());

        Assert.False(_shell.Manager.bClearUpRes);
        Assert.True(Directory.Exists(pathtool.loadabrespath));
        // Left alone: the folder "ui", the record and its signature.
        Assert.Equal(pending ? 0 : 3, Directory.GetFileSystemEntries(pathtool.loadabrespath).Length);
    }

    [Fact]
    public void StaleContentIsIgnoredAgainUntilTheClearUpHasRun()
    {
        _shell.WritePackage(VersionRecords.Package(("ver", "6")));
        _shell.WriteDownloaded(VersionRecords.Downloaded(5));
        _shell.LoadVersionData();

        // Lua puts a newer record in place but relaunches before the start-up step: it is not read yet.
        _shell.WriteDownloaded(VersionRecords.Downloaded(7));
        _shell.LoadVersionData();
        Assert.Equal(6, zxversion.resversion);

        _shell.Run(_shell.Manager.LaunchOne());
        Assert.False(File.Exists(_shell.DownloadedRecordPath));
    }
}
