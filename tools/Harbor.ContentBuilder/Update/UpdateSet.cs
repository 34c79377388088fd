using System.Security.Cryptography;
using Harbor.ContentBuilder.Output;
using Harbor.ContentBuilder.Signing;

namespace Harbor.ContentBuilder.Update;

/// <summary>
/// Compares two build outputs and writes the files a client of the old content must download to have the
/// new content, with a list (<see cref="ListFileName"/>) giving each file's place, size, MD5 and URL.
/// With a signing key the set's version record carries the SHA-256 of every file of the new version and
/// a signature of the record comes with it; clients use downloaded content only under such a record.
/// </summary>
public static class UpdateSet
{
    public const string ListFileName = "updatelist.json";

    // Launch files are only ever read from the package, so downloading them would change nothing.
    private static readonly string[] s_packageOnly = [ContentNames.LogoFile, ContentNames.ChannelFile];

    public static IReadOnlyList<UpdateFile> Write(string oldRoot, string newRoot, string setDir, string baseUrl, ECDsa? signingKey = null)
    {
        string oldFolder = PackageFolderOf(oldRoot);
        string newFolder = PackageFolderOf(newRoot);
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out _)) throw new BuildException("--base-url", $"\"{baseUrl}\" is not an absolute URL");
        string recordPath = Path.Combine(newFolder, ContentNames.VersionRecord);
        if (!File.Exists(recordPath)) throw new BuildException(recordPath, "the new build has no version record");
        int version = VersionRecord.ReadVersion(recordPath);

        var changed = new List<(string Relative, byte[] Bytes)>();
        foreach (string relative in SourceFiles.RelativePaths(newFolder))
        {
            if (s_packageOnly.Contains(relative, StringComparer.Ordinal)) continue;
            byte[] bytes = File.ReadAllBytes(Path.Combine(newFolder, relative));
            string oldPath = Path.Combine(oldFolder, relative);
            if (File.Exists(oldPath) && File.ReadAllBytes(oldPath).AsSpan().SequenceEqual(bytes)) continue;
            changed.Add((relative, bytes));
        }
        if (signingKey is not null && changed.Count > 0) changed = Signed(changed, newFolder, recordPath, signingKey);
        // The version record switches a client over to the new content, so it comes after everything it names,
        // its signature just before it (the stable sort keeps path order otherwise).
        changed = changed.OrderBy(f => f.Relative == ContentNames.VersionRecord ? 2 : f.Relative == SignatureFile ? 1 : 0).ToList();

        string urlBase = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        var files = changed.Select(f => new UpdateFile(
            ContentNames.DownloadedFolder + "/" + f.Relative,
            f.Bytes.LongLength,
            ContentNames.Md5Hex(f.Bytes),
            urlBase + f.Relative)).ToList();

        using var staged = StagedFolder.Begin(setDir, oldRoot, newRoot);
        foreach (var (relative, bytes) in changed)
        {
            string target = Path.Combine(staged.Path, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        File.WriteAllBytes(Path.Combine(staged.Path, ListFileName), StableJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("ver", version);
            w.WriteStartArray("files");
            foreach (var f in files)
            {
                w.WriteStartObject();
                w.WriteString("path", f.Path);
                w.WriteNumber("size", f.Size);
                w.WriteString("md5", f.Md5);
                w.WriteString("url", f.Url);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }));
        staged.Commit();
        return files;
    }

    private static string SignatureFile => ContentNames.VersionRecord + SignedRecord.SignatureSuffix;

    // The signed record differs from the build's own, so it is always part of a signed set, with its signature.
    private static List<(string Relative, byte[] Bytes)> Signed(List<(string Relative, byte[] Bytes)> changed, string newFolder, string recordPath, ECDsa key)
    {
        var versionFiles = SourceFiles.RelativePaths(newFolder)
            .Where(relative => relative != ContentNames.VersionRecord && !s_packageOnly.Contains(relative, StringComparer.Ordinal))
            .Select(relative => (relative, File.ReadAllBytes(Path.Combine(newFolder, relative))));
        byte[] record = SignedRecord.WithHashes(recordPath, File.ReadAllBytes(recordPath), versionFiles);
        var signed = changed.Where(f => f.Relative != ContentNames.VersionRecord).ToList();
        signed.Add((SignatureFile, SignedRecord.Sign(record, key)));
        signed.Add((ContentNames.VersionRecord, record));
        return signed;
    }

    private static string PackageFolderOf(string root)
    {
        string folder = Path.Combine(root, ContentNames.PackageFolder);
        return Directory.Exists(folder) ? folder : throw new BuildException(root, $"not a build output (no \"{ContentNames.PackageFolder}\" folder)");
    }
}
