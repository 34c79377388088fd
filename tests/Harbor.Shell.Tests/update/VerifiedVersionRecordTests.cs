using System.Security.Cryptography;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;

namespace Harbor.Shell.Tests.Update;

/// <summary>A downloaded version record is used only when its detached signature verifies with the key of the settings.</summary>
public sealed class VerifiedVersionRecordTests : IDisposable
{
    VersionShell _shell = new();

    public void Dispose() => _shell.Dispose();

    const string KeyMissing = "Downloaded content is not used: no content signing key is configured (setting \"content.signingPublicKey\")";
    const string KeyUnusable = "Downloaded content is not used: the setting \"content.signingPublicKey\" is not an ECDSA P-256 public key";

    string SignaturePath => _shell.DownloadedRecordPath + ".sig";

    void AssertPackageRecordKeptAndClearUpSet(string reason)
    {
        Assert.Equal((5, "allzclua_zstart.dat"), (zxversion.resversion, zxversion.lualistjson[0]![0]!.ToString()));
        Assert.True(_shell.Manager.bClearUpRes);
        string error = Assert.Single(_shell.Errors);
        Assert.Contains(_shell.DownloadedRecordPath, error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ASignedRecordIsEffective()
    {
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(VersionRecords.Downloaded(6));

        _shell.LoadVersionData();

        Assert.Equal(6, zxversion.resversion);
        Assert.False(_shell.Manager.bClearUpRes);
        Assert.Empty(_shell.Errors);
    }

    public static TheoryData<string, Action<string>, string> BrokenSignatures => new()
    {
        { "missing", sig => File.Delete(sig), "is missing" },
        { "other key", sig => File.WriteAllBytes(sig, SignedRecords.Signature(File.ReadAllBytes(sig[..^4]), ECDsa.Create(ECCurve.NamedCurves.nistP256))), "does not verify" },
        { "of other bytes", sig => File.WriteAllBytes(sig, SignedRecords.Signature(VersionRecords.Downloaded(7))), "does not verify" },
        { "truncated", sig => File.WriteAllBytes(sig, File.ReadAllBytes(sig)[..32]), "does not verify" },
        { "empty", sig => File.WriteAllBytes(sig, []), "does not verify" },
        { "DER form", sig => File.WriteAllBytes(sig, SignedRecords.Key.SignData(File.ReadAllBytes(sig[..^4]), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)), "does not verify" },
    };

    [Theory]
    [MemberData(nameof(BrokenSignatures))]
    public void ARecordWhoseSignatureDoesNotVerifyIsUnusable(string broken, Action<string> breakSignature, string reason)
    {
        _ = broken;
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(VersionRecords.Downloaded(6));
        breakSignature(SignaturePath);

        _shell.LoadVersionData();

        AssertPackageRecordKeptAndClearUpSet(reason);
    }

    [Fact]
    public void ARecordChangedAfterSigningIsUnusable()
    {
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(VersionRecords.Downloaded(6));
        byte[] signature = File.ReadAllBytes(SignaturePath);
        File.WriteAllBytes(_shell.DownloadedRecordPath, VersionRecords.Downloaded(9));
        File.WriteAllBytes(SignaturePath, signature);

        _shell.LoadVersionData();

        AssertPackageRecordKeptAndClearUpSet("does not verify");
    }

    public static TheoryData<string?, string> UnusableKeys => new()
    {
        { null, KeyMissing },
        { "", KeyMissing },
        { "not base64!", KeyUnusable },
        { Convert.ToBase64String([1, 2, 3]), KeyUnusable },
        { Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfo()), KeyUnusable },
        { Convert.ToBase64String(RSA.Create(2048).ExportSubjectPublicKeyInfo()), KeyUnusable },
    };

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void WithoutAUsableKeyEveryDownloadedRecordIsUnusableWithOneLinePerLaunchThatSaysHowToSign(string? publicKey, string keyMessage)
    {
        _shell.Dispose();
        _shell = new VersionShell(publicKey is null ? Settings.Empty : SignedRecords.Settings(publicKey));
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(VersionRecords.Downloaded(6));

        _shell.LoadVersionData();
        Assert.Equal(5, zxversion.resversion);
        Assert.True(_shell.Manager.bClearUpRes);

        _shell.Manager.bClearUpRes = false;
        _shell.LoadVersionData();

        Assert.Equal(2, _shell.Errors.Count);
        Assert.All(_shell.Errors, e =>
        {
            Assert.StartsWith(keyMessage, e, StringComparison.Ordinal);
            Assert.Contains("--signing-key", e);
            Assert.Contains("docs/architecture.md", e);
        });
    }

    [Fact]
    public void AnUnsignedRecordIsReportedOnceWithHowToSignAndNoLoadReportsItsFiles()
    {
        string bundle = Path.Combine(pathtool.loadabrespath, "a.dat");
        File.WriteAllBytes(bundle, [1, 2, 3]);
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(VersionRecords.Downloaded(6));
        File.Delete(SignaturePath);

        _shell.LoadVersionData();
        Assert.False(VerifiedDownloads.Matches("a.dat", bundle));
        Assert.False(VerifiedDownloads.Matches("a.dat", bundle));

        string line = Assert.Single(_shell.Errors);
        Assert.StartsWith($"Downloaded content is not used: the downloaded version record \"{_shell.DownloadedRecordPath}\" is not signed", line);
        Assert.Contains("docs/architecture.md", line);
    }

    [Fact]
    public void ThePackageRecordNeedsNoSignature()
    {
        _shell.Dispose();
        _shell = new VersionShell(Settings.Empty);
        _shell.WritePackage(VersionRecords.Package());

        _shell.LoadVersionData();

        Assert.Equal(5, zxversion.resversion);
        Assert.Empty(_shell.Errors);
    }

    public static TheoryData<string, string> UnusableDigestLists => new()
    {
        { "[]", "the key \"sha256\" is not an object of file digests" },
        { "\"abc\"", "the key \"sha256\" is not an object of file digests" },
        { "{\"a.dat\": 5}", "the digest of \"a.dat\" under \"sha256\" is not 64 lower-case hex digits" },
        { "{\"a.dat\": \"abc\"}", "the digest of \"a.dat\"" },
        { $"{{\"a.dat\": \"{new string('A', 64)}\"}}", "the digest of \"a.dat\"" },
    };

    [Theory]
    [MemberData(nameof(UnusableDigestLists))]
    public void ASignedRecordWithAnUnusableDigestListIsUnusable(string digests, string reason)
    {
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(VersionRecords.Downloaded(6, ("sha256", digests)));

        _shell.LoadVersionData();

        AssertPackageRecordKeptAndClearUpSet(reason);
    }

    [Fact]
    public void OnlyFilesTheEffectiveRecordListsWithTheirDigestAreTrustedAndEachLaunchDecidesAfresh()
    {
        byte[] listed = [1, 2, 3];
        string listedPath = Path.Combine(pathtool.loadabrespath, "ui", "a.dat");
        string otherPath = Path.Combine(pathtool.loadabrespath, "b.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(listedPath)!);
        File.WriteAllBytes(listedPath, listed);
        File.WriteAllBytes(otherPath, listed);
        _shell.WritePackage(VersionRecords.Package());
        _shell.WriteDownloaded(VersionRecords.Downloaded(6, ("sha256", $"{{\"ui/a.dat\": \"{Convert.ToHexStringLower(SHA256.HashData(listed))}\"}}")));

        _shell.LoadVersionData();
        Assert.True(VerifiedDownloads.Matches("ui/a.dat", listedPath));
        Assert.False(VerifiedDownloads.Matches("b.dat", otherPath));
        File.WriteAllBytes(listedPath, [1, 2, 4]);
        Assert.False(VerifiedDownloads.Matches("ui/a.dat", listedPath));
        File.WriteAllBytes(listedPath, listed);

        // The next launch finds the record's signature broken: nothing downloaded is trusted any more.
        File.WriteAllBytes(SignaturePath, []);
        _shell.LoadVersionData();
        Assert.False(VerifiedDownloads.Matches("ui/a.dat", listedPath));

        Assert.Equal(
        [
            $"The downloaded file \"{otherPath}\" is not used: the signed version record does not list it.",
            $"The downloaded file \"{listedPath}\" is not used: its SHA-256 does not match the signed version record.",
        ], _shell.Errors.Where(e => e.StartsWith("The downloaded file", StringComparison.Ordinal)));
    }
}
