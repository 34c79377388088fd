namespace Harbor.Shell.Tests.Update;

/// <summary>A batch started through the download manager with callbacks that record what they hear and in which frame.</summary>
internal sealed class BatchLog
{
    readonly NetShell _shell;

    BatchLog(NetShell shell, int sequeue)
    {
        _shell = shell;
        Sequeue = sequeue;
    }

    public int Sequeue { get; }

    /// <summary>Progress ("progress files bytes"), per-file ("one path") and end ("over status path") reports.</summary>
    public List<(int Frame, string Text)> Events { get; } = [];

    public (int Status, string File)? Over { get; private set; }

    public int OverFrame { get; private set; } = -1;

    public IEnumerable<string> Finished => Events.Where(e => e.Text.StartsWith("one ", StringComparison.Ordinal)).Select(e => e.Text[4..]);

    public IEnumerable<(int Frame, string Text)> Progress => Events.Where(e => e.Text.StartsWith("progress ", StringComparison.Ordinal));

    /// <summary>Creates, fills and starts a batch; each file is (path, md5, urls).</summary>
    public static BatchLog Start(NetShell shell, params (string Path, string Md5, string[] Urls)[] files)
    {
        var manager = shell.Downloads;
        var log = new BatchLog(shell, manager.InitDownLoad());
        manager.SetProgressCallback(log.Sequeue, (n, bytes) => log.Add($"progress {n} {bytes}"));
        manager.SetCompleteOneFileCallback(log.Sequeue, path => log.Add("one " + path));
        manager.SetCompleteCallback(log.Sequeue, (status, file) =>
        {
            log.Add($"over {status} {file}");
            log.Over = (status, file);
            log.OverFrame = shell.Frame;
        });
        foreach (var (path, md5, urls) in files) manager.JoinDownLoad(log.Sequeue, path, md5, 0, urls);
        manager.StartDownLoad(log.Sequeue);
        return log;
    }

    /// <summary>Runs frames until the batch has ended and returns how it ended.</summary>
    public (int Status, string File) Finish()
    {
        _shell.StepUntil(() => Over is not null);
        return Over!.Value;
    }

    void Add(string text) => Events.Add((_shell.Frame, text));
}
