using Harbor.Engine.Hosting;
using Harbor.Shell;

namespace NetWork.DownLoad;

/// <summary>
/// What a transfer takes from the settings file's "download" section, read when the transfer is created:
/// the largest body it accepts ("maxBytes", 1 GiB by default), the pause before a retry ("retryPauseMs",
/// 2000), the time-out of the request and of each read ("timeoutMs", 60000) and the deadline of the whole
/// transfer, every attempt and pause included ("deadlineMs", 600000), so a server that drips its answer cannot
/// hold the queue for longer.
/// </summary>
internal sealed record DownLoadSettings(long MaxBytes, int RetryPauseMilliseconds, int TimeoutMilliseconds, int DeadlineMilliseconds)
{
    const string Section = "download";
    const long DefaultMaxBytes = 1L << 30;
    const int DefaultRetryPause = 2000;
    const int DefaultTimeout = 60000;
    const int DefaultDeadline = 600000;

    public static DownLoadSettings Current()
    {
        ShellEnvironment.Settings.TryGetSection(Section, out Settings download);
        // A body lives in one array until it has passed its tests.
        long maxBytes = Math.Clamp(download.GetLong("maxBytes", DefaultMaxBytes), 0, Array.MaxLength);
        int pause = Math.Max(0, download.GetInt("retryPauseMs", DefaultRetryPause));
        int timeout = Math.Max(1, download.GetInt("timeoutMs", DefaultTimeout));
        int deadline = Math.Max(1, download.GetInt("deadlineMs", DefaultDeadline));
        return new DownLoadSettings(maxBytes, pause, timeout, deadline);
    }
}
