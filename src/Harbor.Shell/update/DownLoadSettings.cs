using Harbor.Engine.Hosting;
using Harbor.Shell;

namespace NetWork.DownLoad;

/// <summary>
/// What a transfer takes from the settings file's "download" section, read when the transfer is created:
/// the largest body it accepts ("maxBytes", 1 GiB by default), the pause before a retry ("retryPauseMs",
/// 2000) and the time-out of the request and of each read ("timeoutMs", 60000); and the folder every
/// downloaded file must stay inside (the persistent data folder).
/// </summary>
internal sealed record DownLoadSettings(long MaxBytes, int RetryPauseMilliseconds, int TimeoutMilliseconds, string DataFolder)
{
    const string Section = "download";
    const long DefaultMaxBytes = 1L << 30;
    const int DefaultRetryPause = 2000;
    const int DefaultTimeout = 60000;

    public static DownLoadSettings Current()
    {
        ShellEnvironment.Settings.TryGetSection(Section, out Settings download);
        // A body lives in one array until it has passed its tests.
        long maxBytes = Math.Clamp(download.GetLong("maxBytes", DefaultMaxBytes), 0, Array.MaxLength);
        int pause = Math.Max(0, download.GetInt("retryPauseMs", DefaultRetryPause));
        int timeout = Math.Max(1, download.GetInt("timeoutMs", DefaultTimeout));
        return new DownLoadSettings(maxBytes, pause, timeout, ShellEnvironment.PersistentDataPath);
    }

    /// <summary>True when <paramref name="path"/> names something below the data folder (not the folder itself).</summary>
    public bool IsInsideDataFolder(string path)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(DataFolder)) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DataFolder)) + Path.DirectorySeparatorChar;
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return full.Length > root.Length && full.StartsWith(root, comparison);
        }
        catch (Exception failure) when (failure is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
