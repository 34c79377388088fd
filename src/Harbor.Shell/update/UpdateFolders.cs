/// <summary>
/// The downloaded content folder and the places beside it that updates use. Downloads meant for the content
/// folder land in "<c>….staged</c>" while the game runs; the next launch moves a staged set that verifies
/// into the content folder, keeping what it replaced in "<c>….previous</c>" until the new content has proved
/// itself (<see cref="UpdateStaging"/>). Paths are confined: nothing of an update may land outside its folder.
/// </summary>
internal static class UpdateFolders
{
    /// <summary>The downloaded content folder (load form).</summary>
    public static string Live => Path.GetFullPath(pathtool.loadabrespath);

    public static string Staged => Live + ".staged";

    public static string Previous => Live + ".previous";

    /// <summary>What the launches know of updates: the highest accepted version and an update on trial.</summary>
    public static string StateFile => Live + ".state.json";

    /// <summary>Where a download for <paramref name="path"/> in the content folder is written, or null when the path
    /// is not a full path of a file inside the content folder.</summary>
    public static string? StagedPathOf(string? path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) && RelativeInside(Live, path) is { } relative ? Path.Combine(Staged, relative) : null;

    /// <summary>The path of <paramref name="path"/> relative to <paramref name="folder"/>, or null when it does not
    /// resolve to something below the folder (the folder itself, "..", absolute names elsewhere).</summary>
    public static string? RelativeInside(string folder, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            string full = Path.GetFullPath(path, folder);
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return full.Length > root.Length && full.StartsWith(root, comparison) ? full[root.Length..] : null;
        }
        catch (Exception failure) when (failure is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
