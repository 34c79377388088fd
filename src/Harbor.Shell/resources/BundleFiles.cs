namespace ResCheck;

/// <summary>
/// Where a bundle's stored file is: the downloaded copy when there is one that the signed version record
/// vouches for, else the package copy. Both forms are needed, the load form for the direct archive loader
/// and the request form for web requests.
/// </summary>
internal static class BundleFiles
{
    /// <param name="bundleName">Full bundle name with ".dat", possibly with folders ("ui/login.dat").</param>
    public static string LoadPath(string bundleName)
    {
        string file = filetool.getfilenamemd5(bundleName);
        string downloaded = pathtool.combine(pathtool.loadabrespath, file);
        return UseDownloaded(file, downloaded) ? downloaded : pathtool.combine(pathtool.loadabpackpath, file);
    }

    /// <param name="bundleName">Full bundle name with ".dat", possibly with folders ("ui/login.dat").</param>
    public static string RequestPath(string bundleName)
    {
        string file = filetool.getfilenamemd5(bundleName);
        bool downloaded = UseDownloaded(file, pathtool.combine(pathtool.loadabrespath, file));
        return pathtool.combine(downloaded ? pathtool.reqabrespath : pathtool.reqabpackpath, file);
    }

    // Downloaded bundles hold code, so one is opened only when it is exactly the file the record lists. Without a
    // signed record in use no downloaded file can be, so the file system is not asked (a start looks up hundreds).
    static bool UseDownloaded(string file, string downloaded) =>
        VerifiedDownloads.InUse && filetool.exists(downloaded) && VerifiedDownloads.Matches(file, downloaded);
}
