namespace Harbor.Lua.Sandbox;

/// <summary>
/// Where Lua's own file functions (<c>io</c>, <c>os.remove</c>, <c>os.rename</c>, <c>loadfile</c>,
/// <c>dofile</c>) may reach: anything below the writable folder, and below the read-only folders for
/// reading only (a read-only folder wins where it lies inside the writable one). Everything else is refused.
/// Paths are made absolute (relative ones against the working directory) before they are compared, so
/// ".." cannot climb out.
/// </summary>
public sealed class LuaFileAccess
{
    static readonly StringComparison s_comparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    readonly string? _writable;
    readonly string[] _readOnly;

    public LuaFileAccess(string? writableFolder, IEnumerable<string> readOnlyFolders)
    {
        _writable = string.IsNullOrEmpty(writableFolder) ? null : Root(writableFolder);
        _readOnly = [.. readOnlyFolders.Where(folder => !string.IsNullOrEmpty(folder)).Select(Root)];
    }

    /// <summary>No file at all: the state of an environment until the shell says otherwise.</summary>
    public static LuaFileAccess None { get; } = new(null, []);

    /// <summary>The absolute path to use when <paramref name="path"/> may be opened this way, else null and
    /// the reason.</summary>
    public string? Check(string path, bool write, out string reason)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception failure) when (failure is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = "not a usable path";
            return null;
        }
        foreach (string root in _readOnly)
        {
            if (!IsBelow(full, root))
                continue;
            reason = write ? "the game's content is read-only" : "";
            return write ? null : full;
        }
        if (_writable is not null && IsBelow(full, _writable))
        {
            reason = "";
            return full;
        }
        reason = "outside the game's data folder";
        return null;
    }

    static bool IsBelow(string full, string root) => full.Length > root.Length && full.StartsWith(root, s_comparison);

    static string Root(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
}
