using System.Security.Cryptography;
using Harbor.Engine.Diagnostics;
using NetWork.UDP;

namespace Harbor.Shell.Tests.Update;

public sealed class DownLoadEngineTests : IAsyncLifetime
{
    const string RetryNotice = "下载失败";

    readonly MisbehavingServer _server = new();
    readonly byte[] _file = RandomBytes(10_000, seed: 1);

    public Task InitializeAsync()
    {
        _server.Serve("f", _file);
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => _server.DisposeAsync().AsTask();

    [Fact]
    public void Files_arrive_whole_in_order_and_the_last_frame_reports_progress_then_the_file_then_the_end()
    {
        using var shell = new NetShell();
        byte[] empty = [], small = RandomBytes(3, seed: 2), large = RandomBytes(70_000, seed: 3);
        _server.Serve("empty", empty);
        _server.Serve("small", small);
        _server.Serve("large", large);
        string[] paths = [shell.PathOf("x/empty.dat"), shell.PathOf("small.dat"), shell.PathOf("y/z/large.dat")];

        var batch = BatchLog.Start(shell,
            (paths[0], Md5(empty), [_server.Url("/files/empty")]),
            // No digest given: no digest test.
            (paths[1], "", [_server.Url("/files/small")]),
            (paths[2], Md5(large), [_server.Url("/files/large")]));

        Assert.Equal((200, ""), batch.Finish());
        Assert.Equal(empty, File.ReadAllBytes(NetShell.Staged(paths[0])));
        Assert.Equal(small, File.ReadAllBytes(NetShell.Staged(paths[1])));
        Assert.Equal(large, File.ReadAllBytes(NetShell.Staged(paths[2])));
        Assert.Equal(paths, batch.Finished);
        string[] lastFrame = [.. batch.Events.Where(e => e.Frame == batch.OverFrame).Select(e => e.Text)];
        Assert.Equal([$"progress 3 {70_003}", "one " + paths[2], "over 200 "], lastFrame);
        // Progress is reported once per frame and never goes back.
        var progress = batch.Progress.ToList();
        Assert.Equal(progress.Count, progress.Select(p => p.Frame).Distinct().Count());
        long[] bytes = [.. progress.Select(p => long.Parse(p.Text.Split(' ')[2]))];
        Assert.Equal(bytes.Order(), bytes);
    }

    [Theory]
    [InlineData(new[] { "A" }, new[] { "A", "A", "A" })]
    [InlineData(new[] { "A", "B" }, new[] { "A", "A", "B", "B", "B", "A" })]
    public void A_body_that_keeps_failing_is_tried_three_times_per_mirror_in_the_mirror_order(string[] mirrors, string[] expected)
    {
        using var shell = new NetShell();
        string path = shell.PathOf("f.dat");

        var batch = BatchLog.Start(shell, (path, new string('0', 32), [.. mirrors.Select(m => _server.Url("/files/f?mirror=" + m))]));

        Assert.Equal((NetStatus.CCheckError, path), batch.Finish());
        Assert.Equal(expected.Select(m => "?mirror=" + m), _server.Requests.Select(r => r.Query));
        Assert.False(File.Exists(NetShell.Staged(path)));
        string[] notices = [.. shell.Lines.Where(l => l.Level == LogLevel.Info && l.Text.StartsWith(RetryNotice, StringComparison.Ordinal)).Select(l => l.Text)];
        Assert.Equal(expected.Skip(1).Select((m, i) => $"{RetryNotice}1203->第{i + 2}次下载{_server.Url("/files/f?mirror=" + m)}"), notices);
    }

    public static TheoryData<string, bool, long?, int, int> Failures => new()
    {
        // route or address, right digest, size limit, status, attempts
        { "/status/404", true, null, NetStatus.SNotFind, 1 },
        { "/status/500", true, null, NetStatus.WProtocolError, 1 },
        { "/status/204", true, null, 204, 1 },
        { "/short/f", true, null, NetStatus.CSizeLEqual, 3 },
        // A connection broken under the body is an I/O failure.
        { "/drop/f", true, null, NetStatus.CIOException, 3 },
        { "/nolength/f", true, null, NetStatus.CSizeREqual, 3 },
        { "/nolength/f", true, 1000L, NetStatus.CSizeREqual, 3 },
        { "/files/f", false, null, NetStatus.CCheckError, 3 },
        // Over the size limit: no mirror can help, so it is refused once.
        { "/files/f", true, 9_999L, NetStatus.CSystemException, 1 },
        { "/stall", true, null, NetStatus.WTimeout, 1 },
        { "/stallbody/f", true, null, NetStatus.WTimeout, 1 },
        { "refused", true, null, NetStatus.WConnectFailure, 1 },
        { "http://[::1", true, null, NetStatus.CSystemException, 3 },
        { "ftp://127.0.0.1/f", true, null, NetStatus.CSystemException, 3 },
        { "none", true, null, NetStatus.SEmptyUrl, 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_ends_the_batch_with_its_status_after_its_attempts_and_writes_nothing(
        string route, bool rightDigest, long? maxBytes, int status, int attempts)
    {
        using var shell = new NetShell(maxBytes: maxBytes, timeoutMs: 1000);
        string path = shell.PathOf("f.dat");
        string[] urls = route switch
        {
            "none" => [],
            "refused" => [$"http://127.0.0.1:{MisbehavingServer.UnusedPort()}/f"],
            _ when route.StartsWith('/') => [_server.Url(route)],
            _ => [route],
        };
        string later = _server.Url("/files/f?later");

        // A second file shows the batch stops at the failure.
        var batch = BatchLog.Start(shell, (path, rightDigest ? Md5(_file) : Md5([1]), urls), (shell.PathOf("later.dat"), "", [later]));

        Assert.Equal((status, path), batch.Finish());
        Assert.False(File.Exists(NetShell.Staged(path)));
        Assert.Empty(batch.Finished);
        int retries = shell.Lines.Count(l => l.Text.StartsWith(RetryNotice, StringComparison.Ordinal));
        Assert.Equal(Math.Max(0, attempts - 1), retries);
        if (route.StartsWith('/'))
            Assert.Equal(attempts, _server.PathsStartingWith(route.Split('?')[0]).Count);
        Assert.DoesNotContain(_server.Requests, r => r.Query == "?later");
    }

    [Fact]
    public void A_404_on_the_first_mirror_ends_the_file_at_once_even_with_more_mirrors()
    {
        using var shell = new NetShell();
        string path = shell.PathOf("f.dat");

        var batch = BatchLog.Start(shell, (path, Md5(_file), [_server.Url("/status/404"), _server.Url("/files/f")]));

        Assert.Equal((NetStatus.SNotFind, path), batch.Finish());
        Assert.Equal(["/status/404"], _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_full_disk_is_reported_not_retried_and_leaves_the_file_that_was_there()
    {
        // Outside Linux there is no device that is always full.
        if (!OperatingSystem.IsLinux()) return;
        using var shell = new NetShell();
        string path = shell.PathOf("full.dat");
        string written = NetShell.Staged(path);
        Directory.CreateDirectory(Path.GetDirectoryName(written)!);
        byte[] before = RandomBytes(20_000, seed: 9);
        File.WriteAllBytes(written, before);
        // The file is written beside its place first; that write meets the full disk.
        File.CreateSymbolicLink(written + ".part", "/dev/full");

        var batch = BatchLog.Start(shell, (path, Md5(_file), [_server.Url("/files/f")]));

        Assert.Equal((NetStatus.CDiskFull, path), batch.Finish());
        Assert.Single(_server.Requests);
        Assert.Equal(before, File.ReadAllBytes(written));
        Assert.False(File.Exists(written + ".part") || new FileInfo(written + ".part").LinkTarget is not null);
    }

    [Fact]
    public void A_server_that_drips_its_body_is_stopped_at_the_transfer_deadline_and_not_retried()
    {
        using var shell = new NetShell(timeoutMs: 1000, deadlineMs: 800);
        string path = shell.PathOf("drip.dat");

        // One byte every 100 ms: every read arrives well within the read time-out.
        var batch = BatchLog.Start(shell, (path, Md5(_file), [_server.Url("/drip/100/f"), _server.Url("/files/f")]));

        Assert.Equal((NetStatus.WTimeout, path), batch.Finish());
        Assert.Equal(["/drip/100/f"], _server.Requests.Select(r => r.Path));
        Assert.Contains(shell.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("download.deadlineMs", StringComparison.Ordinal));
        Assert.False(File.Exists(NetShell.Staged(path)));
    }

    public static TheoryData<string> OutsidePaths => new()
    {
        "{root}/outside.dat",
        "{data}/../escape.dat",
        "{data}/assets/../../escape.dat",
        // Inside the data folder but outside the content folder: the store, logs and crash reports live there.
        "{content}/../../prefs.db",
        "{data}/assets/other.dat",
        "{content}",
        "{data}-sibling/x.dat",
        "{data}",
        "relative.dat",
        "",
    };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void A_path_outside_the_content_folder_is_refused_with_a_reason_and_nothing_is_fetched(string pattern)
    {
        using var shell = new NetShell();
        string root = Path.GetDirectoryName(shell.DataPath)!;
        string path = pattern.Replace("{root}", root).Replace("{content}", pathtool.loadabrespath).Replace("{data}", shell.DataPath);
        File.WriteAllText(Path.Combine(shell.DataPath, "prefs.db"), "the store");

        var batch = BatchLog.Start(shell, (path, Md5(_file), [_server.Url("/files/f")]));

        Assert.Equal((NetStatus.CSystemException, path), batch.Finish());
        Assert.Empty(_server.Requests);
        Assert.Contains(shell.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Download refused", StringComparison.Ordinal));
        if (path.Length > 0 && path != shell.DataPath && !path.EndsWith("prefs.db", StringComparison.Ordinal))
            Assert.False(File.Exists(Path.GetFullPath(path)));
        Assert.Equal("the store", File.ReadAllText(Path.Combine(shell.DataPath, "prefs.db")));
    }

    [Fact]
    public void A_failed_file_ends_the_batch_keeps_what_arrived_and_skips_the_rest()
    {
        using var shell = new NetShell();
        string first = shell.PathOf("first.dat"), failing = shell.PathOf("failing.dat"), last = shell.PathOf("last.dat");

        var batch = BatchLog.Start(shell,
            (first, Md5(_file), [_server.Url("/files/f?first")]),
            (failing, Md5(_file), [_server.Url("/status/404")]),
            (last, Md5(_file), [_server.Url("/files/f?last")]));

        Assert.Equal((NetStatus.SNotFind, failing), batch.Finish());
        Assert.Equal(_file, File.ReadAllBytes(NetShell.Staged(first)));
        Assert.Equal([first], batch.Finished);
        Assert.Equal(["?first", ""], _server.Requests.Select(r => r.Query));
    }

    [Fact]
    public void Only_the_first_entry_of_a_path_is_fetched()
    {
        using var shell = new NetShell();
        string path = shell.PathOf("f.dat");

        var batch = BatchLog.Start(shell,
            (path, Md5(_file), [_server.Url("/files/f?first")]),
            (path, "", [_server.Url("/files/f?second")]));

        Assert.Equal((200, ""), batch.Finish());
        Assert.Equal(["?first"], _server.Requests.Select(r => r.Query));
        Assert.Equal([path], batch.Finished);
    }

    [Fact]
    public void An_empty_batch_ends_at_the_second_step_after_one_progress_report()
    {
        using var shell = new NetShell();
        var batch = BatchLog.Start(shell);
        int started = shell.Frame;

        shell.Step(3);

        Assert.Equal([(started + 2, "progress 0 0"), (started + 2, "over 200 ")], batch.Events);
        Assert.Empty(shell.Downloads.dictClient);
        Assert.Empty(shell.Downloads.listdownload);
    }

    [Fact]
    public void A_second_batch_begins_only_in_the_frame_after_the_first_was_removed()
    {
        using var shell = new NetShell();
        _server.Serve("g", RandomBytes(500, seed: 4));

        var first = BatchLog.Start(shell, (shell.PathOf("f.dat"), Md5(_file), [_server.Url("/late/200/f")]));
        var second = BatchLog.Start(shell, (shell.PathOf("g.dat"), "", [_server.Url("/files/g")]));
        Assert.Equal(first.Sequeue + 1, second.Sequeue);
        first.Finish();
        Assert.Empty(_server.PathsStartingWith("/files/g"));
        Assert.Empty(second.Events);
        second.Finish();

        // Removed at +1, started at +2, its first step at +3.
        Assert.Equal(first.OverFrame + 3, second.Events[0].Frame);
        Assert.Equal(["/late/200/f", "/files/g"], _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Without_a_network_the_batch_ends_with_1002_and_fetches_nothing()
    {
        using var shell = new NetShell(reachability: "off");

        var batch = BatchLog.Start(shell, (shell.PathOf("f.dat"), Md5(_file), [_server.Url("/files/f")]));

        Assert.Equal((NetStatus.SNetError, ""), batch.Finish());
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_stopped_batch_writes_nothing_reports_nothing_and_retries_nothing()
    {
        using var shell = new NetShell();
        string path = shell.PathOf("f.dat");
        var batch = BatchLog.Start(shell, (path, Md5(_file), [_server.Url("/late/300/f")]));
        shell.StepUntil(() => _server.Requests.Count == 1);
        var transfer = Assert.Single(shell.Downloads.dictClient[batch.Sequeue].assetDowning);

        shell.Downloads.StopDownLoad(batch.Sequeue);
        // The attempt runs to its end (the late answer), then the thread stops.
        Assert.True(SpinWait.SpinUntil(() => transfer.Complete, TimeSpan.FromSeconds(10)));
        shell.Step(3);

        Assert.False(File.Exists(NetShell.Staged(path)));
        Assert.DoesNotContain(batch.Events, e => !e.Text.StartsWith("progress", StringComparison.Ordinal));
        Assert.Single(_server.Requests);
        Assert.Empty(shell.Downloads.dictClient);
    }

    static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
