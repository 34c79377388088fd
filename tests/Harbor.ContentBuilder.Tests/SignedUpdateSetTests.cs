using System.Security.Cryptography;
using System.Text.Json;
using Harbor.ContentBuilder.Signing;
using Harbor.ContentBuilder.Tests.Fixtures;
using Harbor.ContentBuilder.Update;

namespace Harbor.ContentBuilder.Tests;

/// <summary>Update sets written with a signing key: the record lists every file's SHA-256 and is signed.</summary>
public sealed class SignedUpdateSetTests : IDisposable
{
    private const string Bundles = """[{ "name": "art", "include": ["Assets/art/**"] }, { "name": "keep", "include": ["Assets/keep/**"] }]""";
    private const string Signature = ContentNames.VersionRecord + SignedRecord.SignatureSuffix;

    private readonly ContentSource _source = new(Bundles);
    private readonly TempFolder _temp = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public SignedUpdateSetTests()
    {
        _source.Write("Assets/art/a.png", TestPng.Solid(2, 2, 1, 2, 3));
        _source.Write("Assets/keep/k.txt", "unchanged");
        Cli.Build(_source.Path, _temp["v1"]).Succeeded();
        _source.Config(Bundles, version: 2);
        _source.Write("Assets/art/a.png", TestPng.Solid(2, 2, 9, 9, 9));
        Cli.Build(_source.Path, _temp["v2"]).Succeeded();
        File.WriteAllText(_temp["key.pem"], _key.ExportPkcs8PrivateKeyPem());
    }

    public void Dispose()
    {
        _source.Dispose();
        _temp.Dispose();
        _key.Dispose();
    }

    private Cli Update(string oldBuild = "v1", string keyFile = "key.pem") =>
        Cli.Run("update", _temp[oldBuild], _temp["v2"], "--out", _temp["set"], "--base-url", "http://cdn.test/", "--signing-key", _temp[keyFile]);

    private string V2(string relative) => Path.Combine(_temp["v2"], ContentNames.PackageFolder, relative);

    [Fact]
    public void The_record_keeps_every_key_in_order_and_adds_the_digest_of_every_file_of_the_version()
    {
        Assert.Contains(", signed", Update().Succeeded().Stdout);

        byte[] built = File.ReadAllBytes(V2(ContentNames.VersionRecord));
        byte[] signed = File.ReadAllBytes(_temp[$"set/{ContentNames.VersionRecord}"]);
        Assert.Equal(new byte[ContentNames.PrefixLength], signed[..ContentNames.PrefixLength]);
        using var before = JsonDocument.Parse(built.AsMemory(ContentNames.PrefixLength));
        using var after = JsonDocument.Parse(signed.AsMemory(ContentNames.PrefixLength));
        var keys = after.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(before.RootElement.EnumerateObject().Select(p => p.Name).Append(SignedRecord.HashesKey), keys);
        foreach (var property in before.RootElement.EnumerateObject())
            Assert.Equal(property.Value.GetRawText(), after.RootElement.GetProperty(property.Name).GetRawText());

        // Unchanged bundles are listed too: a client checks whichever copy it has downloaded.
        var versionFiles = SourceFiles.RelativePaths(Path.Combine(_temp["v2"], ContentNames.PackageFolder))
            .Where(f => f is not (ContentNames.VersionRecord or ContentNames.LogoFile or ContentNames.ChannelFile));
        var digests = after.RootElement.GetProperty(SignedRecord.HashesKey).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        Assert.Equal(versionFiles, digests.Keys);
        Assert.Contains(ContentNames.BundleFileName("keep"), digests.Keys);
        foreach (var (file, digest) in digests)
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(V2(file)))), digest);
    }

    [Fact]
    public void The_signature_beside_the_record_verifies_over_its_stored_bytes_and_nothing_else()
    {
        Update().Succeeded();

        byte[] record = File.ReadAllBytes(_temp[$"set/{ContentNames.VersionRecord}"]);
        byte[] signature = File.ReadAllBytes(_temp[$"set/{Signature}"]);
        Assert.Equal(64, signature.Length);
        Assert.True(_key.VerifyData(record, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        record[^2] ^= 1;
        Assert.False(_key.VerifyData(record, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void The_list_ends_with_the_signature_and_then_the_record_each_with_the_size_and_md5_of_the_signed_files()
    {
        Update().Succeeded();

        using var list = JsonDocument.Parse(File.ReadAllBytes(_temp[$"set/{UpdateSet.ListFileName}"]));
        var files = list.RootElement.GetProperty("files").EnumerateArray().ToList();
        Assert.Equal(
            [ContentNames.BundleFileName("art"), Signature, ContentNames.VersionRecord],
            files.Select(f => f.GetProperty("path").GetString()![(ContentNames.DownloadedFolder.Length + 1)..]));
        foreach (var file in files[1..])
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(_temp["set"], file.GetProperty("path").GetString()![(ContentNames.DownloadedFolder.Length + 1)..]));
            Assert.Equal(bytes.Length, file.GetProperty("size").GetInt64());
            Assert.Equal(ContentNames.Md5Hex(bytes), file.GetProperty("md5").GetString());
        }
    }

    [Fact]
    public void A_change_that_leaves_the_record_as_it_was_still_brings_the_signed_record_and_no_change_brings_nothing()
    {
        _source.Write("Assets/keep/k.txt", "changed, same version");
        Cli.Build(_source.Path, _temp["v2b"]).Succeeded();
        Cli.Run("update", _temp["v2"], _temp["v2b"], "--out", _temp["set"], "--base-url", "http://cdn.test/", "--signing-key", _temp["key.pem"]).Succeeded();
        Assert.Equal(new[] { ContentNames.BundleFileName("keep"), Signature, ContentNames.VersionRecord, UpdateSet.ListFileName }.Order(StringComparer.Ordinal),
            SourceFiles.RelativePaths(_temp["set"]));

        Assert.Empty(UpdateSet.Write(_temp["v2"], _temp["v2"], _temp["set"], "http://cdn.test/", _key));
    }

    public static TheoryData<string, Func<string>, string> BadKeys => new()
    {
        { "missing", () => "", "signing key not found" },
        { "not pem", () => "just text", "not a PEM file holding an ECDSA P-256 private key" },
        { "public only", () => ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfoPem(), "not a PEM file holding an ECDSA P-256 private key" },
        { "rsa", () => RSA.Create(2048).ExportPkcs8PrivateKeyPem(), "not a PEM file holding an ECDSA P-256 private key" },
        { "p-384", () => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportPkcs8PrivateKeyPem(), "not on the P-256 curve" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_key_file_that_cannot_sign_fails_naming_it_and_writes_nothing(string kind, Func<string> pem, string problem)
    {
        if (kind != "missing") File.WriteAllText(_temp["bad.pem"], pem());

        var run = Update(keyFile: "bad.pem");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(_temp["bad.pem"], run.Stderr);
        Assert.Contains(problem, run.Stderr);
        Assert.False(Directory.Exists(_temp["set"]));
    }

    [Fact]
    public void Keygen_writes_a_key_that_signs_sets_and_prints_its_public_key_and_never_overwrites_one()
    {
        var run = Cli.Run("keygen", "--out", _temp["keys/new.pem"]).Succeeded();
        string publicKey = run.Stdout.Split(": ")[^1].Trim();
        Cli.Run("update", _temp["v1"], _temp["v2"], "--out", _temp["set"], "--base-url", "http://cdn.test/", "--signing-key", _temp["keys/new.pem"]).Succeeded();
        using var verifier = ECDsa.Create();
        verifier.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        Assert.True(verifier.VerifyData(File.ReadAllBytes(_temp[$"set/{ContentNames.VersionRecord}"]), File.ReadAllBytes(_temp[$"set/{Signature}"]),
            HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        string written = File.ReadAllText(_temp["keys/new.pem"]);
        var again = Cli.Run("keygen", "--out", _temp["keys/new.pem"]);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("never overwritten", again.Stderr);
        Assert.Equal(written, File.ReadAllText(_temp["keys/new.pem"]));
    }
}
