using System.Collections;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Managers;

namespace Harbor.Shell.Tests.Update;

/// <summary>
/// A started shell over empty temporary package and data folders, with a hot-update manager on an object of
/// its own and every log line of the test collected. The settings carry the test signing key, and downloaded
/// records are written signed with it.
/// </summary>
internal sealed class VersionShell : IDisposable
{
    const int MaxFrames = 2000;

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-version-");
    readonly List<(LogLevel Level, string Text)> _lines = [];

    public VersionShell(Settings? settings = null)
    {
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        Host = new HeadlessHost(64, 48);
        Engine = new GameEngine(Host);
        ShellEnvironment.Start(Engine, Path.Combine(_root.FullName, "package"), Path.Combine(_root.FullName, "data"), settings ?? SignedRecords.Settings());
        Directory.CreateDirectory(pathtool.loadabpackpath);
        Directory.CreateDirectory(pathtool.loadabrespath);
        Manager = new SceneObject(Engine, "gamecenter").AddComponent<HotUpdateManager>();
        EngineLog.MessageLogged += OnMessage;
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public HotUpdateManager Manager { get; }

    public string PackageRecordPath => Path.Combine(pathtool.loadabpackpath, zxconfig.recordfile);

    public string DownloadedRecordPath => Path.Combine(pathtool.loadabrespath, zxconfig.recordfile);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public IReadOnlyList<string> Errors => [.. Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];

    public void WritePackage(byte[] stored) => File.WriteAllBytes(PackageRecordPath, stored);

    public void WriteDownloaded(byte[] stored)
    {
        File.WriteAllBytes(DownloadedRecordPath, stored);
        SignedRecords.Sign(DownloadedRecordPath);
    }

    public void LoadVersionData() => Run(Manager.LoadVersionData());

    public void Run(IEnumerator routine)
    {
        var running = Manager.StartRoutine(routine);
        for (int frame = 0; frame < MaxFrames && !running.IsDone; frame++)
        {
            Host.Step();
            if (!running.IsDone)
                Thread.Sleep(1);
        }
        Assert.True(running.IsDone, $"Not done after {MaxFrames} frames.");
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        _root.Delete(recursive: true);
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines)
            _lines.Add((level, text));
    }
}
