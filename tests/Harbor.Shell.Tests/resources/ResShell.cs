using System.Collections;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Managers;

namespace Harbor.Shell.Tests.Resources;

/// <summary>
/// A started shell on the built package content with an empty data folder, a resource manager on a root
/// object, and every log line of the test collected.
/// </summary>
internal sealed class ResShell : IDisposable
{
    // Background loads finish on worker threads, so waiting is a matter of frames with short pauses.
    const int MaxFrames = 3000;

    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("harbor-res-data-");
    readonly List<(LogLevel Level, string Text)> _lines = [];
    readonly BuiltContent _content;
    readonly Dictionary<string, string> _trusted = new(StringComparer.Ordinal);

    /// <param name="onRoot">Use the resource manager of the root component (as the Lua facades do) instead of one of its own.</param>
    /// <param name="settings">Settings of the shell (none when null).</param>
    public ResShell(BuiltContent content, int screenWidth = 64, int screenHeight = 48, bool onRoot = false, Settings? settings = null)
    {
        _content = content;
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        Host = new HeadlessHost(screenWidth, screenHeight);
        Engine = new GameEngine(Host);
        ShellEnvironment.Start(Engine, content.PackageRoot, _data.FullName, settings ?? Settings.Empty);
        Manager = onRoot ? GameCenter.mIns.m_ResMgr : new SceneObject(Engine, "resources").AddComponent<ResManager>();
        EngineLog.MessageLogged += OnMessage;
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public ResManager Manager { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>How often exactly this line was logged at this level.</summary>
    public int Count(LogLevel level, string text) => Lines.Count(l => l.Level == level && l.Text == text);

    /// <summary>The manager's start-up step, run to its end.</summary>
    public void Launch() => Run(Manager.LaunchOne());

    /// <summary>Runs a routine on the manager's object until it has ended.</summary>
    public void Run(IEnumerator routine)
    {
        var running = Manager.StartRoutine(routine);
        StepUntil(() => running.IsDone);
    }

    public void StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            if (done())
                return;
            Host.Step();
            if (!done())
                Thread.Sleep(1);
        }
        Assert.Fail($"Not done after {MaxFrames} frames.");
    }

    /// <summary>Puts the update build's copy of a stored file into the downloaded content folder.</summary>
    public void Download(string storedName) => Download(storedName, File.ReadAllBytes(Path.Combine(_content.UpdateFolder, storedName)));

    /// <summary>Writes a file into the downloaded content folder, trusted as a signed version record would list it.</summary>
    public void Download(string storedName, byte[] data)
    {
        File.WriteAllBytes(DownloadedPath(storedName), data);
        _trusted[storedName] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data));
        VerifiedDownloads.Trust(_trusted);
    }

    public static string StoredName(string bundleName) => filetool.getfilenamemd5(zxsuffix.addassetbundle(bundleName));

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        // Loaded bundles hold their files open.
        Manager.UnLoadAllAssetBundle();
        _data.Delete(recursive: true);
    }

    string DownloadedPath(string storedName)
    {
        string path = Path.Combine(pathtool.loadabrespath, storedName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines)
            _lines.Add((level, text));
    }
}
