using System.Diagnostics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Lua;

namespace Harbor.Shell.Tests.Launch;

/// <summary>
/// A started shell with its root and managers on a headless host, over the package and data folders under
/// <see cref="Root"/>, with every log line from the start on collected and a Lua environment with the shell's
/// exports made on first use.
/// </summary>
internal abstract class StartedShell : IDisposable
{
    static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    readonly List<(LogLevel Level, string Text)> _lines = [];
    LuaEnvironment? _lua;

    protected StartedShell(DirectoryInfo root, int width, int height, Settings settings)
    {
        zxlogger.enablecsmsg = zxlogger.enablecswarning = zxlogger.enablecserror = true;
        Root = root;
        Host = new HeadlessHost(width, height);
        Engine = new GameEngine(Host);
        DataPath = Path.Combine(root.FullName, "data");
        Directory.CreateDirectory(DataPath);
        EngineLog.MessageLogged += OnMessage;
        ShellEnvironment.Start(Engine, Path.Combine(root.FullName, "package"), DataPath, settings);
        Center = GameCenter.mIns;
    }

    public DirectoryInfo Root { get; }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public GameCenter Center { get; }

    public string DataPath { get; }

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

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames, with short pauses for other threads, until <paramref name="done"/> holds.</summary>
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

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        _lua?.Dispose();
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }
}
