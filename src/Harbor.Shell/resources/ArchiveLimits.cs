using Harbor.Engine.Hosting;
using Harbor.Shell;

/// <summary>
/// How far compressed data may inflate, from the settings file's "archive" section, read once per start:
/// one gzip input ("maxGzipBytes", 16 MiB: realtime messages and Lua's texts) and one ZIP entry
/// ("maxZipEntryBytes", 512 MiB). A small input can claim any size, so the limit is what keeps a crafted
/// one from filling memory or disk. Safe on any thread.
/// </summary>
internal static class ArchiveLimits
{
    const string Section = "archive";
    public const string GzipSetting = Section + ".maxGzipBytes";
    public const string ZipEntrySetting = Section + ".maxZipEntryBytes";
    const long DefaultGzipBytes = 16L << 20;
    const long DefaultZipEntryBytes = 512L << 20;

    static volatile Limits? s_limits;

    static ArchiveLimits()
    {
        ShellEnvironment.Resetting += () => s_limits = null;
    }

    public static long MaxGzipBytes => Current.Gzip;

    public static long MaxZipEntryBytes => Current.ZipEntry;

    static Limits Current => s_limits ??= Read();

    static Limits Read()
    {
        ShellEnvironment.Settings.TryGetSection(Section, out Settings archive);
        // Inflated data is held in one array.
        long gzip = Math.Clamp(archive.GetLong("maxGzipBytes", DefaultGzipBytes), 0, Array.MaxLength);
        long entry = Math.Clamp(archive.GetLong("maxZipEntryBytes", DefaultZipEntryBytes), 0, Array.MaxLength);
        return new Limits(gzip, entry);
    }

    sealed record Limits(long Gzip, long ZipEntry);
}
