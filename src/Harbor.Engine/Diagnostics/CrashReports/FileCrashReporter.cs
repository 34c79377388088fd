using System.Globalization;
using System.Text.Json;

namespace Harbor.Engine.Diagnostics.CrashReports;

/// <summary>
/// Writes each report as one JSON file (time, title, language, text, and the application key and channel
/// once initialised) into a folder. A report that cannot be written is logged and dropped.
/// </summary>
public sealed class FileCrashReporter : ICrashReporter
{
    readonly string _folder;
    volatile string _appKey = "";
    volatile string _channelId = "";

    public FileCrashReporter(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = Path.GetFullPath(folder);
    }

    public string Folder => _folder;

    public void Initialise(string appKey, string channelId)
    {
        _appKey = appKey ?? "";
        _channelId = channelId ?? "";
    }

    public void ReportException(string title, string text, string language)
    {
        DateTimeOffset now = DateTimeOffset.Now;
        string name = string.Create(CultureInfo.InvariantCulture, $"crash-{now:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.json");
        string path = Path.Combine(_folder, name);
        string partial = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(partial, FileMode.CreateNew, FileAccess.Write))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteString("time", now.ToString("O", CultureInfo.InvariantCulture));
                json.WriteString("title", title ?? "");
                json.WriteString("language", language ?? "");
                json.WriteString("text", text ?? "");
                json.WriteString("appkey", _appKey);
                json.WriteString("channel", _channelId);
                json.WriteEndObject();
            }
            // Renamed only when complete, so a reader never sees half a report.
            File.Move(partial, path);
        }
        catch (Exception failure)
        {
            EngineLog.Error($"Cannot write the crash report '{path}': {failure.Message}");
            TryDelete(partial);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Nothing more to do: the report is lost either way.
        }
    }
}
