using System.Security.Cryptography;
using System.Text.Json;

namespace Harbor.Shell.Tests.Update;

/// <summary>
/// A staged update is moved into the downloaded content folder at launch only when its signed record vouches for
/// every file the new content will hold; otherwise it is deleted and the content in use stays as it was.
/// </summary>
public sealed class UpdateStagingTests : IDisposable
{
    static readonly byte[] InUse = [1, 1, 1], Kept = [2, 2, 2], Brought = [3, 3, 3];

    readonly VersionShell _shell = new();

    public UpdateStagingTests()
    {
        _shell.WritePackage(VersionRecords.Package());
        // Version 6 is in use: one bundle it brought, one that the next update keeps.
        WriteFile(pathtool.loadabrespath, "a.dat", InUse);
        WriteFile(pathtool.loadabrespath, "ui/kept.dat", Kept);
        _shell.WriteDownloaded(VersionRecords.Downloaded(6, ("sha256", Digests(("a.dat", InUse), ("ui/kept.dat", Kept)))));
        _shell.LoadVersionData();
        Assert.Equal(6, zxversion.resversion);
    }

    public void Dispose() => _shell.Dispose();

    static string Staged => pathtool.loadabrespath + ".staged";

    [Fact]
    public void A_whole_update_replaces_the_content_in_use_keeps_what_it_does_not_bring_and_keeps_the_old_content_aside()
    {
        Stage(7, [("a.dat", Brought)], ("a.dat", Brought), ("ui/kept.dat", Kept));

        _shell.LoadVersionData();

        Assert.Equal(7, zxversion.resversion);
        Assert.Equal(Brought, File.ReadAllBytes(Path.Combine(pathtool.loadabrespath, "a.dat")));
        Assert.Equal(Kept, File.ReadAllBytes(Path.Combine(pathtool.loadabrespath, "ui", "kept.dat")));
        Assert.True(VerifiedDownloads.Matches("a.dat", Path.Combine(pathtool.loadabrespath, "a.dat")));
        Assert.Equal(InUse, File.ReadAllBytes(Path.Combine(pathtool.loadabrespath + ".previous", "a.dat")));
        Assert.False(Directory.Exists(Staged));
        using var state = JsonDocument.Parse(File.ReadAllBytes(pathtool.loadabrespath + ".state.json"));
        Assert.Equal((7, 7, 6), (state.RootElement.GetProperty("highest").GetInt32(), state.RootElement.GetProperty("trial").GetInt32(),
            state.RootElement.GetProperty("previous").GetInt32()));
        Assert.Empty(_shell.Errors);
    }

    public static TheoryData<string, Action, string> Refusals => new()
    {
        { "a file the record does not list", () => Stage(7, [("a.dat", Brought), ("extra.dat", Brought)], ("a.dat", Brought), ("ui/kept.dat", Kept)),
            "the file \"extra.dat\" is not listed by its record" },
        { "a file that does not match", () => Stage(7, [("a.dat", [9])], ("a.dat", Brought), ("ui/kept.dat", Kept)),
            "the file \"a.dat\" does not match its SHA-256 in the record" },
        { "a file in use it does not bring", () => Stage(7, [("a.dat", Brought)], ("a.dat", Brought), ("ui/kept.dat", [7])),
            "the file \"ui/kept.dat\" in use does not match its SHA-256 in the record, and the update does not bring it" },
        { "a name outside the content folder", () => Stage(7, [("a.dat", Brought)], ("a.dat", Brought), ("../../prefs.db", [5])),
            "its record lists \"../../prefs.db\", which is not a file inside the content folder" },
        { "an older version (a replay)", () => Stage(5, [("a.dat", Brought)], ("a.dat", Brought)),
            "its version 5 is older than version 6, the highest accepted so far (a replayed update)" },
        { "no record", () => WriteFile(Staged, "a.dat", Brought), "it has no version record" },
        { "a broken signature", () =>
            {
                Stage(7, [("a.dat", Brought)], ("a.dat", Brought), ("ui/kept.dat", Kept));
                File.WriteAllBytes(Path.Combine(Staged, zxconfig.recordfile + ".sig"), new byte[64]);
            }, "its signature does not verify with the content signing key" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_update_that_is_not_whole_is_refused_and_the_content_in_use_stays(string what, Action stage, string reason)
    {
        _ = what;
        stage();

        _shell.LoadVersionData();

        Assert.Equal(6, zxversion.resversion);
        Assert.Equal(InUse, File.ReadAllBytes(Path.Combine(pathtool.loadabrespath, "a.dat")));
        Assert.True(VerifiedDownloads.Matches("a.dat", Path.Combine(pathtool.loadabrespath, "a.dat")));
        Assert.False(Directory.Exists(Staged));
        Assert.False(Directory.Exists(pathtool.loadabrespath + ".previous"));
        Assert.False(_shell.Manager.bClearUpRes);
        Assert.Equal([$"The downloaded update in \"{Staged}\" is refused: {reason}. The content in use stays as it was."], _shell.Errors);
    }

    [Fact]
    public void A_signed_record_put_in_place_behind_the_shells_back_is_refused_when_older_than_the_highest_accepted()
    {
        _shell.WriteDownloaded(VersionRecords.Downloaded(5, ("sha256", Digests(("a.dat", InUse)))));
        _shell.WritePackage(VersionRecords.Package(("ver", "4")));

        _shell.LoadVersionData();

        Assert.Equal(4, zxversion.resversion);
        Assert.True(_shell.Manager.bClearUpRes);
        Assert.Contains(_shell.Errors, e => e.Contains("older than version 6, the highest accepted so far (a replayed update)", StringComparison.Ordinal));
    }

    // Writes the staged files and a signed record of the version that lists the given digests.
    static void Stage(int version, (string Name, byte[] Bytes)[] files, params (string Name, byte[] Bytes)[] listed)
    {
        foreach (var (name, bytes) in files)
            WriteFile(Staged, name, bytes);
        string record = Path.Combine(Staged, zxconfig.recordfile);
        File.WriteAllBytes(record, VersionRecords.Downloaded(version, ("sha256", Digests(listed))));
        SignedRecords.Sign(record);
    }

    static void WriteFile(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    static string Digests(params (string Name, byte[] Bytes)[] files) =>
        "{" + string.Join(",", files.Select(f => $"\"{f.Name}\":\"{Convert.ToHexStringLower(SHA256.HashData(f.Bytes))}\"")) + "}";
}
