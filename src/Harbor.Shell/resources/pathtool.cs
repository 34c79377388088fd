using Harbor.Shell;
using Harbor.Lua;

/// <summary>
/// Where content lives and how paths are joined. The package content folder ships with the app; the
/// downloaded content folder holds what updates fetched and wins over the package copy file by file. Each
/// comes in a request form (a "file://" URL for web requests) and a load form (a plain path).
/// </summary>
[LuaExport]
public static class pathtool
{
    const string RequestScheme = "file:///";
    const string DownloadedAssetsFolder = "/assets";

    // Computed on first use after each start: the shell's folders are known only once it has started.
    static Locations? s_locations;

    static pathtool()
    {
        ShellEnvironment.Resetting += () => s_locations = null;
    }

    /// <summary>The package content root as a URL.</summary>
    public static string requestpackpath => Current.RequestPack;

    /// <summary>The package content root; on the desktop the package is a plain folder.</summary>
    public static string loadpackpath => Current.LoadPack;

    public static string requestrespath => Current.RequestRes;

    public static string loadrespath => Current.LoadRes;

    /// <summary>Package content folder, request form.</summary>
    public static string reqabpackpath => Current.ReqAbPack;

    /// <summary>Package content folder, load form.</summary>
    public static string loadabpackpath => Current.LoadAbPack;

    /// <summary>Downloaded content folder, request form.</summary>
    public static string reqabrespath => Current.ReqAbRes;

    /// <summary>Downloaded content folder, load form.</summary>
    public static string loadabrespath => Current.LoadAbRes;

    static Locations Current => s_locations ??= Locations.Compute();

    /// <summary>
    /// Joins path pieces: one leading "/", "\" or ":" of a piece is dropped and a "/" is put between pieces
    /// unless the path so far ends in a separator or ":". An empty piece ends the join. Nothing else is
    /// normalised.
    /// </summary>
    public static string combine(params string?[]? vpath)
    {
        if (vpath is null || vpath.Length == 0 || string.IsNullOrEmpty(vpath[0]))
            return string.Empty;
        string result = vpath[0]!;
        for (int i = 1; i < vpath.Length; i++)
        {
            string? piece = vpath[i];
            if (string.IsNullOrEmpty(piece))
                return result;
            if (piece[0] is '/' or '\\' or ':')
                piece = piece[1..];
            result = result[^1] is '/' or ':' or '\\' ? result + piece : result + "/" + piece;
        }
        return result;
    }

    public static bool exists(string? dirpath) => !string.IsNullOrEmpty(dirpath) && Directory.Exists(dirpath);

    /// <summary>Deletes the folder with everything in it; false when there is no such folder.</summary>
    public static bool delete(string? dirpath)
    {
        if (!exists(dirpath))
            return false;
        Directory.Delete(dirpath!, recursive: true);
        return true;
    }

    public static string? getdirectoryname(string? fullPath) => Path.GetDirectoryName(fullPath);

    public static string? getfilename(string? filePath) => Path.GetFileName(filePath);

    /// <summary>The files directly in the folder, in ordinal order; null when the folder does not exist.</summary>
    public static string[]? getdirectoryfiles(string? sourcepath) =>
        exists(sourcepath) ? Sorted(Directory.GetFiles(sourcepath!)) : null;

    /// <summary>The direct subfolders, in ordinal order; null when the folder does not exist.</summary>
    public static string[]? getalldirectorys(string? sourcepath) =>
        exists(sourcepath) ? Sorted(Directory.GetDirectories(sourcepath!)) : null;

    public static void checkfiledirectory(string filePath)
    {
        string? folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder))
            checkdirectory(folder);
    }

    public static void checkdirectory(string fullPath)
    {
        if (!Directory.Exists(fullPath))
            Directory.CreateDirectory(fullPath);
    }

    public static void recreatedirectory(string fullPath)
    {
        delete(fullPath);
        Directory.CreateDirectory(fullPath);
    }

    /// <summary>
    /// Copies <paramref name="soudir"/> into <paramref name="tardir"/> recursively, skipping files whose path
    /// ends with one of the comma-separated <paramref name="ignores"/>. The callback hears of each target
    /// folder before it is created and of each copied file.
    /// </summary>
    public static void deepcopy(string soudir, string tardir, Action<string>? callback, string? ignores)
    {
        // An empty piece would end every path and skip everything, so "a,,b" or a trailing comma drops it.
        string[] suffixes = string.IsNullOrEmpty(ignores) ? [] : ignores.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (!Directory.Exists(tardir))
        {
            callback?.Invoke(tardir);
            Directory.CreateDirectory(tardir);
        }
        if (!Directory.Exists(soudir))
            return;
        foreach (string file in Sorted(Directory.GetFiles(soudir)))
        {
            if (zxcssuffix.checkfiletype(file, suffixes))
                continue;
            string target = file.Replace(soudir, tardir, StringComparison.Ordinal);
            filetool.copy(file, target);
            callback?.Invoke(target);
        }
        foreach (string folder in Sorted(Directory.GetDirectories(soudir)))
            deepcopy(folder, folder.Replace(soudir, tardir, StringComparison.Ordinal), callback, ignores);
    }

    /// <summary>A path relative to the folder that holds the package, made absolute.</summary>
    public static string zenotofullpath(string zenopath) => combine(Current.AppDataFolder, zenopath);

    /// <summary>An absolute path made relative to the folder that holds the package, with "/" separators.</summary>
    public static string fulltozenopath(string fullpath) =>
        fullpath.Replace("\\", "/", StringComparison.Ordinal).Replace(Current.AppDataFolder + "/", string.Empty, StringComparison.Ordinal);

    static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    sealed record Locations(
        string RequestPack, string LoadPack, string RequestRes, string LoadRes,
        string ReqAbPack, string LoadAbPack, string ReqAbRes, string LoadAbRes, string AppDataFolder)
    {
        public static Locations Compute()
        {
            string packageRoot = ShellEnvironment.PackageRoot;
            string dataFolder = ShellEnvironment.PersistentDataPath;
            string requestPack = RequestScheme + packageRoot;
            string loadPack = packageRoot;
            string requestRes = RequestScheme + dataFolder + DownloadedAssetsFolder;
            string loadRes = dataFolder + DownloadedAssetsFolder;
            // The package folder stands for the application data path; relative paths hang off its parent.
            string appDataFolder = (Path.GetDirectoryName(packageRoot) ?? string.Empty).Replace('\\', '/');
            return new Locations(
                requestPack, loadPack, requestRes, loadRes,
                combine(requestPack, zxconfig.encrydatafolder),
                combine(loadPack, zxconfig.encrydatafolder),
                combine(requestRes, zxconfig.encryresfolder),
                combine(loadRes, zxconfig.encryresfolder),
                appDataFolder);
        }
    }
}
