/// <summary>
/// Moves a staged update (<see cref="UpdateFolders.Staged"/>) into the downloaded content folder at launch,
/// and only when it is whole: its version record is signed and usable, not older than the package nor than
/// the highest version accepted so far, names only files inside the content folder, and every file the new
/// content will hold matches its SHA-256 in the record (the staged ones, and those of the content in use that
/// the update does not bring). The content it replaces moves to <see cref="UpdateFolders.Previous"/>; a
/// refused update is deleted and leaves the content in use as it was. Main thread only.
/// </summary>
internal static class UpdateStaging
{
    /// <summary>Promotes the staged update; its version, or null with <paramref name="reason"/> saying why it was refused.</summary>
    public static int? TryPromote(int packageVersion, int highestAccepted, out string? reason)
    {
        string staged = UpdateFolders.Staged, live = UpdateFolders.Live;
        string recordPath = Path.Combine(staged, zxconfig.recordfile);
        if (!File.Exists(recordPath))
        {
            reason = "it has no version record";
            return null;
        }
        var record = Managers.HotUpdateManager.ReadSignedRecord(recordPath, out var hashes, out reason);
        if (record is null)
            return null;
        int version = MiniQuill.ToInt32(record["ver"]);
        if (version < packageVersion)
            reason = $"its version {version} is older than the package's version {packageVersion}";
        else if (version < highestAccepted)
            reason = $"its version {version} is older than version {highestAccepted}, the highest accepted so far (a replayed update)";
        else
            reason = CheckFiles(hashes!, staged, live, out var carried) ?? Move(carried!, staged, live);
        return reason is null ? version : null;
    }

    // Null when every file of the new content matches the record; the files of the content in use that the
    // new content keeps come back in carried.
    static string? CheckFiles(Dictionary<string, string> hashes, string staged, string live, out List<string>? carried)
    {
        carried = null;
        foreach (string file in hashes.Keys)
        {
            if (UpdateFolders.RelativeInside(live, file) is null || Path.IsPathRooted(file))
                return $"its record lists \"{file}\", which is not a file inside the content folder";
        }
        var stagedFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(staged, "*", SearchOption.AllDirectories))
        {
            string file = Path.GetRelativePath(staged, path).Replace('\\', '/');
            // The record and its signature are checked already; a temporary file is what a broken write left.
            if (file is zxconfig.recordfile || file == zxconfig.recordfile + SignedVersionRecord.SignatureSuffix
                || file.EndsWith(filetool.PartialSuffix, StringComparison.Ordinal))
                continue;
            if (!hashes.TryGetValue(file, out string? expected))
                return $"the file \"{file}\" is not listed by its record";
            if (VerifiedDownloads.Sha256Of(path) != expected)
                return $"the file \"{file}\" does not match its SHA-256 in the record";
            stagedFiles.Add(file);
        }
        carried = [];
        foreach (var (file, expected) in hashes)
        {
            string inUse = Path.Combine(live, file);
            if (stagedFiles.Contains(file) || !File.Exists(inUse))
                continue;
            if (VerifiedDownloads.Sha256Of(inUse) != expected)
                return $"the file \"{file}\" in use does not match its SHA-256 in the record, and the update does not bring it";
            carried.Add(file);
        }
        return null;
    }

    // The kept files are copied into the staged set, which then takes the place of the content in use.
    static string? Move(List<string> carried, string staged, string live)
    {
        try
        {
            foreach (string file in carried)
            {
                string target = Path.Combine(staged, file);
                pathtool.checkfiledirectory(target);
                File.Copy(Path.Combine(live, file), target, overwrite: true);
            }
            foreach (string partial in Directory.EnumerateFiles(staged, "*" + filetool.PartialSuffix, SearchOption.AllDirectories))
                File.Delete(partial);
            // Without content in use, an earlier promotion stopped between its two moves: what it replaced is
            // in the previous folder already and stays there.
            string previous = UpdateFolders.Previous;
            bool replacing = Directory.Exists(live);
            if (replacing)
            {
                if (Directory.Exists(previous))
                    Directory.Delete(previous, recursive: true);
                Directory.Move(live, previous);
            }
            try
            {
                Directory.Move(staged, live);
            }
            catch when (replacing)
            {
                Directory.Move(previous, live);
                throw;
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be moved into place ({ex.Message})";
        }
    }
}
