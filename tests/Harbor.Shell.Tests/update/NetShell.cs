using System.Diagnostics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Lua;
using Managers;

namespace Harbor.Shell.Tests.Update;

/// <summary>
/// A started shell with its root and managers on a headless host, over temporary folders, for download and
/// HTTP tests. Reachability is forced on unless told otherwise; transfers pause 10 ms between attempts and
/// time out after 1.5 s, so failure paths run quickly. Every log line of the test is collected; a Lua
/// environment with the shell's exports is made on first use.
/// </summary>
internal sealed class NetShell : IDisposable
{
    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-net-");
    readonly List<(LogLevel Level, string Text)> _lines = [];
    LuaEnvironment? _lua;

    public NetShell(string reachability = "on", long? maxBytes = null, int timeoutMs = 1500)
    {
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        string limit = maxBytes is long bytes ? $", \"maxBytes\": {bytes}" : "";
        var settings = Settings.FromJson($$"""
            { "network": { "reachability": "{{reachability}}" },
              "download": { "retryPauseMs": 10, "timeoutMs": {{timeoutMs}}{{limit}} } }
            """, "net test settings");
        Host = new HeadlessHost(64, 48);
        Engine = new GameEngine(Host);
        DataPath = Path.Combine(_root.FullName, "data");
        Directory.CreateDirectory(DataPath);
        ShellEnvironment.Start(Engine, Path.Combine(_root.FullName, "package"), DataPath, settings);
        EngineLog.MessageLogged += OnMessage;
        Center = GameCenter.mIns;
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public GameCenter Center { get; }

    public DownLoadManager Downloads => Center.m_DownLoadMgr;

    public HttpManager Http => Center.m_HttpMgr;

    public string DataPath { get; }

    public int Frame => Engine.Time.FrameCount;

    public LuaEnvironment Lua
    {
        get
        {
            if (_lua is null)
            {
                _lua = new LuaEnvironment();
                Harbor.Lua.Generated.LuaExports.RegisterAll(_lua);
            }
            return _lua;
        }
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    /// <summary>A path in the downloaded content folder (not created).</summary>
    public string PathOf(string name) => Path.Combine(DataPath, "assets", name);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames, with short pauses for the worker threads, until <paramref name="done"/> holds.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < s_patience, $"Not done after {s_patience.TotalSeconds} s.");
            Step();
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs a Lua chunk; a Lua error fails the test.</summary>
    public void RunLua(string code)
    {
        int before = Lines.Count;
        Assert.True(Lua.DoString(code, "=test"), string.Join("\n", Lines.Skip(before).Select(l => l.Text)));
    }

    public object? LuaGlobal(string name) => Lua.GetGlobal(name);

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        Engine.DestroyImmediate(Center.SceneObject);
        _lua?.Dispose();
        try
        {
            _root.Delete(recursive: true);
        }
        catch (IOException)
        {
            // A transfer thread that is still ending may hold a file; a leftover temp folder fails nothing.
        }
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }
}
