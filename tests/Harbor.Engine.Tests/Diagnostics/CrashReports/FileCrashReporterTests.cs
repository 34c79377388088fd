/*
 * Checks that crash reports are written as separate JSON files and that a failed write does not
 * reach the caller. Each test works in its own temporary folder, which Dispose removes with
 * everything in it. The first test parses the files back and compares their fields, while the
 * second blocks the folder and looks for an error in the engine log.
 */
using System.Text.Json;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Diagnostics.CrashReports;

namespace Harbor.Engine.Tests.Diagnostics.CrashReports;

public sealed class FileCrashReporterTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-crash-");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void Each_report_is_one_complete_json_file_in_a_folder_created_on_demand()
    {
        string folder = Path.Combine(_root.FullName, "data", "crashes");
        var reporter = new FileCrashReporter(folder);
        reporter.Initialise("key-1", "channel-7");
        // Quotes, line breaks, a tab and non-ASCII text must all survive JSON escaping and the
        // file encoding.
        const string stack = "main.lua:3: attempt to index a nil value \"x\"\n\tstack traceback: 中文";

        reporter.ReportException("Lua_EX", stack, "lua");
        // The same title twice must give two files, so the second report may not overwrite the
        // first.
        reporter.ReportException("Lua_EX", "second", "lua");

        string[] files = Directory.GetFiles(folder);
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.EndsWith(".json", f));
        var reports = files.Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement).ToList();
        // The order of GetFiles is not guaranteed, so the report is found by its text.
        var first = Assert.Single(reports, r => r.GetProperty("text").GetString() == stack);
        Assert.Equal("Lua_EX", first.GetProperty("title").GetString());
        Assert.Equal("lua", first.GetProperty("language").GetString());
        Assert.Equal("key-1", first.GetProperty("appkey").GetString());
        Assert.Equal("channel-7", first.GetProperty("channel").GetString());
        Assert.True(DateTimeOffset.TryParse(first.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_not_thrown()
    {
        // A file where the folder should be makes every write fail.
        string blocked = Path.Combine(_root.FullName, "blocked");
        File.WriteAllText(blocked, "");
        using var log = new LogRecorder(blocked);

        new FileCrashReporter(blocked).ReportException("title", "text", "lua");

        Assert.Contains(log.Lines, line => line.Level == LogLevel.Error);
        // The blocking file must be the only entry, so the failed write left nothing beside it.
        Assert.Equal([blocked], Directory.GetFileSystemEntries(_root.FullName));
    }
}
